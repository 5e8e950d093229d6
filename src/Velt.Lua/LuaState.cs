using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Velt.Engine;
using Velt.Lua.Native;

namespace Velt.Lua;

/// <summary>
/// One Lua 5.4 state with the standard libraries, the layer's core (objects, errors, module loading through
/// <see cref="LuaFileLookup"/>) and the compatibility prelude. Main thread only.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static LuaState?[] s_states = new LuaState?[4];
    private static int s_nextId = 1;

    private readonly ConcurrentQueue<int> m_abandonedRefs = new();
    private readonly int m_id;
    private int m_tracebackRef;
    private int m_errorMarkRef;

    public LuaState()
    {
        Handle = LuaApi.luaL_newstate();
        if (Handle == 0)
            throw new InvalidOperationException("could not create a Lua state (out of memory)");
        m_id = s_nextId++;
        if (m_id >= s_states.Length)
            Array.Resize(ref s_states, s_states.Length * 2);
        s_states[m_id] = this;
        *LuaApi.lua_getextraspace(Handle) = m_id;

        Objects = new LuaObjectStore();
        Classes = new LuaClassRegistry(Handle);
        try
        {
            // Generational, as the standalone interpreter runs: scripts make many short-lived strings and tables.
            LuaApi.lua_gc(Handle, LuaApi.LUA_GCGEN, 0, 0);
            LuaApi.luaL_openlibs(Handle);
            CreateObjectCache();
            Bootstrap();
            LuaInt64.Register(this);
            LuaBindings.Register(this);
            RunPrelude();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The lua_State* of the main thread.</summary>
    public nint Handle { get; }

    public bool IsClosed { get; private set; }

    /// <summary>Number of values on the main thread's stack (0 between calls).</summary>
    public int StackTop => LuaApi.lua_gettop(Handle);

    public void SetTop(int top) => LuaApi.lua_settop(Handle, top);

    public LuaClassRegistry Classes { get; }

    internal LuaObjectStore Objects { get; }

    /// <summary>The delegates made from Lua functions (see <see cref="LuaCallbacks.Refresh"/>).</summary>
    public LuaCallbacks Callbacks { get; } = new();

    internal int Int64MetatableRef { get; set; }

    /// <summary>The state that owns the Lua thread <paramref name="L"/> (the main one or a coroutine).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState From(nint L) =>
        TryFrom(L) ?? throw new InvalidOperationException("the Lua state is closed or not one of ours");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaState? TryFrom(nint L)
    {
        var id = (int)*LuaApi.lua_getextraspace(L);
        var states = s_states;
        return (uint)id < (uint)states.Length ? states[id] : null;
    }

    public void Dispose()
    {
        if (IsClosed)
            return;
        LuaApi.lua_close(Handle);
        IsClosed = true;
        s_states[m_id] = null;
    }

    /// <summary>Runs a script found by <see cref="LuaFileLookup.Current"/> and returns its results.</summary>
    public object?[] DoFile(string name)
    {
        var top = BeginCall();
        if (!LoadByName(Handle, name))
        {
            var message = LuaStrings.ToText(Handle, -1) ?? "";
            LuaApi.lua_settop(Handle, top);
            throw new LuaException(message, "");
        }
        return FinishCall(top, 0);
    }

    /// <summary>Runs <paramref name="code"/> as a chunk named <paramref name="chunkName"/> and returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "=string") =>
        RunChunk(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Loads text <paramref name="bytes"/> as a chunk, runs it in protected mode and returns its results.</summary>
    private object?[] RunChunk(byte[] bytes, string chunkName)
    {
        var top = BeginCall();
        if (!LuaLoader.LoadText(Handle, bytes, chunkName))
        {
            var message = LuaStrings.ToText(Handle, -1) ?? "";
            LuaApi.lua_settop(Handle, top);
            throw new LuaException(message, "");
        }
        return FinishCall(top, 0);
    }

    /// <summary>
    /// The global function <paramref name="name"/> (dotted names walk tables: "Module.func"), or null;
    /// a miss is logged.
    /// </summary>
    public LuaFunction? GetFunction(string name)
    {
        var function = FindFunction(name);
        if (function == null)
            Log.Warning($"Lua function '{name}' not found");
        return function;
    }

    /// <summary>As <see cref="GetFunction"/>, for functions a script need not define: a miss is not logged.</summary>
    public LuaFunction? FindFunction(string name)
    {
        var L = Handle;
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        foreach (var segment in name.Split('.'))
        {
            if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TTABLE)
            {
                LuaApi.lua_pushnil(L);
                break;
            }
            LuaStrings.Push(L, segment);
            LuaApi.lua_rawget(L, -2);
            LuaApi.lua_remove(L, -2);
        }
        LuaFunction? function = null;
        if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TFUNCTION)
            function = new LuaFunction(this, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
        LuaApi.lua_settop(L, top);
        return function;
    }

    /// <summary>A global value (raw read), converted as for a call result.</summary>
    public object? GetGlobal(string name)
    {
        var L = Handle;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        LuaStrings.Push(L, name);
        LuaApi.lua_rawget(L, -2);
        var value = ToObject(L, -1);
        LuaApi.lua_pop(L, 2);
        return value;
    }

    public void SetGlobal(string name, object? value)
    {
        var L = Handle;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        LuaStrings.Push(L, name);
        Push(value);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_pop(L, 1);
    }

    /// <summary>
    /// <c>value[key] = newValue</c> for the value at <paramref name="idx"/> of the main thread's stack, in
    /// protected mode (metamethods may run and raise): an error comes back as a <see cref="LuaException"/>.
    /// </summary>
    public void SetField(int idx, string key, object? value)
    {
        var L = Handle;
        idx = LuaApi.lua_absindex(L, idx);
        var top = BeginCall();
        try
        {
            LuaApi.lua_pushcclosure(L, Trampoline.Assign, 0);
            LuaApi.lua_pushvalue(L, idx);
            LuaStrings.Push(L, key);
            Push(L, value);
        }
        catch
        {
            LuaApi.lua_settop(L, top);
            throw;
        }
        Protect(top, 3, 0);
        LuaApi.lua_settop(L, top);
    }

    /// <summary><c>value[key]</c> for the value at <paramref name="idx"/> of the main thread's stack, in protected mode.</summary>
    public object? GetField(int idx, string key)
    {
        var L = Handle;
        idx = LuaApi.lua_absindex(L, idx);
        var top = BeginCall();
        LuaApi.lua_pushcclosure(L, Trampoline.Read, 0);
        LuaApi.lua_pushvalue(L, idx);
        LuaStrings.Push(L, key);
        Protect(top, 2, 1);
        var result = ToObject(L, -1);
        LuaApi.lua_settop(L, top);
        return result;
    }

    /// <summary>Makes a C# function a global; it must catch everything and report failures through <see cref="LuaErrors.Raise"/>.</summary>
    public void RegisterFunction(string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        var L = Handle;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        PushFunction(L, function);
        LuaClassRegistry.SetField(L, -2, name);
        LuaApi.lua_pop(L, 1);
    }

    /// <summary>Pushes a Lua function that calls the C# <paramref name="function"/> through the layer's trampoline.</summary>
    public static void PushFunction(nint L, delegate* unmanaged[Cdecl]<nint, int> function) => Trampoline.PushFunction(L, function);

    public LuaTable NewTable()
    {
        LuaApi.lua_createtable(Handle, 0, 0);
        return new LuaTable(this, LuaApi.luaL_ref(Handle, LuaApi.LUA_REGISTRYINDEX));
    }

    /// <summary>Number of C# objects Lua currently holds.</summary>
    public int ObjectCount => Objects.Count;

    /// <summary>Runs a full Lua collection (lets go of every C# object no script holds).</summary>
    public void CollectGarbage()
    {
        LuaApi.lua_gc(Handle, LuaApi.LUA_GCCOLLECT, 0);
        ReleaseAbandonedReferences();
    }

    /// <summary>
    /// Pushes the message handler, then returns the stack top before it. Push the function and its
    /// arguments, then call <see cref="Protect"/>. Room is made for <paramref name="values"/> values beyond
    /// the usual few (LUA_MINSTACK), which a call with many arguments must name.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int BeginCall(int values = 0)
    {
        if (IsClosed)
            throw new ObjectDisposedException(nameof(LuaState), "the Lua state is closed");
        if (!m_abandonedRefs.IsEmpty)
            ReleaseAbandonedReferences();
        // Lua does not check pushes: past the stack's end they overwrite the heap.
        if (LuaApi.lua_checkstack(Handle, LuaApi.LUA_MINSTACK + values) == 0)
            throw new InvalidOperationException($"the Lua stack cannot take {values} more values");
        var top = LuaApi.lua_gettop(Handle);
        LuaApi.lua_rawgeti(Handle, LuaApi.LUA_REGISTRYINDEX, m_tracebackRef);
        return top;
    }

    /// <summary>
    /// Calls the function above the handler pushed by <see cref="BeginCall"/> in protected mode. Results
    /// start at <paramref name="top"/> + 2; on an error the stack is back at <paramref name="top"/> and a
    /// <see cref="LuaException"/> is thrown.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Protect(int top, int arguments, int results)
    {
        if (LuaApi.lua_pcall(Handle, arguments, results, top + 1) != LuaApi.LUA_OK)
            throw TakeError(top);
    }

    private object?[] FinishCall(int top, int arguments)
    {
        Protect(top, arguments, LuaApi.LUA_MULTRET);
        var results = new object?[LuaApi.lua_gettop(Handle) - top - 1];
        for (var i = 0; i < results.Length; i++)
            results[i] = ToObject(Handle, top + 2 + i);
        LuaApi.lua_settop(Handle, top);
        return results;
    }

    /// <summary>Turns the error value on top (wrapped by the message handler) into the exception; restores the stack.</summary>
    private LuaException TakeError(int top)
    {
        var L = Handle;
        object? value;
        var traceback = "";
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_errorMarkRef);
        var marked = LuaApi.lua_getmetatable(L, -2) != 0 && LuaApi.lua_rawequal(L, -1, -2) != 0;
        LuaApi.lua_settop(L, top + 2);
        if (marked)
        {
            LuaApi.lua_rawgeti(L, -1, 2);
            traceback = LuaStrings.ToText(L, -1) ?? "";
            LuaApi.lua_pop(L, 1);
            LuaApi.lua_rawgeti(L, -1, 1);
            LuaApi.lua_remove(L, -2);
        }
        value = ToObject(L, -1);
        var message = value switch
        {
            string text => text,
            double number => number.ToString(System.Globalization.CultureInfo.InvariantCulture),
            null => "nil",
            _ => $"({LuaStrings.TypeName(LuaApi.lua_type(L, -1))} error value)",
        };
        LuaApi.lua_settop(L, top);
        return new LuaException(message, traceback, value);
    }

    internal void AbandonReference(int reference) => m_abandonedRefs.Enqueue(reference);

    /// <summary>Frees the registry slots of references that were dropped without being disposed.</summary>
    public void ReleaseAbandonedReferences()
    {
        while (m_abandonedRefs.TryDequeue(out var reference))
            LuaApi.luaL_unref(Handle, LuaApi.LUA_REGISTRYINDEX, reference);
    }

    /// <summary>
    /// Registry references in use (functions, tables and other values C# holds), for tests that check
    /// a component lets go of all it took. Slots below the free list's are the state's own.
    /// </summary>
    public int RegistryReferenceCount
    {
        get
        {
            const long firstReference = 4;
            var L = Handle;
            var count = 0;
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, LuaApi.LUA_REGISTRYINDEX) != 0)
            {
                // A free slot holds the number of the next free one.
                if (LuaApi.lua_isinteger(L, -2) != 0 && LuaApi.lua_tointegerx(L, -2, null) >= firstReference && LuaApi.lua_type(L, -1) != LuaApi.LUA_TNUMBER)
                    count++;
                LuaApi.lua_pop(L, 1);
            }
            return count;
        }
    }

    private void CreateObjectCache()
    {
        var L = Handle;
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 1);
        LuaStrings.Push(L, "v");
        LuaClassRegistry.SetField(L, -2, "__mode");
        LuaApi.lua_setmetatable(L, -2);
        Objects.CacheRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
    }

    private void Bootstrap()
    {
        var L = Handle;
        var code = LuaStrings.CString(LuaBootstrap.Code);
        var name = LuaStrings.CString("=velt.bootstrap");
        fixed (byte* p = code)
        fixed (byte* n = name)
            if (LuaApi.luaL_loadbufferx(L, p, (nuint)(code.Length - 1), n, null) != LuaApi.LUA_OK)
                throw new InvalidOperationException(LuaStrings.ToText(L, -1));
        Trampoline.PushFunction(L, &LuaLoader.Search);
        Trampoline.PushFunction(L, &LuaLoader.LoadScript);
        if (LuaApi.lua_pcall(L, 2, 2, 0) != LuaApi.LUA_OK)
            throw new InvalidOperationException(LuaStrings.ToText(L, -1));
        m_errorMarkRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        m_tracebackRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
    }

    /// <summary>Loads the chunk of the script <paramref name="name"/> through the current lookup; false leaves the error message on top.</summary>
    internal static bool LoadByName(nint L, string name) => LuaLoader.Load(L, name, name);
}
