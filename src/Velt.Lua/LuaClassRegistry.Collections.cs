using Velt.Lua.Collections;
using Velt.Lua.Native;

namespace Velt.Lua;

/// <summary>
/// The collections of a state: the generated bindings register one per element type they pass to scripts, and
/// the metatable of a list, array or dictionary type gets its indexing, length, walks and methods from it.
/// </summary>
public sealed unsafe partial class LuaClassRegistry
{
    private readonly List<LuaCollection> m_collections = new();
    private readonly HashSet<Type> m_collectionKeys = new();
    private readonly List<LuaCollectionView> m_collectionViews = new();

    /// <summary>Lists and arrays of <typeparamref name="T"/>: items cross the stack through <paramref name="push"/> and <paramref name="read"/>.</summary>
    public void ListOf<T>(Action<nint, T> push, Func<nint, int, int, string, T> read)
    {
        if (m_collectionKeys.Add(typeof(IList<T>)))
            m_collections.Add(new LuaListCollection<T>(push, read));
    }

    /// <summary>Dictionaries of <typeparamref name="TKey"/> to <typeparamref name="TValue"/>.</summary>
    public void DictionaryOf<TKey, TValue>(Action<nint, TKey> pushKey, Func<nint, int, int, string, TKey> readKey,
        Action<nint, TValue> pushValue, Func<nint, int, int, string, TValue> readValue) where TKey : notnull
    {
        if (m_collectionKeys.Add(typeof(IDictionary<TKey, TValue>)))
            m_collections.Add(new LuaDictionaryCollection<TKey, TValue>(pushKey, readKey, pushValue, readValue));
    }

    internal LuaCollectionView CollectionView(int id) => m_collectionViews[id];

    /// <summary>How scripts see objects of <paramref name="type"/> as a collection: the exact element type first, then any that reads.</summary>
    private LuaCollectionView? CollectionViewFor(Type type)
    {
        foreach (var readOnly in new[] { false, true })
            foreach (var collection in m_collections)
                if (collection.Fit(type, readOnly) is { } shape)
                    return new LuaCollectionView(collection, type, shape, NameOf(type));
        return null;
    }

    /// <summary>
    /// Indexing, writes, #, pairs, the prelude's ipairs, text form and the methods of <paramref name="view"/>, into the
    /// metatable. A collection is its own __index and __newindex (methods found in <paramref name="members"/>), one
    /// call less per item than through velt_index; a collection class with exported properties keeps velt_index and
    /// velt_newindex for them, with the collection behind as their fallback.
    /// </summary>
    private void AddCollection(nint L, int metatable, int members, int setters, LuaCollectionView view, bool hasAccessors)
    {
        var id = m_collectionViews.Count;
        m_collectionViews.Add(view);
        foreach (var method in view.Methods)
        {
            LuaApi.lua_pushinteger(L, id);
            LuaApi.lua_pushinteger(L, (long)method);
            Trampoline.PushFunction(L, &LuaCollectionFunctions.Method, 2);
            SetField(L, members, method.ToString());
        }

        if (hasAccessors)
        {
            LuaApi.lua_pushvalue(L, members);
            LuaApi.lua_pushinteger(L, id);
            Trampoline.PushFunction(L, &LuaCollectionFunctions.Index, 1);
            LuaApi.lua_pushcclosure(L, Trampoline.Index, 2);
            SetField(L, metatable, "__index");

            LuaApi.lua_pushvalue(L, setters);
            LuaApi.lua_pushinteger(L, id);
            Trampoline.PushFunction(L, &LuaCollectionFunctions.NewIndex, 1);
            LuaApi.lua_pushcclosure(L, Trampoline.NewIndex, 2);
            SetField(L, metatable, "__newindex");
        }
        else
        {
            LuaApi.lua_pushinteger(L, id);
            LuaApi.lua_pushvalue(L, members);
            Trampoline.PushFunction(L, &LuaCollectionFunctions.Index, 2);
            SetField(L, metatable, "__index");

            LuaApi.lua_pushinteger(L, id);
            LuaApi.lua_pushvalue(L, members);
            Trampoline.PushFunction(L, &LuaCollectionFunctions.NewIndex, 2);
            SetField(L, metatable, "__newindex");
        }

        LuaApi.lua_pushinteger(L, id);
        Trampoline.PushFunction(L, &LuaCollectionFunctions.Length, 1);
        SetField(L, metatable, "__len");

        LuaApi.lua_pushinteger(L, id);
        Trampoline.PushFunction(L, &LuaCollectionFunctions.ToText, 1);
        SetField(L, metatable, "__tostring");

        LuaApi.lua_pushinteger(L, id);
        LuaApi.lua_pushinteger(L, id);
        Trampoline.PushFunction(L, &LuaCollectionFunctions.Step, 1);
        Trampoline.PushFunction(L, &LuaCollectionFunctions.Walk, 2);
        LuaApi.lua_pushvalue(L, -1);
        SetField(L, metatable, "__pairs");
        // A dictionary has no order by position: ipairs walks it as it walks a table, by reading t[1], t[2], ...
        if (view.IsList)
            SetField(L, metatable, "__ipairs");
        else
            LuaApi.lua_pop(L, 1);
    }
}
