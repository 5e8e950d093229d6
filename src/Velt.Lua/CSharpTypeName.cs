namespace Velt.Lua;

/// <summary>A type as C# code writes it (<c>Dictionary&lt;string, string&gt;</c>), for messages about types scripts do not see by a Lua name.</summary>
internal static class CSharpTypeName
{
    private static readonly Dictionary<Type, string> s_keywords = new()
    {
        [typeof(bool)] = "bool",
        [typeof(byte)] = "byte",
        [typeof(sbyte)] = "sbyte",
        [typeof(char)] = "char",
        [typeof(short)] = "short",
        [typeof(ushort)] = "ushort",
        [typeof(int)] = "int",
        [typeof(uint)] = "uint",
        [typeof(long)] = "long",
        [typeof(ulong)] = "ulong",
        [typeof(float)] = "float",
        [typeof(double)] = "double",
        [typeof(decimal)] = "decimal",
        [typeof(string)] = "string",
        [typeof(object)] = "object",
    };

    /// <summary>The C# form of <paramref name="type"/>; element and argument types are named by <paramref name="inner"/> (by default the same way).</summary>
    public static string Of(Type type, Func<Type, string>? inner = null)
    {
        if (s_keywords.TryGetValue(type, out var keyword))
            return keyword;
        inner ??= t => Of(t);
        if (type.IsArray)
            return inner(type.GetElementType()!) + "[" + new string(',', type.GetArrayRank() - 1) + "]";
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return inner(underlying) + "?";
        return Named(type, type.IsGenericType ? type.GetGenericArguments() : Type.EmptyTypes, inner);
    }

    // A nested type's generic arguments hold its owners' arguments first: each level takes its own share.
    private static string Named(Type type, Type[] arguments, Func<Type, string> inner)
    {
        var owner = type.IsNested && !type.IsGenericParameter ? type.DeclaringType! : null;
        var prefix = owner == null ? "" : Named(owner, arguments, inner) + ".";
        var inherited = owner is { IsGenericType: true } ? owner.GetGenericArguments().Length : 0;
        var own = (type.IsGenericType ? type.GetGenericArguments().Length : 0) - inherited;
        var name = type.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0)
            name = name[..tick];
        if (own > 0)
            name += "<" + string.Join(", ", arguments.Skip(inherited).Take(own).Select(inner)) + ">";
        return prefix + name;
    }
}
