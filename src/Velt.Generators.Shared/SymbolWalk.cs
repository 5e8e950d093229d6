using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Velt.Generators;

/// <summary>Walks what a compilation declares; compiled into each of the build's source generators.</summary>
internal static class SymbolWalk
{
    /// <summary>Every type in the namespace or type, nested types and those of nested namespaces included.</summary>
    public static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceOrTypeSymbol container)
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
}
