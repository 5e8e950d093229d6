using Velt.Lua.Native;

namespace Velt.Lua.Collections;

/// <summary>What a collection userdata offers a script, by the shape of its C# object.</summary>
internal enum CollectionShape
{
    /// <summary>A list that can grow and shrink (List, IList).</summary>
    List,
    /// <summary>An array: items can be replaced, the length is fixed.</summary>
    Array,
    /// <summary>A list scripts can only read (IReadOnlyList, or an array seen through a wider element type).</summary>
    ReadOnlyList,
    Dictionary,
    ReadOnlyDictionary,
}

/// <summary>The C# methods a collection userdata carries (which ones depends on its shape).</summary>
internal enum CollectionMethod
{
    Add,
    Insert,
    RemoveAt,
    Remove,
    Clear,
    Contains,
    IndexOf,
    ContainsKey,
    TryGetValue,
}

/// <summary>
/// How C# collections of one element type (lists and arrays of T, or dictionaries of K to V) behave in scripts:
/// indexing, writes, length, walks and the few C# methods they carry. The generated bindings make one per element
/// type they meet, with the push and read code of that type, so no call goes through reflection.
/// </summary>
internal abstract unsafe class LuaCollection
{
    /// <summary>
    /// The shape objects of <paramref name="type"/> have here, or null. With <paramref name="readOnly"/> false only
    /// the exact element type counts; with true, any type whose items read as this element type (the fallback).
    /// </summary>
    public abstract CollectionShape? Fit(Type type, bool readOnly);

    /// <summary>The number of items of <paramref name="self"/>, an object of <paramref name="view"/>'s type.</summary>
    public abstract int Count(object self, LuaCollectionView view);

    /// <summary>(self, key): pushes self[key].</summary>
    public abstract void Index(nint L, object self, LuaCollectionView view);

    /// <summary>(self, key, value): self[key] = value.</summary>
    public abstract void Assign(nint L, object self, LuaCollectionView view);

    /// <summary>(self): pushes the state and first control value of a walk (the step function is the caller's).</summary>
    public abstract void BeginWalk(nint L, object self);

    /// <summary>(state, control): pushes the next key and value and returns 2, or returns 0 at the end.</summary>
    public abstract int Step(nint L, LuaState state, LuaCollectionView view);

    /// <summary>(self, arguments...): runs <paramref name="method"/> and returns the number of results pushed.</summary>
    public abstract int Call(nint L, object self, CollectionMethod method, LuaCollectionView view);

    /// <summary>
    /// A position argument: an integral number from 0 to <paramref name="count"/> - 1 (to <paramref name="count"/>
    /// for an insert, which may go at the end), or a clear error.
    /// </summary>
    protected static int Position(nint L, int idx, int count, LuaCollectionView view, bool insert = false)
    {
        long index;
        if (LuaApi.lua_isinteger(L, idx) != 0)
        {
            index = LuaApi.lua_tointegerx(L, idx, null);
        }
        else
        {
            var number = LuaApi.lua_type(L, idx) == LuaApi.LUA_TNUMBER ? LuaApi.lua_tonumberx(L, idx, null) : double.NaN;
            if (number != Math.Floor(number) || number < long.MinValue || number >= long.MaxValue)
                throw new LuaBindingException($"{view.Name} is indexed by integers from 0, got {Given(L, idx)}");
            index = (long)number;
        }
        if ((ulong)index < (ulong)count || insert && index == count)
            return (int)index;
        var items = $"{view.Name} has {count} item{(count == 1 ? "" : "s")}";
        throw new LuaBindingException(insert ? $"index {index} is out of range: {items}, so an insert goes at 0 to {count}"
            : count == 0 ? $"index {index} is out of range: {view.Name} is empty"
            : $"index {index} is out of range: {items}, indexed from 0 to {count - 1}");
    }

    protected static LuaBindingException ReadOnly(LuaCollectionView view) => new($"{view.Name} is read-only");

    /// <summary>
    /// The refusal of a write to the string key at <paramref name="idx"/> when it names a member (the same texts as for
    /// any exported object), or null for any other key.
    /// </summary>
    protected static LuaBindingException? MemberWrite(nint L, int idx, LuaCollectionView view)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TSTRING)
            return null;
        var name = LuaStrings.View(L, idx);
        if (view.HasMethod(name))
            return new($"method '{LuaStrings.ToText(L, idx)}' of {view.Name} cannot be assigned");
        return view.IsProperty(name) ? new($"property '{LuaStrings.ToText(L, idx)}' of {view.Name} is read-only") : null;
    }

    /// <summary>Whether the key at <paramref name="idx"/> is a string naming a property (Count, Length).</summary>
    protected static bool IsPropertyKey(nint L, int idx, LuaCollectionView view) =>
        LuaApi.lua_type(L, idx) == LuaApi.LUA_TSTRING && view.IsProperty(LuaStrings.View(L, idx));

    /// <summary>A number by its text (1.5, inf), anything else by its type.</summary>
    private static string Given(nint L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TNUMBER)
            return LuaMarshal.Describe(L, idx);
        LuaApi.lua_pushvalue(L, idx);
        var text = LuaStrings.ToText(L, -1);
        LuaApi.lua_pop(L, 1);
        return text ?? "number";
    }
}
