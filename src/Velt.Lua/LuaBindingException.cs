namespace Velt.Lua;

/// <summary>A script used a bound C# member wrongly (argument types, missing member, read-only property); becomes a Lua error.</summary>
public sealed class LuaBindingException : Exception
{
    public LuaBindingException(string message) : base(message)
    {
    }
}
