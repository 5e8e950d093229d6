using Velt.Lua.Native;

namespace Velt.Lua;

/// <summary>
/// The callback wrappers of a state: one delegate per Lua function and callback type while the delegate
/// lives, so a handler added from a function can be removed with the same function.
/// </summary>
public sealed unsafe class LuaCallbacks
{
    private readonly Dictionary<(nint Function, Type Type), WeakReference<Delegate>> m_wrappers = new();

    internal T Get<T>(nint L, int idx, Func<LuaFunction, T> factory) where T : Delegate
    {
        var key = ((nint)LuaApi.lua_topointer(L, idx), typeof(T));
        if (m_wrappers.TryGetValue(key, out var weak) && weak.TryGetTarget(out var known) && known is T existing)
            return existing;
        var wrapper = factory((LuaFunction)LuaState.From(L).ToObject(L, idx)!);
        m_wrappers[key] = new WeakReference<Delegate>(wrapper);
        return wrapper;
    }

    /// <summary>Forgets the wrappers whose delegates are gone.</summary>
    public void Refresh()
    {
        foreach (var (key, weak) in m_wrappers.ToArray())
            if (!weak.TryGetTarget(out _))
                m_wrappers.Remove(key);
    }
}
