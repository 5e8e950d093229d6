using Velt.Lua.Native;

namespace Velt.Lua;

/// <summary>
/// A Lua value held from C# (a registry reference). Dispose releases it; a released reference, or one used
/// with another state, is refused. One that is dropped undisposed is released on a later call.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int m_reference;

    private protected LuaRef(LuaState owner, int reference)
    {
        Owner = owner;
        m_reference = reference;
    }

    ~LuaRef()
    {
        if (m_reference > 0 && !Owner.IsClosed)
            Owner.AbandonReference(m_reference);
    }

    public LuaState Owner { get; }

    public bool IsDisposed => m_reference == LuaApi.LUA_NOREF || Owner.IsClosed;

    public void Dispose()
    {
        if (m_reference == LuaApi.LUA_NOREF)
            return;
        if (!Owner.IsClosed)
            LuaApi.luaL_unref(Owner.Handle, LuaApi.LUA_REGISTRYINDEX, m_reference);
        m_reference = LuaApi.LUA_NOREF;
        GC.SuppressFinalize(this);
    }

    /// <summary>Pushes the value onto <paramref name="L"/>, a thread of <paramref name="state"/>.</summary>
    internal void PushTo(nint L, LuaState state)
    {
        if (!ReferenceEquals(state, Owner))
            throw new InvalidOperationException($"this Lua {Kind} reference belongs to another Lua state");
        if (IsDisposed)
            throw new ObjectDisposedException(GetType().Name, $"this Lua {Kind} reference was released");
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_reference);
    }

    /// <summary>Pushes the value onto the owner's main thread.</summary>
    public void Push() => PushTo(Owner.Handle, Owner);

    private protected abstract string Kind { get; }
}
