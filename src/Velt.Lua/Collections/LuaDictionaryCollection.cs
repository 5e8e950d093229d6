/*
 * Lets scripts index, assign, walk and call methods on a C# dictionary, converting keys and values
 * with four delegates taken at construction. One instance can serve several dictionary types: Fit
 * decides whether a type belongs here, and the view given to later calls carries that type and its
 * shape. Lookups go through TryGet and changes through Writable, which refuses read-only
 * dictionaries. A walk keeps its position in a C# enumerator that BeginWalk pushes and Step
 * advances.
 */
using System.Runtime.CompilerServices;
using Velt.Lua.Native;

namespace Velt.Lua.Collections;

/// <summary>
/// Dictionaries of <typeparamref name="TKey"/> to <typeparamref name="TValue"/> in scripts, as Lua tables read: a
/// missing key reads nil and assigning nil removes the key; Count, ContainsKey and pairs as in C#. Member names
/// come first, so a key spelt like one (Count, ContainsKey, ...) is reached through TryGetValue.
/// </summary>
internal sealed unsafe class LuaDictionaryCollection<TKey, TValue> : LuaCollection where TKey : notnull
{
    // An instance field: shared generic code reads it without a runtime type lookup.
    private readonly Type m_dictionaryType = typeof(Dictionary<TKey, TValue>);
    private readonly Action<nint, TKey> m_pushKey;
    /// <summary>
    /// Takes the state, the stack index, the argument position and the member name for messages;
    /// position is 0 when the key comes from indexing, not from a method call.
    /// </summary>
    private readonly Func<nint, int, int, string, TKey> m_readKey;
    private readonly Action<nint, TValue> m_pushValue;
    private readonly Func<nint, int, int, string, TValue> m_readValue;

    public LuaDictionaryCollection(Action<nint, TKey> pushKey, Func<nint, int, int, string, TKey> readKey,
        Action<nint, TValue> pushValue, Func<nint, int, int, string, TValue> readValue)
    {
        m_pushKey = pushKey;
        m_readKey = readKey;
        m_pushValue = pushValue;
        m_readValue = readValue;
    }

    /// <summary>
    /// CollectionViewFor asks every collection with readOnly false before asking with true, so a
    /// Dictionary, which implements both interfaces, gets the writable shape. Null sends the search
    /// on to the next collection.
    /// </summary>
    public override CollectionShape? Fit(Type type, bool readOnly) => readOnly
        ? typeof(IReadOnlyDictionary<TKey, TValue>).IsAssignableFrom(type) ? CollectionShape.ReadOnlyDictionary : null
        : typeof(IDictionary<TKey, TValue>).IsAssignableFrom(type) ? CollectionShape.Dictionary : null;

    public override int Count(object self, LuaCollectionView view)
    {
        // The unchecked cast relies on self being exactly of view.Type; subclasses of Dictionary
        // take the interface path below.
        if (view.Type == m_dictionaryType)
            return Unsafe.As<Dictionary<TKey, TValue>>(self).Count;
        // A type may implement only the interface Fit matched, so the shape picks the cast.
        return view.Shape == CollectionShape.Dictionary ? ((IDictionary<TKey, TValue>)self).Count : ((IReadOnlyDictionary<TKey, TValue>)self).Count;
    }

    private bool TryGet(object self, TKey key, out TValue value, LuaCollectionView view)
    {
        if (view.Type == m_dictionaryType)
            return Unsafe.As<Dictionary<TKey, TValue>>(self).TryGetValue(key, out value!);
        return view.Shape == CollectionShape.Dictionary
            ? ((IDictionary<TKey, TValue>)self).TryGetValue(key, out value!)
            : ((IReadOnlyDictionary<TKey, TValue>)self).TryGetValue(key, out value!);
    }

    public override void Index(nint L, object self, LuaCollectionView view)
    {
        if (IsPropertyKey(L, 2, view))
        {
            LuaApi.lua_pushinteger(L, Count(self, view));
            return;
        }
        // A nil key reads as nil, as in a Lua table, so it is tested here and not through Key,
        // which throws.
        if (LuaApi.lua_type(L, 2) != LuaApi.LUA_TNIL && TryGet(self, m_readKey(L, 2, 0, view.KeyMember), out var value, view))
            m_pushValue(L, value);
        else
            LuaApi.lua_pushnil(L);
    }

    public override void Assign(nint L, object self, LuaCollectionView view)
    {
        if (MemberWrite(L, 2, view) is { } refusal)
            throw refusal;
        // Writability is checked first, and the value is converted before the indexer stores it,
        // so a failed conversion leaves the dictionary unchanged.
        var dictionary = Writable(self, view);
        var key = Key(L, 2, 0, view.KeyMember, view);
        if (LuaApi.lua_type(L, 3) == LuaApi.LUA_TNIL)
            dictionary.Remove(key);
        else
            dictionary[key] = m_readValue(L, 3, 0, view.ValueMember);
    }

    public override void BeginWalk(nint L, object self)
    {
        // These are the state and first control value of a Lua for loop. Step ignores the control
        // value, because the enumerator holds the position.
        LuaState.From(L).Push(L, new Walk(((IEnumerable<KeyValuePair<TKey, TValue>>)self).GetEnumerator()));
        LuaApi.lua_pushnil(L);
    }

    public override int Step(nint L, LuaState state, LuaCollectionView view)
    {
        // Walk is nested in a generic class, so a walk over other key or value types fails this
        // test too.
        if (state.Objects.At(L, 1) is not Walk walk)
            throw new LuaBindingException($"{view.Name} walk: expects the state pairs gave, got {LuaMarshal.Describe(L, 1)}");
        bool more;
        try
        {
            more = walk.Items.MoveNext();
        }
        catch (InvalidOperationException)
        {
            throw new LuaBindingException($"{view.Name} changed while pairs walked it (a walk may replace values and remove keys, not add them)");
        }
        if (!more)
            return 0;
        m_pushKey(L, walk.Items.Current.Key);
        m_pushValue(L, walk.Items.Current.Value);
        return 2;
    }

    public override int Call(nint L, object self, CollectionMethod method, LuaCollectionView view)
    {
        var member = view.MemberOf(method);
        switch (method)
        {
            case CollectionMethod.ContainsKey:
                LuaApi.lua_pushboolean(L, TryGet(self, Key(L, 2, 1, member, view), out _, view) ? 1 : 0);
                return 1;
            case CollectionMethod.TryGetValue:
                var found = TryGet(self, Key(L, 2, 1, member, view), out var value, view);
                LuaApi.lua_pushboolean(L, found ? 1 : 0);
                if (found)
                    m_pushValue(L, value);
                else
                    LuaApi.lua_pushnil(L);
                return 2;
            case CollectionMethod.Add:
                // Unlike assignment, Add on a Dictionary throws when the key exists. The object
                // holds stack index 1, so argument 2 is at index 3.
                Writable(self, view).Add(Key(L, 2, 1, member, view), m_readValue(L, 3, 2, member));
                return 0;
            case CollectionMethod.Remove:
                LuaApi.lua_pushboolean(L, Writable(self, view).Remove(Key(L, 2, 1, member, view)) ? 1 : 0);
                return 1;
            case CollectionMethod.Clear:
                Writable(self, view).Clear();
                return 0;
            default:
                throw new LuaBindingException($"{view.Name} has no member '{method}'");
        }
    }

    /// <summary>A key argument; nil is refused by name, as a C# dictionary refuses a null key.</summary>
    private TKey Key(nint L, int idx, int position, string member, LuaCollectionView view)
    {
        // An omitted argument counts as nil: d:ContainsKey() leaves nothing at index 2, which
        // gives LUA_TNONE.
        if (LuaApi.lua_type(L, idx) is LuaApi.LUA_TNIL or LuaApi.LUA_TNONE)
            throw new LuaBindingException($"{view.Name} cannot have a nil key");
        return m_readKey(L, idx, position, member);
    }

    /// <summary>
    /// The shape alone does not permit writing: ReadOnlyDictionary implements IDictionary and so
    /// gets the Dictionary shape, but its IsReadOnly is true and it is refused here.
    /// </summary>
    private static IDictionary<TKey, TValue> Writable(object self, LuaCollectionView view) =>
        view.Shape == CollectionShape.Dictionary && self is IDictionary<TKey, TValue> { IsReadOnly: false } dictionary ? dictionary : throw ReadOnly(view);

    /// <summary>The state of one pairs walk.</summary>
    private sealed class Walk(IEnumerator<KeyValuePair<TKey, TValue>> items)
    {
        public IEnumerator<KeyValuePair<TKey, TValue>> Items { get; } = items;
    }
}
