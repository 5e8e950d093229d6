using Microsoft.CodeAnalysis;

namespace Velt.Lua.Generator;

internal enum SelfMode
{
    /// <summary>Static methods and constructors: arguments start at stack index 1.</summary>
    None,
    /// <summary>An object of a class (or the extended object of an extension method) at index 1.</summary>
    Reference,
    /// <summary>A boxed struct at index 1, changed in place.</summary>
    Value,
}

/// <summary>One C# method, constructor or extension method behind a Lua name.</summary>
internal sealed class Overload
{
    public Overload(IMethodSymbol method, SelfMode self, ITypeSymbol? selfType, string target)
    {
        Method = method;
        Self = self;
        SelfType = selfType;
        Target = target;
        var parameters = method.Parameters.AsEnumerable();
        if (method.IsExtensionMethod)
            parameters = parameters.Skip(1);
        Parameters = parameters.ToList();
        LuaParameters = Parameters.Where(p => p.RefKind != RefKind.Out).ToList();
    }

    public IMethodSymbol Method { get; }

    public SelfMode Self { get; }

    public ITypeSymbol? SelfType { get; }

    /// <summary>"new T", "T.M", "self.M" or "E.M" (an extension method, called with self first).</summary>
    public string Target { get; }

    /// <summary>The C# parameters scripts see (without an extension method's first).</summary>
    public List<IParameterSymbol> Parameters { get; }

    /// <summary>The parameters that take a Lua argument (out parameters come back as results instead).</summary>
    public List<IParameterSymbol> LuaParameters { get; }

    public int First => Self == SelfMode.None ? 1 : 2;

    public int Required => LuaParameters.Count(p => !p.HasExplicitDefaultValue && !p.IsParams);

    public bool HasParams => LuaParameters.Any(p => p.IsParams);

    public int Generality => LuaParameters.Sum(p => TypeKind.Of(p.Type).Generality);

    /// <summary>Whether every parameter and the result cross the stack.</summary>
    public static bool IsSupported(IMethodSymbol method)
    {
        if (method.IsGenericMethod || method.ReturnsByRef || method.ReturnsByRefReadonly)
            return false;
        foreach (var parameter in method.Parameters)
        {
            if (parameter.RefKind is RefKind.Ref or RefKind.In or RefKind.RefReadOnlyParameter)
                return false;
            var type = parameter.IsParams && parameter.Type is IArrayTypeSymbol array ? array.ElementType : parameter.Type;
            if (parameter.IsParams && parameter.Type is not IArrayTypeSymbol)
                return false;
            if (TypeKind.Of(type).Kind == Kind.Unsupported)
                return false;
        }
        return method.ReturnsVoid || method.MethodKind == MethodKind.Constructor || TypeKind.Of(method.ReturnType).Kind != Kind.Unsupported;
    }
}
