using System.CommandLine.Parsing;

namespace Velt.Cli.Checks;

/// <summary>Hands a check's problem to the command line, named after the option it is about.</summary>
internal static class Problems
{
    public static void Report(this SymbolResult result, string? problem)
    {
        if (problem != null)
            result.AddError(result is OptionResult option ? $"{option.Option.Name}: {problem}" : problem);
    }
}
