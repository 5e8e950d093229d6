using System.Runtime.InteropServices;
using Velt.Lua.Native;

namespace Velt.Lua;

/// <summary>
/// The C# objects a state holds, by handle. An object reaches Lua as one userdata for as long as Lua keeps
/// it (a weak-valued cache maps handles to userdata); the userdata's finalizer lets the object go.
/// </summary>
internal sealed unsafe class LuaObjectStore
{
    /// <summary>First field of every userdata that carries a C# object.</summary>
    public const long ObjectMagic = 0x4A424F544C4556; // "VELTOBJ"

    [StructLayout(LayoutKind.Sequential)]
    public struct Box
    {
        public long Magic;
        public int Handle;
    }

    private readonly Dictionary<object, int> m_handles = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> m_free = new();
    private object?[] m_objects = new object?[256];
    private int m_next = 1;

    /// <summary>Registry slot of the weak-valued table handle → userdata.</summary>
    public int CacheRef { get; set; }

    public object? Get(int handle) => (uint)handle < (uint)m_objects.Length ? m_objects[handle] : null;

    /// <summary>The object carried by the userdata at <paramref name="idx"/>, or null when it carries none.</summary>
    public object? At(nint L, int idx)
    {
        var box = (Box*)LuaApi.lua_touserdata(L, idx);
        if (box == null || LuaApi.lua_type(L, idx) != LuaApi.LUA_TUSERDATA || box->Magic != ObjectMagic)
            return null;
        return Get(box->Handle);
    }

    /// <summary>Pushes the userdata for <paramref name="value"/>, the same one while Lua still holds it.</summary>
    public void Push(nint L, object value, LuaClassRegistry classes)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, CacheRef);
        if (!value.GetType().IsValueType && m_handles.TryGetValue(value, out var known))
        {
            if (LuaApi.lua_rawgeti(L, -1, known) == LuaApi.LUA_TUSERDATA)
            {
                LuaApi.lua_remove(L, -2);
                return;
            }
            // Collected by Lua but not finalized yet: that handle is the old userdata's to free.
            LuaApi.lua_pop(L, 1);
        }

        var handle = Allocate(value);
        var box = (Box*)LuaApi.lua_newuserdatauv(L, (nuint)sizeof(Box), 1);
        box->Magic = ObjectMagic;
        box->Handle = handle;
        classes.PushMetatable(L, value.GetType());
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.lua_rawseti(L, -3, handle);
        LuaApi.lua_remove(L, -2);
    }

    /// <summary>Called by the userdata's finalizer.</summary>
    public void Release(int handle)
    {
        var value = Get(handle);
        if (value == null)
            return;
        m_objects[handle] = null;
        m_free.Push(handle);
        if (m_handles.TryGetValue(value, out var current) && current == handle)
            m_handles.Remove(value);
    }

    public int Count => m_handles.Count;

    private int Allocate(object value)
    {
        if (!m_free.TryPop(out var handle))
        {
            handle = m_next++;
            if (handle >= m_objects.Length)
                Array.Resize(ref m_objects, m_objects.Length * 2);
        }
        m_objects[handle] = value;
        if (!value.GetType().IsValueType)
            m_handles[value] = handle;
        return handle;
    }
}
