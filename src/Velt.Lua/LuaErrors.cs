using Velt.Lua.Native;

namespace Velt.Lua;

/// <summary>Turns a C# exception inside a function called from Lua into the Lua error that the trampoline raises.</summary>
public static class LuaErrors
{
    /// <summary>Pushes the error value for <paramref name="exception"/> and returns the count that tells the trampoline to raise it.</summary>
    public static int Raise(nint L, Exception exception) => Raise(L, exception, 1);

    /// <summary>As <see cref="Raise(nint, Exception)"/>, naming the position of the Lua function <paramref name="level"/> levels up.</summary>
    public static int Raise(nint L, Exception exception, int level)
    {
        try
        {
            // A Lua error that came through C# goes on as the same error (its message already says where).
            if (exception is LuaException nested)
            {
                LuaState.From(L).Push(L, nested.Value);
                return -1;
            }
            LuaApi.luaL_where(L, level);
            var where = LuaStrings.ToText(L, -1) ?? "";
            LuaApi.lua_pop(L, 1);
            LuaStrings.Push(L, where + Describe(exception));
        }
        catch (Exception)
        {
            // A second failure must not escape into Lua's frame either: raise a plain value instead.
            LuaApi.lua_pushnil(L);
        }
        return -1;
    }

    public static string Describe(Exception exception) => exception switch
    {
        LuaBindingException or LuaException => exception.Message,
        _ => $"{exception.GetType().Name}: {exception.Message}",
    };
}
