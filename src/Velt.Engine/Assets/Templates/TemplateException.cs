namespace Velt.Engine;

/// <summary>A template or data asset that cannot be read or instantiated: which file, which object, which component and field, and why.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string fileName, string objectPath, string component, string field, string problem, Exception? inner = null)
        : base(Describe(fileName, objectPath, component, field, problem), inner)
    {
        FileName = fileName;
        ObjectPath = objectPath;
        Component = component;
        Field = field;
        Problem = problem;
        Problems = [this];
    }

    private TemplateException(IReadOnlyList<TemplateException> problems)
        : base($"{problems[0].Message} (and {problems.Count - 1} more problem(s) in the file)", problems[0].InnerException)
    {
        var first = problems[0];
        (FileName, ObjectPath, Component, Field, Problem) = (first.FileName, first.ObjectPath, first.Component, first.Field, first.Problem);
        Problems = problems;
    }

    /// <summary>Every problem found in the file, this one first: reading goes on past a problem wherever the rest can still be checked.</summary>
    public IReadOnlyList<TemplateException> Problems { get; }

    internal static TemplateException Of(IReadOnlyList<TemplateException> problems) => problems.Count == 1 ? problems[0] : new(problems.ToArray());

    public string FileName { get; }

    /// <summary>Slash-separated names from the template's root; empty for the file as a whole.</summary>
    public string ObjectPath { get; }

    public string Component { get; }

    /// <summary>The field, with record fields and list indices below it ("sprites[2].name"); empty when no field is at fault.</summary>
    public string Field { get; }

    public string Problem { get; }

    private static string Describe(string fileName, string objectPath, string component, string field, string problem)
    {
        var where = fileName;
        if (objectPath.Length > 0)
            where += $": object {objectPath}";
        if (component.Length > 0)
            where += $": component {component}";
        if (field.Length > 0)
            where += $": field {field}";
        return $"{where}: {problem}";
    }
}
