namespace Velt.Lua.Tests;

/// <summary>String maps taken as each type a bound method may declare; the text shows what arrived.</summary>
[LuaExport]
public static class StringMaps
{
    public static string Join(Dictionary<string, string>? map) => map == null ? "null" : Text(map);

    public static string JoinAny(IDictionary<string, string> map) => Text(map);

    public static string JoinReadOnly(IReadOnlyDictionary<string, string> map) => Text(map);

    public static Dictionary<string, string> Make() => new() { ["made"] = "in C#" };

    /// <summary>Whether a map object reaches C# as itself rather than as a copy.</summary>
    public static bool IsSame(Dictionary<string, string> a, Dictionary<string, string> b) => ReferenceEquals(a, b);

    private static string Text(IEnumerable<KeyValuePair<string, string>> map) =>
        string.Join(";", map.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));
}
