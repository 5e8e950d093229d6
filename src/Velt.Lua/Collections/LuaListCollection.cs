using System.Runtime.CompilerServices;
using Velt.Lua.Native;

namespace Velt.Lua.Collections;

/// <summary>
/// Lists and arrays of <typeparamref name="T"/> in scripts: indexed from 0 as in C#, with Count and Length, #, and
/// walks over index and item. Lists and arrays of exactly T can be written; anything else that reads as a list of
/// T (a read-only list, an array of a derived type) can only be read.
/// </summary>
internal sealed unsafe class LuaListCollection<T> : LuaCollection
{
    // Instance fields: shared generic code reads them without a runtime type lookup.
    private readonly Type m_listType = typeof(List<T>);
    private readonly Type m_arrayType = typeof(T[]);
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
        if (type == m_arrayType)
            return CollectionShape.Array;
        // An array is an IList of every base of its element type too; only its own element type may write.
        return !type.IsArray && typeof(IList<T>).IsAssignableFrom(type) ? CollectionShape.List : null;
    }

    public override int Count(object self, LuaCollectionView view)
    {
        if (view.Type == m_listType)
            return Unsafe.As<List<T>>(self).Count;
        if (view.Type == m_arrayType)
            return Unsafe.As<T[]>(self).Length;
        return view.Shape == CollectionShape.ReadOnlyList ? ((IReadOnlyList<T>)self).Count : ((IList<T>)self).Count;
    }

    private T Item(object self, int index, LuaCollectionView view)
    {
        if (view.Type == m_listType)
            return Unsafe.As<List<T>>(self)[index];
        if (view.Type == m_arrayType)
            return Unsafe.As<T[]>(self)[index];
        return view.Shape == CollectionShape.ReadOnlyList ? ((IReadOnlyList<T>)self)[index] : ((IList<T>)self)[index];
    }

    public override void Index(nint L, object self, LuaCollectionView view)
    {
        if (LuaApi.lua_type(L, 2) == LuaApi.LUA_TSTRING)
        {
            if (!IsPropertyKey(L, 2, view))
                throw NoMember(L, view);
            LuaApi.lua_pushinteger(L, Count(self, view));
            return;
        }
        m_push(L, Item(self, Position(L, 2, Count(self, view), view), view));
    }

    public override void Assign(nint L, object self, LuaCollectionView view)
    {
        if (LuaApi.lua_type(L, 2) == LuaApi.LUA_TSTRING)
            throw MemberWrite(L, 2, view) ?? NoMember(L, view);
        var index = Position(L, 2, Count(self, view), view);
        if (view.Type == m_listType)
        {
            Unsafe.As<List<T>>(self)[index] = m_read(L, 3, 0, view.ItemMember);
        }
        else if (view.Type == m_arrayType)
        {
            Unsafe.As<T[]>(self)[index] = m_read(L, 3, 0, view.ItemMember);
        }
        else
        {
            var list = Changeable(self, view);
            list[index] = m_read(L, 3, 0, view.ItemMember);
        }
    }

    public override void BeginWalk(nint L, object self)
    {
        LuaApi.lua_pushvalue(L, 1);
        LuaApi.lua_pushnil(L);
    }

    /// <summary>By position, as a C# for loop: items added during the walk are met, a removal shifts the rest down.</summary>
    public override int Step(nint L, LuaState state, LuaCollectionView view)
    {
        var self = state.Objects.At(L, 1) is { } value && value.GetType() == view.Type ? value
            : throw new LuaBindingException($"{view.Name} walk: expects the {view.Name} as its state, got {LuaMarshal.Describe(L, 1)}");
        var index = LuaApi.lua_type(L, 2) == LuaApi.LUA_TNIL ? 0 : unchecked(LuaApi.lua_tointegerx(L, 2, null) + 1);
        // A control value no walk gives (a script calling the step itself) ends the walk.
        if ((ulong)index >= (ulong)Count(self, view))
            return 0;
        LuaApi.lua_pushinteger(L, index);
        m_push(L, Item(self, (int)index, view));
        return 2;
    }

    public override int Call(nint L, object self, CollectionMethod method, LuaCollectionView view)
    {
        var member = view.MemberOf(method);
        switch (method)
        {
            case CollectionMethod.Contains:
                LuaApi.lua_pushboolean(L, IndexOf(self, m_read(L, 2, 1, member), view) >= 0 ? 1 : 0);
                return 1;
            case CollectionMethod.IndexOf:
                LuaApi.lua_pushinteger(L, IndexOf(self, m_read(L, 2, 1, member), view));
                return 1;
        }

        var list = Changeable(self, view);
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

    /// <summary>The list to change: a list shape that does not say it is read-only (an array's length never changes).</summary>
    private static IList<T> Changeable(object self, LuaCollectionView view) =>
        view.Shape != CollectionShape.ReadOnlyList && self is IList<T> { IsReadOnly: false } list ? list : throw ReadOnly(view);

    private int IndexOf(object self, T item, LuaCollectionView view)
    {
        if (view.Shape != CollectionShape.ReadOnlyList)
            return ((IList<T>)self).IndexOf(item);
        var items = (IReadOnlyList<T>)self;
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < items.Count; i++)
            if (comparer.Equals(items[i], item))
                return i;
        return -1;
    }

    private static LuaBindingException NoMember(nint L, LuaCollectionView view) => new($"{view.Name} has no member '{LuaStrings.ToText(L, 2)}'");
}
