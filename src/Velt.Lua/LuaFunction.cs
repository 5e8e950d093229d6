/*
 * Calls one Lua function from C# through the stack of the state that owns it. A call notes the
 * stack height as top, pushes the function and then its arguments, lets Owner.Protect run it,
 * reads what came back and cuts the stack down to top again. Call does this with boxed values and
 * any number of results, while the typed overloads share Begin for the start and fix the result
 * count at zero or one. The Finish helpers read that single result and restore the stack even when
 * reading throws. The stack belongs to the state and is shared by its functions, so a finished
 * call must leave nothing above top.
 */
using Velt.Lua.Native;

namespace Velt.Lua;

/// <summary>A Lua function held from C#. Calls are protected; a Lua error comes back as a <see cref="LuaException"/>.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState owner, int reference) : base(owner, reference)
    {
    }

    private protected override string Kind => "function";

    /// <summary>Calls the function with <paramref name="arguments"/> and returns all its results.</summary>
    public object?[] Call(params object?[] arguments)
    {
        var state = Owner;
        var L = state.Handle;
        var top = state.BeginCall(arguments.Length);
        try
        {
            PushTo(L, state);
            foreach (var argument in arguments)
                state.Push(L, argument);
        }
        catch
        {
            // An argument that fails to push leaves the function and the earlier arguments behind;
            // going back to top drops them before the exception goes on.
            LuaApi.lua_settop(L, top);
            throw;
        }
        // LUA_MULTRET keeps every result, so their number is known only from the stack height
        // afterwards.
        state.Protect(top, arguments.Length, LuaApi.LUA_MULTRET);
        // One slot from BeginCall stays at top + 1, below the results. With top 5 and three
        // results the height is 9: 9 - 5 - 1 = 3, and the first is at 7. A function that returns
        // nothing gives an empty array.
        var results = new object?[LuaApi.lua_gettop(L) - top - 1];
        for (var i = 0; i < results.Length; i++)
            results[i] = state.ToObject(L, top + 2 + i);
        // Only after the loop, since this removes the slots that ToObject reads.
        LuaApi.lua_settop(L, top);
        return results;
    }

    /// <summary>Calls with no argument and no result.</summary>
    public void Invoke()
    {
        var top = Begin(out _);
        // With a result count of 0 Lua drops whatever the function returns, so only the slot at
        // top + 1 is left to remove.
        Owner.Protect(top, 0, 0);
        LuaApi.lua_settop(Owner.Handle, top);
    }

    /// <summary>Calls with typed arguments and results, without allocating for numbers and booleans.</summary>
    public void Invoke<T1>(T1 a)
    {
        var top = Begin(out var L);
        LuaMarshal.Push(L, a);
        Owner.Protect(top, 1, 0);
        LuaApi.lua_settop(L, top);
    }

    public void Invoke<T1, T2>(T1 a, T2 b)
    {
        var top = Begin(out var L);
        LuaMarshal.Push(L, a);
        LuaMarshal.Push(L, b);
        // The count must equal the number of pushes: Lua looks for the function just below that
        // many values, and the first one pushed becomes the first parameter.
        Owner.Protect(top, 2, 0);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>
    /// TResult cannot be inferred, so callers write out the type arguments, and the number of
    /// values passed selects the overload: Invoke&lt;int&gt;() returns an int, Invoke&lt;int&gt;(5)
    /// passes one and returns nothing.
    /// </summary>
    public TResult Invoke<TResult>()
    {
        var top = Begin(out var L);
        Owner.Protect(top, 0, 1);
        return Finish<TResult>(L, top);
    }

    public TResult Invoke<T1, TResult>(T1 a)
    {
        var top = Begin(out var L);
        LuaMarshal.Push(L, a);
        Owner.Protect(top, 1, 1);
        return Finish<TResult>(L, top);
    }

    public TResult Invoke<T1, T2, TResult>(T1 a, T2 b)
    {
        var top = Begin(out var L);
        LuaMarshal.Push(L, a);
        LuaMarshal.Push(L, b);
        Owner.Protect(top, 2, 1);
        return Finish<TResult>(L, top);
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        var top = Begin(out var L);
        LuaMarshal.Push(L, a);
        LuaMarshal.Push(L, b);
        LuaMarshal.Push(L, c);
        Owner.Protect(top, 3, 1);
        return Finish<TResult>(L, top);
    }

    public void Invoke<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var top = Begin(out var L);
        LuaMarshal.Push(L, a);
        LuaMarshal.Push(L, b);
        LuaMarshal.Push(L, c);
        Owner.Protect(top, 3, 0);
        LuaApi.lua_settop(L, top);
    }

    public void Invoke<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        var top = Begin(out var L);
        LuaMarshal.Push(L, a);
        LuaMarshal.Push(L, b);
        LuaMarshal.Push(L, c);
        LuaMarshal.Push(L, d);
        Owner.Protect(top, 4, 0);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Calls and reads the one result as a number; anything else is a <see cref="LuaBindingException"/> naming what came back.</summary>
    public double InvokeNumber<T1>(T1 a)
    {
        var top = Begin(out var L);
        LuaMarshal.Push(L, a);
        Owner.Protect(top, 1, 1);
        return FinishNumber(L, top);
    }

    public double InvokeNumber<T1, T2>(T1 a, T2 b)
    {
        var top = Begin(out var L);
        LuaMarshal.Push(L, a);
        LuaMarshal.Push(L, b);
        Owner.Protect(top, 2, 1);
        return FinishNumber(L, top);
    }

    public double InvokeNumber<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var top = Begin(out var L);
        LuaMarshal.Push(L, a);
        LuaMarshal.Push(L, b);
        LuaMarshal.Push(L, c);
        Owner.Protect(top, 3, 1);
        return FinishNumber(L, top);
    }

    /// <summary>Calls and reads the one result as a C# object (nil as null); another Lua type is a <see cref="LuaBindingException"/>.</summary>
    public object? InvokeObject<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var top = Begin(out var L);
        LuaMarshal.Push(L, a);
        LuaMarshal.Push(L, b);
        LuaMarshal.Push(L, c);
        Owner.Protect(top, 3, 1);
        return FinishObject(L, top);
    }

    public object? InvokeObject<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        var top = Begin(out var L);
        LuaMarshal.Push(L, a);
        LuaMarshal.Push(L, b);
        LuaMarshal.Push(L, c);
        LuaMarshal.Push(L, d);
        Owner.Protect(top, 4, 1);
        return FinishObject(L, top);
    }

    /// <summary>Calls and reads the one result as a table (nil as null); another type is a <see cref="LuaBindingException"/>.</summary>
    public LuaTable? InvokeTable<T1>(T1 a)
    {
        var top = Begin(out var L);
        LuaMarshal.Push(L, a);
        Owner.Protect(top, 1, 1);
        try
        {
            // Lua adjusts to the one result asked for: a function that returns nothing yields nil,
            // hence null here, and results after the first are dropped.
            return LuaApi.lua_type(L, -1) switch
            {
                LuaApi.LUA_TNIL => null,
                LuaApi.LUA_TTABLE => (LuaTable)Owner.ToObject(L, -1)!,
                _ => throw new LuaBindingException($"returned a {LuaMarshal.Describe(L, -1)} where a table or nil is expected"),
            };
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>
    /// Leaves BeginCall's slot at top + 1 and the function at top + 2, so the arguments must be
    /// pushed next with nothing in between. The returned top is what Protect and the closing
    /// lua_settop need.
    /// </summary>
    private int Begin(out nint L)
    {
        var state = Owner;
        L = state.Handle;
        var top = state.BeginCall();
        PushTo(L, state);
        return top;
    }

    private TResult Finish<TResult>(nint L, int top)
    {
        try
        {
            return LuaMarshal.Read<TResult>(L, -1);
        }
        finally
        {
            // Runs after the value has been read, and also when Read throws.
            LuaApi.lua_settop(L, top);
        }
    }

    private static double FinishNumber(nint L, int top)
    {
        try
        {
            // Checks the actual type, without Lua's coercion: the string "12" is refused, while
            // integers and floats both pass. A function that returns nothing gives nil and is
            // refused too.
            if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TNUMBER)
                throw new LuaBindingException($"returned a {LuaMarshal.Describe(L, -1)} where a number is expected");
            return LuaMarshal.Read<double>(L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private object? FinishObject(nint L, int top)
    {
        try
        {
            // A userdata for which Objects.At finds no object fails the second arm and ends in the
            // exception, as a string or a table does.
            return LuaApi.lua_type(L, -1) switch
            {
                LuaApi.LUA_TNIL => null,
                LuaApi.LUA_TUSERDATA when Owner.Objects.At(L, -1) is { } value => value,
                _ => throw new LuaBindingException($"returned a {LuaMarshal.Describe(L, -1)} where an object or nil is expected"),
            };
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }
}
