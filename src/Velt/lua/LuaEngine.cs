using System.Diagnostics;
using System.Globalization;
using Velt.Engine;
using Velt.Lua;
using Velt.Lua.Modules;
using Velt.Lua.Modules.Lpeg;
using Velt.Lua.Modules.Mime;
using Velt.Lua.Modules.Pb;
using Velt.Lua.Modules.Socket;
using Velt.Lua.Native;

namespace Velt;

/// <summary>
/// The one Lua virtual machine of the application, as a component singleton under "GameApplication".
/// <see cref="Init"/> builds a fresh state and runs "App/Main.lua" and its "Main"; destroying the
/// engine's object (or quitting) shuts the state down once. The state, the frame pump and the
/// "OnLevelWasLoaded" reference live in the <see cref="LuaHost"/> base. Main thread only.
/// </summary>
public sealed class LuaEngine : LuaHost
{
    public const string EntryScript = "App/Main.lua";

    private static LuaEngine? s_instance;

    private bool m_initialised;

    public static LuaEngine Instance => ComponentSingleton.Obtain(ref s_instance);

    /// <summary>The engine whose state is running, for the framework's calls into Lua; null when none is.</summary>
    internal static new LuaEngine? Current => LuaHost.Current as LuaEngine;

    /// <summary>The running engine's state, for views and cells; null when no engine runs (or it was purged). Never creates an engine.</summary>
    internal static LuaState? RunningStateIfAny => s_instance is { IsDestroyed: false, State: { IsClosed: false } state } ? state : null;

    /// <summary>
    /// Starts the engine. A missing entry script, a Lua error in it or in "Main", or a missing "Main" is
    /// logged with its traceback and stops the start there.
    /// </summary>
    public void Init()
    {
        if (m_initialised)
            throw new InvalidOperationException("this Lua engine was started already; a new one comes from LuaEngine.Instance after PurgeInstance");
        m_initialised = true;
        LuaHost.Current = this;
        InitLoader();
        var state = CreateState();
        OpenLibs();
        LuaApi.lua_settop(state.Handle, 0);
        global::Velt.LuaBindings.Register(state);
        StartState();
        try
        {
            StartMain();
        }
        catch (LuaException e)
        {
            Log.Error(e.Message);
            return;
        }
        Scenes.Loaded += OnSceneLoaded;
    }

    /// <summary>Makes the script locator; it becomes the one the binding layer asks.</summary>
    public LuaFileLookup InitLoader() => new LuaFileLoader();

    /// <summary>Opens the native modules this build has: struct, cjson and cjson.safe; pb (protoc preloaded); lpeg (and re); mime.core (and mime); socket.core and socket preloaded.</summary>
    public void OpenLibs()
    {
        var state = RunningState();
        LuaPb.Open(state);
        LuaStruct.Open(state);
        LuaSocketCore.Open(state);
        LuaCJson.Open(state);
        LuaLpeg.Open(state);
        LuaMime.Open(state);
    }

    /// <summary>Runs the entry script, keeps "OnLevelWasLoaded", calls "Main" and logs how long that took.</summary>
    public void StartMain()
    {
        var state = RunningState();
        var started = Stopwatch.GetTimestamp();
        state.DoFile(EntryScript);
        // The hook is optional: its miss is a note, not a warning. A missing Main is the one error below.
        LevelLoaded = state.FindFunction("OnLevelWasLoaded");
        if (LevelLoaded == null)
            Log.Info("Lua function 'OnLevelWasLoaded' not found: scene loads call no script");
        using (var main = state.FindFunction("Main") ?? throw new LuaException($"{EntryScript} defines no global function Main", ""))
            main.Invoke();
        var cost = Math.Abs(Stopwatch.GetElapsedTime(started).TotalSeconds);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Lua Engine start main cost: {0}", cost));
    }

    /// <summary>Calls the global Lua function <paramref name="funcName"/> if it exists (a miss is logged); a Lua error is raised to the caller.</summary>
    public void CallFunction(string funcName, params object?[] args)
    {
        using var function = RunningState().GetFunction(funcName);
        function?.Call(args);
    }

    /// <summary>Shuts the Lua side down now: "OnApplicationQuit", then the pump and the state go. Only the first call does anything.</summary>
    public new void Destroy()
    {
        var state = State;
        if (state == null)
        {
            ForgetInstance();
            return;
        }
        Scenes.Loaded -= OnSceneLoaded;
        CallQuietly(state, "OnApplicationQuit");
        TakeState();
        StopPump();
        state.Dispose();
        if (LuaHost.Current == this)
            LuaHost.Current = null;
        ForgetInstance();
    }

    /// <summary>
    /// Forgets the cached creation functions of views and grid cells (the next ones are looked up in the
    /// new state), destroys the engine's object (its state shuts down at the end of the frame) and forgets the engine.
    /// </summary>
    public static void PurgeInstance()
    {
        // Not released: they belong to the old state, which goes with its engine.
        LuaViewBehaviour.ForgetCreateFunction();
        LuaGridCell.ForgetCreateFunction();
        if (s_instance is { IsDestroyed: false } engine)
            engine.SceneObject.Destroy();
        s_instance = null;
    }

    protected override void OnDestroyed() => Destroy();

    protected override void OnApplicationQuit() => Destroy();

    private LuaState RunningState() =>
        State ?? throw new InvalidOperationException("the Lua engine has no state: call Init first");

    private void OnSceneLoaded(int buildIndex)
    {
        if (LevelLoaded is { IsDisposed: false } onLevelWasLoaded)
        {
            try
            {
                onLevelWasLoaded.Invoke(buildIndex);
            }
            catch (LuaException e)
            {
                Log.Error(e.Message);
            }
        }
        State?.Callbacks.Refresh();
    }

    // A script need not define it, so a miss is not worth a line.
    private static void CallQuietly(LuaState state, string name)
    {
        using var function = state.FindFunction(name);
        try
        {
            function?.Invoke();
        }
        catch (LuaException e)
        {
            Log.Error(e.Message);
        }
    }

    // Only this engine's own entry: a purged engine shut down late must not forget its successor.
    private void ForgetInstance()
    {
        if (s_instance == this)
            s_instance = null;
    }
}
