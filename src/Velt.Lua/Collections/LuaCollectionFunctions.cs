using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velt.Lua.Native;

namespace Velt.Lua.Collections;

/// <summary>
/// The metamethods and methods of collection userdata. Each is built with the view's number as upvalue 2 (methods
/// also carry their <see cref="CollectionMethod"/> as upvalue 3), so one set of entry points serves every type.
/// </summary>
internal static unsafe class LuaCollectionFunctions
{
    /// <summary>
    /// Upvalue 3 of Index and NewIndex when they are the metamethods themselves: the members table (methods, extension
    /// methods). Without it they run as velt_index's and velt_newindex's fallback, which found the members already.
    /// </summary>
    private static readonly int s_members = LuaApi.lua_upvalueindex(3);

    /// <summary>Where the script that indexed is: one level up from the metamethod, two from a fallback of velt_index.</summary>
    private static int CallerLevel(nint L) => LuaApi.lua_type(L, s_members) == LuaApi.LUA_TTABLE ? 1 : 2;

    private static LuaCollectionView ViewOf(LuaState state, nint L) =>
        state.Classes.CollectionView((int)LuaApi.lua_tointegerx(L, LuaApi.lua_upvalueindex(2), null));

    /// <summary>The object at 1, which must be of the view's exact type (the metatable is that type's).</summary>
    private static object SelfOf(LuaState state, nint L, LuaCollectionView view, string member) =>
        state.Objects.At(L, 1) is { } self && self.GetType() == view.Type
            ? self
            : throw new LuaBindingException($"{member}: expects a {view.Name} as self, got {LuaMarshal.Describe(L, 1)} (call it with ':')");

    /// <summary>Pushes the method or property the key at 2 names, if the view has one; true when it did.</summary>
    private static bool PushMember(nint L)
    {
        if (LuaApi.lua_type(L, 2) != LuaApi.LUA_TSTRING || LuaApi.lua_type(L, s_members) != LuaApi.LUA_TTABLE)
            return false;
        LuaApi.lua_pushvalue(L, 2);
        if (LuaApi.lua_rawget(L, s_members) != LuaApi.LUA_TNIL)
            return true;
        LuaApi.lua_pop(L, 1);
        return false;
    }

    /// <summary>(self, key): a method, a property, then an item.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Index(nint L)
    {
        try
        {
            var state = LuaState.From(L);
            var view = ViewOf(state, L);
            var self = SelfOf(state, L, view, view.Name);
            if (PushMember(L))
                return 1;
            view.Collection.Index(L, self, view);
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e, CallerLevel(L));
        }
    }

    /// <summary>(self, key, value).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int NewIndex(nint L)
    {
        try
        {
            var state = LuaState.From(L);
            var view = ViewOf(state, L);
            var self = SelfOf(state, L, view, view.Name);
            if (PushMember(L))
            {
                LuaApi.lua_pop(L, 1);
                throw new LuaBindingException($"method '{LuaStrings.ToText(L, 2)}' of {view.Name} cannot be assigned");
            }
            view.Collection.Assign(L, self, view);
            return 0;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e, CallerLevel(L));
        }
    }

    /// <summary>__len: the number of items.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Length(nint L)
    {
        try
        {
            var state = LuaState.From(L);
            var view = ViewOf(state, L);
            LuaApi.lua_pushinteger(L, view.Collection.Count(SelfOf(state, L, view, view.Name), view));
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    /// <summary>__pairs (and the __ipairs the prelude's ipairs asks for): step function (upvalue 3), state, first control.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Walk(nint L)
    {
        try
        {
            var state = LuaState.From(L);
            var view = ViewOf(state, L);
            var self = SelfOf(state, L, view, view.Name);
            LuaApi.lua_settop(L, 1);
            LuaApi.lua_pushvalue(L, LuaApi.lua_upvalueindex(3));
            view.Collection.BeginWalk(L, self);
            return 3;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    /// <summary>(state, control): the next key and value of a walk.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Step(nint L)
    {
        try
        {
            var state = LuaState.From(L);
            var view = ViewOf(state, L);
            return view.Collection.Step(L, state, view);
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    /// <summary>A C# method of the collection (upvalue 3 says which).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Method(nint L)
    {
        try
        {
            var state = LuaState.From(L);
            var view = ViewOf(state, L);
            var method = (CollectionMethod)LuaApi.lua_tointegerx(L, LuaApi.lua_upvalueindex(3), null);
            return view.Collection.Call(L, SelfOf(state, L, view, view.MemberOf(method)), method, view);
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    /// <summary>__tostring: "List&lt;string&gt; (3 items)".</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int ToText(nint L)
    {
        try
        {
            var state = LuaState.From(L);
            var view = ViewOf(state, L);
            var count = view.Collection.Count(SelfOf(state, L, view, view.Name), view);
            LuaStrings.Push(L, $"{view.Name} ({count} item{(count == 1 ? "" : "s")})");
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }
}
