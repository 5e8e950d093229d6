using Microsoft.CodeAnalysis;

namespace Velt.Lua.Generator;

/// <summary>The types to bind: those of this assembly marked [LuaExport], and those named by [assembly: LuaExportType].</summary>
internal static class ExportList
{
    public const string ExportAttribute = "Velt.Lua.LuaExportAttribute";
    public const string ExportTypeAttribute = "Velt.Lua.LuaExportTypeAttribute";
    public const string HideAttribute = "Velt.Lua.LuaHideAttribute";

    public static List<INamedTypeSymbol> Collect(Compilation compilation)
    {
        var types = new List<INamedTypeSymbol>();
        var seen = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
        foreach (var type in AllTypes(compilation.Assembly.GlobalNamespace))
            if (type.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == ExportAttribute) && seen.Add(type))
                types.Add(type);
        foreach (var attribute in compilation.Assembly.GetAttributes())
            if (attribute.AttributeClass?.ToDisplayString() == ExportTypeAttribute
                && attribute.ConstructorArguments.Length == 1
                && attribute.ConstructorArguments[0].Value is INamedTypeSymbol named
                && seen.Add(named))
                types.Add(named);
        types.RemoveAll(t => t.IsGenericType || t.DeclaredAccessibility != Accessibility.Public && !SymbolEqualityComparer.Default.Equals(t.ContainingAssembly, compilation.Assembly));
        return types;
    }

    private static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceOrTypeSymbol container)
    {
        foreach (var member in container.GetMembers())
        {
            if (member is INamespaceSymbol ns)
            {
                foreach (var type in AllTypes(ns))
                    yield return type;
            }
            else if (member is INamedTypeSymbol type)
            {
                yield return type;
                foreach (var nested in AllTypes(type))
                    yield return nested;
            }
        }
    }

    public static bool IsHidden(ISymbol symbol) =>
        symbol.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == HideAttribute);
}
