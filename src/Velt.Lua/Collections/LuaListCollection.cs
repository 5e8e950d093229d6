using Velt.Lua.Native;

namespace Velt.Lua.Collections;

/// <summary>
/// Lists and arrays of <typeparamref name="T"/> in scripts: indexed from 0 as in C#, with Count and Length, #, and
/// walks over index and item. Lists and arrays of exactly T can be written; anything else that reads as a list of
/// T (a read-only list, an array of a derived type) can only be read.
/// </summary>
internal sealed unsafe class LuaListCollection<T> : LuaCollection
{
    private readonly Action<nint, T> m_push;
    private readonly Func<nint, int, int, string, T> m_read;

    public LuaListCollection(Action<nint, T> push, Func<nint, int, int, string, T> read)
    {
        m_push = push;
        m_read = read;
    }

    public override CollectionShape? Fit(Type type, bool readOnly)
    {
        if (readOnly)
            return typeof(IReadOnlyList<T>).IsAssignableFrom(type) ? CollectionShape.ReadOnlyList : null;
        if (type == typeof(T[]))
            return CollectionShape.Array;
        // An array is an IList of every base of its element type too; only its own element type may write.
        return !type.IsArray && typeof(IList<T>).IsAssignableFrom(type) ? CollectionShape.List : null;
    }

    public override bool Holds(object value) => value is IList<T> or IReadOnlyList<T>;

    public override int Count(object self) => self switch
    {
        List<T> list => list.Count,
        ICollection<T> collection => collection.Count,
        _ => ((IReadOnlyCollection<T>)self).Count,
    };

    private static T Item(object self, int index) => self switch
    {
        List<T> list => list[index],
        IList<T> list => list[index],
        _ => ((IReadOnlyList<T>)self)[index],
    };

    public override void Index(nint L, object self, LuaCollectionView view)
    {
        if (IsPropertyKey(L, 2, view))
        {
            LuaApi.lua_pushinteger(L, Count(self));
            return;
        }
        if (LuaApi.lua_type(L, 2) == LuaApi.LUA_TSTRING)
            throw NoMember(L, view);
        m_push(L, Item(self, Position(L, 2, Count(self), view)));
    }

    public override void Assign(nint L, object self, LuaCollectionView view)
    {
        if (LuaApi.lua_type(L, 2) == LuaApi.LUA_TSTRING)
            throw MemberWrite(L, 2, view) ?? NoMember(L, view);
        if (view.Shape == CollectionShape.ReadOnlyList || self is IList<T> { IsReadOnly: true } && view.Shape != CollectionShape.Array)
            throw ReadOnly(view);
        var index = Position(L, 2, Count(self), view);
        var value = m_read(L, 3, 0, view.ItemMember);
        if (self is List<T> list)
            list[index] = value;
        else
            ((IList<T>)self)[index] = value;
    }

    public override void BeginWalk(nint L, object self)
    {
        LuaApi.lua_pushvalue(L, 1);
        LuaApi.lua_pushnil(L);
    }

    /// <summary>By position, as a C# for loop: items added during the walk are met, a removal shifts the rest down.</summary>
    public override int Step(nint L, LuaCollectionView view)
    {
        var self = LuaState.From(L).Objects.At(L, 1) is { } value && Holds(value) ? value
            : throw new LuaBindingException($"{view.Name} walk: expects the {view.Name} as its state, got {LuaMarshal.Describe(L, 1)}");
        var index = LuaApi.lua_type(L, 2) == LuaApi.LUA_TNIL ? 0 : LuaApi.lua_tointegerx(L, 2, null) + 1;
        if (index >= Count(self))
            return 0;
        LuaApi.lua_pushinteger(L, index);
        m_push(L, Item(self, (int)index));
        return 2;
    }

    public override int Call(nint L, object self, CollectionMethod method, LuaCollectionView view)
    {
        var member = view.MemberOf(method);
        switch (method)
        {
            case CollectionMethod.Contains:
                LuaApi.lua_pushboolean(L, IndexOf(self, m_read(L, 2, 1, member)) >= 0 ? 1 : 0);
                return 1;
            case CollectionMethod.IndexOf:
                LuaApi.lua_pushinteger(L, IndexOf(self, m_read(L, 2, 1, member)));
                return 1;
        }

        var list = (IList<T>)self;
        if (list.IsReadOnly)
            throw ReadOnly(view);
        switch (method)
        {
            case CollectionMethod.Add:
                list.Add(m_read(L, 2, 1, member));
                return 0;
            case CollectionMethod.Insert:
                var at = Position(L, 2, list.Count, view, insert: true);
                list.Insert(at, m_read(L, 3, 2, member));
                return 0;
            case CollectionMethod.RemoveAt:
                list.RemoveAt(Position(L, 2, list.Count, view));
                return 0;
            case CollectionMethod.Remove:
                LuaApi.lua_pushboolean(L, list.Remove(m_read(L, 2, 1, member)) ? 1 : 0);
                return 1;
            case CollectionMethod.Clear:
                list.Clear();
                return 0;
            default:
                throw new LuaBindingException($"{view.Name} has no member '{method}'");
        }
    }

    private static LuaBindingException NoMember(nint L, LuaCollectionView view) => new($"{view.Name} has no member '{LuaStrings.ToText(L, 2)}'");

    private int IndexOf(object self, T item)
    {
        if (self is IList<T> list)
            return list.IndexOf(item);
        var items = (IReadOnlyList<T>)self;
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < items.Count; i++)
            if (comparer.Equals(items[i], item))
                return i;
        return -1;
    }
}
