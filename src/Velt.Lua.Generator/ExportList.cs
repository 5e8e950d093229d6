using Microsoft.CodeAnalysis;
using Velt.Generators;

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
        foreach (var type in SymbolWalk.AllTypes(compilation.Assembly.GlobalNamespace))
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

    /// <summary>
    /// The types other assemblies export, as far as this one can see them: those named by [assembly: LuaExportType]
    /// and those marked [LuaExport] in the referenced assemblies that bind with us. Annotations name them by their
    /// Lua paths, and members they bring are not bound again here.
    /// </summary>
    public static List<INamedTypeSymbol> CollectReferenced(Compilation compilation)
    {
        var types = new List<INamedTypeSymbol>();
        foreach (var assembly in compilation.SourceModule.ReferencedAssemblySymbols)
        {
            if (!BindsWithUs(assembly))
                continue;
            foreach (var attribute in assembly.GetAttributes())
                if (attribute.AttributeClass?.ToDisplayString() == ExportTypeAttribute
                    && attribute.ConstructorArguments.Length == 1
                    && attribute.ConstructorArguments[0].Value is INamedTypeSymbol { IsGenericType: false } named)
                    types.Add(named);
            types.AddRange(SymbolWalk.AllTypes(assembly.GlobalNamespace)
                .Where(t => t.DeclaredAccessibility == Accessibility.Public && !t.IsGenericType
                    && t.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == ExportAttribute)));
        }
        return types;
    }

    /// <summary>The binding layer itself, and the assemblies that reference it.</summary>
    private static bool BindsWithUs(IAssemblySymbol assembly) =>
        assembly.Name == "Velt.Lua" || assembly.Modules.Any(m => m.ReferencedAssemblies.Any(r => r.Name == "Velt.Lua"));

    public static bool IsHidden(ISymbol symbol) =>
        symbol.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == HideAttribute);
}
