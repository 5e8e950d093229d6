using System.Text;
using Microsoft.CodeAnalysis;

namespace Velt.Lua.Generator;

/// <summary>The language-server annotation file of the exported types: ---@class, ---@field, ---@param, ---@return.</summary>
internal sealed class AnnotationWriter
{
    private readonly Func<ITypeSymbol, string?> m_pathOf;
    private readonly StringBuilder m_text = new();
    private readonly SortedDictionary<string, string> m_tables = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_declared = new();
    private string m_current = "";

    public AnnotationWriter(Func<ITypeSymbol, string?> pathOf)
    {
        m_pathOf = pathOf;
        m_text.AppendLine("---@meta");
    }

    public string NameOf(ITypeSymbol type) => m_pathOf(type) ?? Sanitize(type.ToDisplayString());

    public void BeginClass(INamedTypeSymbol type, string path)
    {
        m_current = Local(path);
        m_text.AppendLine();
        var parent = "";
        for (var b = type.BaseType; b != null; b = b.BaseType)
            if (m_pathOf(b) is { } basePath)
            {
                parent = " : " + basePath;
                break;
            }
        m_text.AppendLine($"---@class {path}{parent}");
        m_text.AppendLine($"{m_current} = {{}}");
        m_tables[path] = m_current;
        m_declared.Add(m_current);
    }

    public void Constant(string name, string luaType) => Insert($"---@field {name} {luaType}");

    public void Field(string name, TypeKind kind) => Insert($"---@field {name} {kind.LuaName(m_pathOf)}");

    public void CallbackType(INamedTypeSymbol type, string path)
    {
        var invoke = type.DelegateInvokeMethod!;
        var parameters = string.Join(", ", invoke.Parameters.Select(p => $"{p.Name}: {TypeKind.Of(p.Type).LuaName(m_pathOf)}"));
        var result = invoke.ReturnsVoid ? "" : ": " + TypeKind.Of(invoke.ReturnType).LuaName(m_pathOf);
        Insert($"---@alias {path}.Function fun({parameters}){result}");
        m_text.AppendLine($"---@param f {path}.Function");
        m_text.AppendLine($"---@return {path}");
        m_text.AppendLine($"function {m_current}.New(f) end");
    }

    public void Function(string name, List<Overload> overloads, bool isStatic, string? returns)
    {
        var first = overloads[0];
        foreach (var parameter in first.LuaParameters)
            m_text.AppendLine($"---@param {ParameterName(parameter)} {LuaType(parameter)}");
        foreach (var result in Results(first, returns))
            m_text.AppendLine($"---@return {result}");
        foreach (var other in overloads.Skip(1))
            m_text.AppendLine($"---@overload {Signature(other, isStatic, returns)}");
        var separator = isStatic ? "." : ":";
        m_text.AppendLine($"function {m_current}{separator}{name}({string.Join(", ", first.LuaParameters.Select(ParameterName))}) end");
    }

    public void Extension(ITypeSymbol target, string name, List<Overload> overloads)
    {
        var owner = Local(NameOf(target));
        if (m_declared.Add(owner))
        {
            m_text.AppendLine();
            m_text.AppendLine($"---@class {NameOf(target)}");
            m_text.AppendLine($"{owner} = {{}}");
        }
        m_current = owner;
        Function(name, overloads, isStatic: false, returns: null);
    }

    public override string ToString()
    {
        var text = new StringBuilder(m_text.ToString());
        text.AppendLine();
        var written = new HashSet<string>();
        foreach (var path in m_tables.Keys.OrderBy(p => p.Count(c => c == '.')))
        {
            var segments = path.Split('.');
            for (var i = 1; i < segments.Length; i++)
            {
                var prefix = string.Join(".", segments.Take(i));
                if (!m_tables.ContainsKey(prefix) && written.Add(prefix))
                    text.AppendLine($"{prefix} = {{}}");
            }
            text.AppendLine($"{path} = {m_tables[path]}");
        }
        return text.ToString();
    }

    private string Signature(Overload overload, bool isStatic, string? returns)
    {
        var parameters = overload.LuaParameters.Select(p => $"{ParameterName(p)}: {LuaType(p)}").ToList();
        if (!isStatic)
            parameters.Insert(0, "self: " + (m_tables.FirstOrDefault(t => t.Value == m_current).Key ?? m_current));
        var results = Results(overload, returns).ToList();
        return $"fun({string.Join(", ", parameters)})" + (results.Count > 0 ? ": " + string.Join(", ", results) : "");
    }

    private IEnumerable<string> Results(Overload overload, string? returns)
    {
        if (returns != null)
            yield return returns;
        else if (!overload.Method.ReturnsVoid)
            yield return TypeKind.Of(overload.Method.ReturnType).LuaName(m_pathOf);
        foreach (var parameter in overload.Parameters.Where(p => p.RefKind == RefKind.Out))
            yield return TypeKind.Of(parameter.Type).LuaName(m_pathOf);
    }

    private string LuaType(IParameterSymbol parameter)
    {
        var type = parameter.IsParams && parameter.Type is IArrayTypeSymbol array ? array.ElementType : parameter.Type;
        var name = TypeKind.Of(type).LuaName(m_pathOf);
        return parameter.HasExplicitDefaultValue ? name + "?" : name;
    }

    private static string ParameterName(IParameterSymbol parameter) => parameter.IsParams ? "..." : parameter.Name switch
    {
        "end" or "function" or "local" or "repeat" or "until" or "then" or "and" or "or" or "not" or "nil" or "in" => parameter.Name + "_",
        _ => parameter.Name,
    };

    private void Insert(string line) => m_text.Insert(m_text.ToString().LastIndexOf($"{m_current} = {{}}", StringComparison.Ordinal), line + "\n");

    private static string Local(string path) => Sanitize(path);

    private static string Sanitize(string name) => new string(name.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
}
