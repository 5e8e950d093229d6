/*
 * Takes the Lua engine through its life: creation without a state, Init with the entry script
 * Lua/App/Main.lua and its Main, frames with scene loads, and shutdown by destroy, quit or purge.
 * Each test builds a LuaGame, starts the engine, and reads results through Lua globals, the
 * engine's properties or the captured log. Where the log is checked, the place of LogCapture.Begin
 * matters: before the start it includes the start's own lines, after it only what follows.
 */
using System.Globalization;
using Velt.Engine;
using Velt.Lua;

namespace Velt.Tests.Lua;

public sealed class LuaEngineTests
{
    /// <summary>
    /// The text after this prefix is parsed as a number, so nothing else may follow the cost on its
    /// line.
    /// </summary>
    private const string CostLine = "Lua Engine start main cost: ";

    private static (string, string) EntryScript(string body) => ("Lua/App/Main.lua", body);

    [Fact]
    public void Init_runs_the_entry_script_and_Main_once_and_logs_the_cost_in_seconds()
    {
        using var game = new LuaGame(
            EntryScript("""
                 local net = require("App.Net")
                 started = 0
                 function Main() started = started + 1; greeting = net.hello end
                 """),
            ("Lua/App/Net.lua", "return { hello = 'from App/Net' }"));
        using var log = LogCapture.Begin();

        var engine = LuaEngine.Instance;
        // Asking for Instance creates the engine but no state; that comes with Init.
        Assert.Null(engine.State);
        engine.Init();

        Assert.Equal(1.0, LuaGame.Eval("started"));
        Assert.Equal("from App/Net", LuaGame.Eval("greeting"));
        var cost = Assert.Single(log.Lines(LogLevel.Info), line => line.StartsWith(CostLine, StringComparison.Ordinal));
        Assert.True(double.Parse(cost[CostLine.Length..], CultureInfo.InvariantCulture) >= 0);
        Assert.Equal("LuaEngine", engine.SceneObject.Name);
        Assert.Same(game.Root.Transform, engine.Transform.Parent);
        Assert.True(engine.GetComponent<LuaFramePump>()!.IsRunning);
        // An engine starts once: a second Init throws instead of running Main again.
        Assert.Throws<InvalidOperationException>(engine.Init);
    }

    [Fact]
    public void Scripts_see_the_framework_classes_and_the_native_modules_this_build_has()
    {
        using var game = new LuaGame(EntryScript("function Main() end"), ("Lua/data.bin", "a\0b"));
        game.Start();

        // pcall around a field access gives false when scripts cannot reach the member, so
        // langInit and nativeCallback are expected false. A named field keeps only the first of
        // pcall's results, dropping the message. The socket line depends on its order: it must see
        // socket.core not loaded, but preloaded as a function, before require runs.
        var seen = (LuaTable)LuaGame.State.DoString("""
            local loaded = package.loaded
            return {
              version = Velt.Core.Version,
              info = type(Velt.Manifest.Info),
              md5 = Velt.Md5.Gen("abc"),
              uiRoot = type(UIRoot2d),
              langGet = type(Velt.Lang.Get),
              langInit = pcall(function() return Velt.Lang.Init end),
              callback = type(Velt.UpdateManager.OnPostUpdateFinish),
              nativeCallback = pcall(function() return Velt.NativeBridge.CNativeBridgeCallback end),
              cjson = loaded["cjson"] ~= nil and loaded["cjson.safe"] ~= nil and loaded["cjson"] ~= loaded["cjson.safe"],
              struct = struct.size("i4"),
              lpeg = lpeg.match(require("re").compile("{%a+}"), "ab1"),
              mime = require("mime").b64("hi"),
              socket = loaded["socket.core"] == nil and type(package.preload["socket.core"]) == "function" and require("socket")._VERSION,
              pb = loaded["pb"] == pb and type(require("protoc").load),
              bytes = Velt.FileUtils.Instance:LuaGetDataFromFile("Lua/data.bin"),
              postUpdate = pcall(function() Velt.UpdateManager.Instance.OnPostUpdateFinishCallback = function() end end),
            }
            """)[0]!;

        Assert.Equal("", seen["version"]);
        Assert.Equal("table", seen["info"]);
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", seen["md5"]);
        Assert.Equal("table", seen["uiRoot"]);
        Assert.Equal("function", seen["langGet"]);
        Assert.Equal(false, seen["langInit"]);
        Assert.Equal("table", seen["callback"]);
        Assert.Equal(false, seen["nativeCallback"]);
        Assert.Equal(true, seen["cjson"]);
        Assert.Equal(4.0, seen["struct"]);
        Assert.Equal("ab", seen["lpeg"]);
        Assert.Equal("aGk=", seen["mime"]);
        Assert.Equal("LuaSocket 3.1.0", seen["socket"]);
        // The 'and' yields the type name only if the global pb is the loaded module; otherwise the
        // value would be false.
        Assert.Equal("function", seen["pb"]);
        Assert.Equal("a\0b", seen["bytes"]);
        Assert.Equal(true, seen["postUpdate"]);
        Assert.NotNull(UpdateManager.Instance.OnPostUpdateFinishCallback);
    }

    [Fact]
    public void Bytes_a_script_reads_through_FileUtils_load_only_as_text()
    {
        using var game = new LuaGame(EntryScript("function Main() end"));
        game.Start();
        // Lua's io.open creates no folders, so this file is written first to bring the Update
        // folder into being.
        game.WriteUpdate("placeholder.txt", "");
        LuaGame.State.SetGlobal("folder", game.World.WritablePath + "/Update");

        var results = LuaGame.State.DoString("""
            local file = io.open(folder .. "/chunk.bin", "wb")
            file:write(string.dump(function() return "compiled" end))
            file:close()
            local bytes = Velt.FileUtils.Instance:LuaGetDataFromFile("chunk.bin")
            local chunk, message = load(bytes)
            return #bytes > 0, chunk, message
            """);

        // The bytes were read, but load refuses them: its mode here is text only, so a dumped
        // function gives nil and a message.
        Assert.Equal(new object?[] { true, null, "attempt to load a binary chunk (mode is 't')" }, results);
    }

    [Theory]
    [InlineData(null, "cannot open script 'App/Main.lua'")]
    [InlineData("function Main( end", "Lua/App/Main.lua:1:")]
    [InlineData("local x = 1", "defines no global function Main")]
    [InlineData("\nfunction Main()\n  error('no way')\nend", "Lua/App/Main.lua:3: no way")]
    public void A_failing_start_logs_the_error_with_where_it_happened_and_stops_before_the_cost_line(string? script, string expected)
    {
        using var game = script == null ? new LuaGame() : new LuaGame(EntryScript(script));
        using var log = LogCapture.Begin();

        game.Start();

        var error = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains(expected, error);
        Assert.Empty(log.Lines(LogLevel.Warning));
        Assert.DoesNotContain(log.Lines(LogLevel.Info), line => line.StartsWith(CostLine, StringComparison.Ordinal));
    }

    [Fact]
    public void An_error_inside_Main_comes_with_its_traceback()
    {
        // Main calls deep as a plain statement; a tail call, 'return deep()', would drop Main from
        // the traceback.
        using var game = new LuaGame(EntryScript("local function deep() error('boom') end\nfunction Main() deep() end"));
        using var log = LogCapture.Begin();

        game.Start();

        var error = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains("stack traceback:", error);
        Assert.Contains("in function 'Main'", error);
    }

    [Fact]
    public void A_loaded_scene_reaches_OnLevelWasLoaded_with_its_build_index()
    {
        using var game = new LuaGame(EntryScript("loads = {}\nfunction OnLevelWasLoaded(i) loads[#loads + 1] = i end\nfunction Main() end"));
        Scenes.Add(() => { });
        Scenes.Add(() => { });
        // The engine sits under Root, so Root must survive the loads for the engine to hear of
        // them.
        game.Root.KeepAcrossSceneLoads();
        game.Start();

        // Each load gets its own frame, so the calls arrive one by one: 1, then 0.
        Scenes.Load(1);
        LuaGame.Step();
        Scenes.Load(0);
        LuaGame.Step();

        Assert.Equal("1,0", LuaGame.Eval("table.concat(loads, ',')"));
    }

    [Fact]
    public void Without_OnLevelWasLoaded_the_start_notes_it_without_a_warning_and_scene_loads_go_on()
    {
        using var game = new LuaGame(EntryScript("function Main() end"));
        Scenes.Add(() => { });
        game.Root.KeepAcrossSceneLoads();
        // Begun before the start, because the note about the missing function is written there.
        using var log = LogCapture.Begin();
        game.Start();

        Scenes.Load(0);
        LuaGame.Step();

        Assert.Empty(log.Lines(LogLevel.Warning));
        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Contains("Lua function 'OnLevelWasLoaded' not found: scene loads call no script", log.Lines(LogLevel.Info));
    }

    [Fact]
    public void Destroying_the_engine_then_quitting_calls_OnApplicationQuit_once_and_closes_the_state()
    {
        using var game = new LuaGame(EntryScript("function OnApplicationQuit() Velt.Engine.Log.Info('quit') end\nfunction Main() end"));
        var engine = game.Start();
        // State and pump are taken now, because the engine's State is null once it is destroyed.
        var state = engine.State!;
        var pump = engine.GetComponent<LuaFramePump>()!;
        using var log = LogCapture.Begin();

        engine.SceneObject.Destroy();
        LuaGame.Step();
        EngineLoop.Quit();

        // One line in all: quitting after the destroy does not call the function again.
        Assert.Equal(["quit"], log.Lines(LogLevel.Info));
        Assert.True(state.IsClosed);
        Assert.Null(engine.State);
        Assert.False(pump.IsRunning);
        Assert.Null(LuaEngine.Current);
    }

    [Fact]
    public void Without_OnApplicationQuit_shutdown_is_silent()
    {
        using var game = new LuaGame(EntryScript("function Main() end"));
        game.Start();
        // Begun after the start, whose cost line would otherwise be among the entries.
        using var log = LogCapture.Begin();

        EngineLoop.Quit();

        Assert.Empty(log.Entries);
    }

    [Fact]
    public void After_PurgeInstance_a_new_engine_has_no_state_until_Init_which_runs_the_entry_script_again()
    {
        using var game = new LuaGame(EntryScript("function OnApplicationQuit() Velt.Engine.Log.Info('quit') end\nfunction Main() end"));
        var old = game.Start();
        var oldState = old.State!;
        using var log = LogCapture.Begin();

        LuaEngine.PurgeInstance();
        var fresh = LuaEngine.Instance;
        Assert.NotSame(old, fresh);
        Assert.Null(fresh.State);
        // After this frame the purged engine is destroyed and its state closed, while Instance
        // stays the new one.
        LuaGame.Step();

        Assert.True(old.IsDestroyed);
        Assert.True(oldState.IsClosed);
        Assert.Same(fresh, LuaEngine.Instance);
        fresh.Init();
        // The capture began after the first start, so the old engine's quit line comes first and
        // the only cost line belongs to the new Init.
        Assert.Equal("quit", log.Lines(LogLevel.Info)[0]);
        Assert.Single(log.Lines(LogLevel.Info), line => line.StartsWith(CostLine, StringComparison.Ordinal));
        Assert.Same(fresh, LuaEngine.Current);
    }

    [Fact]
    public void CallFunction_passes_its_arguments_and_a_missing_function_only_logs_the_miss()
    {
        using var game = new LuaGame(EntryScript("function Add(a, b) sum = a + b end\nfunction Main() end"));
        var engine = game.Start();
        using var log = LogCapture.Begin();

        // The integer and the double both arrive as Lua numbers: 2 + 3.5 sets sum to 5.5. The
        // unknown name below throws nothing and leaves one warning.
        engine.CallFunction("Add", 2, 3.5);
        engine.CallFunction("Nowhere", 1);

        Assert.Equal(5.5, LuaGame.Eval("sum"));
        Assert.Contains("Nowhere", Assert.Single(log.Lines(LogLevel.Warning)));
    }
}
