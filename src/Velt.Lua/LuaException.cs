namespace Velt.Lua;

/// <summary>An error raised in Lua during a call made from C#: the Lua message, the traceback, and the error value itself.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string luaMessage, string traceback, object? value = null)
        : base(traceback.Length == 0 ? luaMessage : luaMessage + "\n" + traceback)
    {
        LuaMessage = luaMessage;
        LuaTraceback = traceback;
        Value = value ?? luaMessage;
    }

    /// <summary>The error message as Lua gave it (with the chunk and line where Lua adds them).</summary>
    public string LuaMessage { get; }

    /// <summary>"stack traceback:" and the frames, or empty when Lua could not give one.</summary>
    public string LuaTraceback { get; }

    /// <summary>The error value as raised: a string, a number, or a table as a <see cref="LuaTable"/>.</summary>
    public object Value { get; }
}
