namespace Velt.Lua.Collections;

/// <summary>
/// One C# collection type as scripts see it: its collection, its shape, and the names its messages use, made
/// once when its metatable is built so that no access has to look them up or format them.
/// </summary>
internal sealed class LuaCollectionView
{
    private static readonly CollectionMethod[] s_listMethods =
        [CollectionMethod.Add, CollectionMethod.Insert, CollectionMethod.RemoveAt, CollectionMethod.Remove, CollectionMethod.Clear,
         CollectionMethod.Contains, CollectionMethod.IndexOf];
    private static readonly CollectionMethod[] s_readMethods = [CollectionMethod.Contains, CollectionMethod.IndexOf];
    private static readonly CollectionMethod[] s_dictionaryMethods =
        [CollectionMethod.ContainsKey, CollectionMethod.TryGetValue, CollectionMethod.Add, CollectionMethod.Remove, CollectionMethod.Clear];
    private static readonly CollectionMethod[] s_lookupMethods = [CollectionMethod.ContainsKey, CollectionMethod.TryGetValue];

    private static readonly byte[][] s_listProperties = ["Count"u8.ToArray(), "Length"u8.ToArray()];
    private static readonly byte[][] s_dictionaryProperties = ["Count"u8.ToArray()];

    private readonly string[] m_methodMembers;
    private readonly byte[][] m_properties;
    private readonly byte[][] m_methodNames;

    public LuaCollectionView(LuaCollection collection, Type type, CollectionShape shape, string name)
    {
        Collection = collection;
        Type = type;
        Shape = shape;
        Name = name;
        Methods = shape switch
        {
            CollectionShape.List => s_listMethods,
            CollectionShape.Array or CollectionShape.ReadOnlyList => s_readMethods,
            CollectionShape.Dictionary => s_dictionaryMethods,
            _ => s_lookupMethods,
        };
        m_methodMembers = Enum.GetNames<CollectionMethod>().Select(method => $"{name}.{method}").ToArray();
        m_properties = IsList ? s_listProperties : s_dictionaryProperties;
        m_methodNames = Methods.Select(method => System.Text.Encoding.UTF8.GetBytes(method.ToString())).ToArray();
        ItemMember = name + " item";
        KeyMember = name + " key";
        ValueMember = name + " value";
    }

    public LuaCollection Collection { get; }

    /// <summary>The exact C# type of the objects whose metatable this view builds.</summary>
    public Type Type { get; }

    public CollectionShape Shape { get; }

    public bool IsList => Shape is CollectionShape.List or CollectionShape.Array or CollectionShape.ReadOnlyList;

    /// <summary>The type as messages name it ("List&lt;string&gt;", "Dictionary&lt;string, Velt.Manifest.Info&gt;").</summary>
    public string Name { get; }

    public IReadOnlyList<CollectionMethod> Methods { get; }

    /// <summary>What a wrong item, key or value is reported against ("List&lt;int&gt; item: expects number, got string").</summary>
    public string ItemMember { get; }

    public string KeyMember { get; }

    public string ValueMember { get; }

    /// <summary>"List&lt;string&gt;.Insert", for argument errors.</summary>
    public string MemberOf(CollectionMethod method) => m_methodMembers[(int)method];

    /// <summary>Whether the key <paramref name="name"/> (UTF-8, as the stack holds it) is a property: Count; Length for lists and arrays.</summary>
    public bool IsProperty(ReadOnlySpan<byte> name) => Contains(m_properties, name);

    public bool HasMethod(ReadOnlySpan<byte> name) => Contains(m_methodNames, name);

    private static bool Contains(byte[][] names, ReadOnlySpan<byte> name)
    {
        foreach (var candidate in names)
            if (name.SequenceEqual(candidate))
                return true;
        return false;
    }
}
