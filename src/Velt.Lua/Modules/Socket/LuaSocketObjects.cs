using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velt.Lua.Native;

namespace Velt.Lua.Modules.Socket;

/// <summary>The metatables of one state's socket classes, by kind.</summary>
internal sealed class SocketClasses
{
    public int[] Metatables { get; } = new int[5];
}

/// <summary>
/// Socket objects as Lua sees them: a userdata holding a handle to the <see cref="SocketObject"/>, with the
/// metatable of its class ("tcp{master}", "tcp{client}", "tcp{server}", "udp{unconnected}", "udp{connected}").
/// Methods check the class of self, and a failed operation comes back as nil and the error text; misuse
/// (a wrong argument) raises.
/// </summary>
internal static unsafe class LuaSocketObjects
{
    private const long Magic = 0x4B434F534C4556; // "VELSOCK"

    [StructLayout(LayoutKind.Sequential)]
    private struct Box
    {
        public long Magic;
        public nint Handle;
    }

    public static string ClassName(SocketKind kind) => kind switch
    {
        SocketKind.TcpMaster => "tcp{master}",
        SocketKind.TcpClient => "tcp{client}",
        SocketKind.TcpServer => "tcp{server}",
        SocketKind.UdpUnconnected => "udp{unconnected}",
        _ => "udp{connected}",
    };

    /// <summary>Makes the metatables: each class's methods as __index, with __gc, __tostring and __name.</summary>
    public static void Register(nint L, LuaState state, SocketClasses classes)
    {
        foreach (var kind in System.Enum.GetValues<SocketKind>())
        {
            LuaApi.lua_createtable(L, 0, 4);
            var metatable = LuaApi.lua_gettop(L);
            LuaApi.lua_createtable(L, 0, 24);
            foreach (var (name, function) in SocketMethods.For(kind))
            {
                state.Push(L, classes);
                Trampoline.PushFunction(L, (delegate* unmanaged[Cdecl]<nint, int>)function, 1);
                LuaClassRegistry.SetField(L, -2, name);
            }
            LuaClassRegistry.SetField(L, metatable, "__index");
            Trampoline.PushFunction(L, &Collect);
            LuaClassRegistry.SetField(L, metatable, "__gc");
            Trampoline.PushFunction(L, &Text);
            LuaClassRegistry.SetField(L, metatable, "__tostring");
            LuaStrings.Push(L, ClassName(kind));
            LuaClassRegistry.SetField(L, metatable, "__name");
            classes.Metatables[(int)kind] = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }
    }

    public static void Push(nint L, SocketClasses classes, SocketObject socket)
    {
        var box = (Box*)LuaApi.lua_newuserdatauv(L, (nuint)sizeof(Box), 0);
        box->Magic = Magic;
        box->Handle = GCHandle.ToIntPtr(GCHandle.Alloc(socket));
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, classes.Metatables[(int)socket.Kind]);
        LuaApi.lua_setmetatable(L, -2);
    }

    /// <summary>The socket at <paramref name="idx"/>, or null when the value is not one of ours.</summary>
    public static SocketObject? At(nint L, int idx)
    {
        var box = (Box*)LuaApi.lua_touserdata(L, idx);
        if (box == null || LuaApi.lua_type(L, idx) != LuaApi.LUA_TUSERDATA || box->Magic != Magic || box->Handle == 0)
            return null;
        return (SocketObject?)GCHandle.FromIntPtr(box->Handle).Target;
    }

    /// <summary>Moves self (argument 1) to the class of its socket's kind now.</summary>
    public static void Reclass(nint L, SocketClasses classes, SocketObject socket)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, classes.Metatables[(int)socket.Kind]);
        LuaApi.lua_setmetatable(L, 1);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Collect(nint L)
    {
        var box = (Box*)LuaApi.lua_touserdata(L, 1);
        if (box == null || box->Magic != Magic || box->Handle == 0)
            return 0;
        var handle = GCHandle.FromIntPtr(box->Handle);
        box->Handle = 0;
        try
        {
            (handle.Target as SocketObject)?.Close();
        }
        catch (Exception)
        {
            // A socket that fails to close while collected has nobody left to tell.
        }
        handle.Free();
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Text(nint L)
    {
        var socket = At(L, 1);
        var name = socket == null ? "socket" : ClassName(socket.Kind);
        LuaStrings.Push(L, $"{name}: 0x{(nint)LuaApi.lua_topointer(L, 1):x}");
        return 1;
    }
}
