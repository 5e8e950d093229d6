/*
 * Posts callbacks through the desktop veltcore library and checks what reaches Lua. A post is
 * handed over on a library thread, waits for the main thread, and runs its Lua function during the
 * next LuaGame.Step, so every test posts, waits for the library to go idle, steps a frame and then
 * reads Lua globals. The script's OnPaid records each table it receives as sorted key=value pairs
 * in the global calls, which makes the results comparable whatever order pairs gives.
 */
using Velt.Engine;
using Velt.Lua;

namespace Velt.Tests.Lua;

/// <summary>Platform calls from veltcore's own threads reaching Lua functions on the main thread.</summary>
public sealed class LuaNativeBridgeCallbackTests : IDisposable
{
    private const string Target = "Velt.LuaNativeBridgeCallback";

    private readonly LuaGame m_game = new(("Lua/App/Main.lua", """
        calls = {}
        function OnPaid(t)
          local keys = {}
          for k, v in pairs(t) do keys[#keys + 1] = k .. "=" .. v end
          table.sort(keys)
          calls[#calls + 1] = table.concat(keys, ";")
        end
        function Main() end
        """));

    public LuaNativeBridgeCallbackTests()
    {
        NativeBridge.Init();
        m_game.Start();
    }

    public void Dispose()
    {
        // Callbacks still under way must finish before the engine quits, or a library thread could
        // post into an engine that is shutting down.
        VeltcoreDesktop.VeltcoreWaitIdle();
        m_game.Dispose();
    }

    private static void PostFromPlatform(Dictionary<string, string>? parameters)
    {
        Assert.Equal(1, VeltcoreDesktop.VeltcorePostCallback(Target, "OnNativeCallback", NativeHelper.ToDictionary(parameters)));
        // Waiting here makes the outcome certain: the event is queued before the caller steps the
        // next frame.
        VeltcoreDesktop.VeltcoreWaitIdle();
    }

    [Fact]
    public void A_call_from_a_library_thread_calls_the_named_function_in_a_later_frame_with_the_other_parameters()
    {
        PostFromPlatform(new() { ["__lua__function"] = "OnPaid", ["order"] = "42", ["名字"] = "小明", ["empty"] = "" });
        // The library is idle, yet the count is still zero: delivery needs a frame on the main
        // thread.
        Assert.Equal(0.0, LuaGame.Eval("#calls"));

        LuaGame.Step();

        // The key that names the function is left out of the table, while an empty value is kept.
        Assert.Equal("empty=;order=42;名字=小明", LuaGame.Eval("calls[1]"));
        // A second frame shows that the event was taken off the queue and is not delivered again.
        LuaGame.Step();
        Assert.Equal(1.0, LuaGame.Eval("#calls"));
    }

    [Fact]
    public void Only_the_function_name_gives_an_empty_table()
    {
        PostFromPlatform(new() { ["__lua__function"] = "OnPaid" });
        LuaGame.Step();

        Assert.Equal("", LuaGame.Eval("calls[1]"));
    }

    [Fact]
    public void Without_a_function_name_nothing_happens_and_an_unknown_function_is_only_looked_up()
    {
        using var log = LogCapture.Begin();

        PostFromPlatform(new() { ["order"] = "42" });
        PostFromPlatform(null);
        PostFromPlatform(new() { ["__lua__function"] = "Nowhere", ["order"] = "42" });
        LuaGame.Step();

        Assert.Equal(0.0, LuaGame.Eval("#calls"));
        // Three posts give one log entry: the two without a function name are dropped silently.
        Assert.Contains("Nowhere", Assert.Single(log.Entries).Text);
        // A failed lookup must leave nothing behind on the Lua stack.
        Assert.Equal(0, LuaGame.State.StackTop);
    }

    [Fact]
    public void A_Lua_error_in_the_target_is_logged_and_later_events_of_the_frame_still_run()
    {
        LuaGame.State.DoString("function Fails() error('declined') end");
        using var log = LogCapture.Begin();

        PostFromPlatform(new() { ["__lua__function"] = "Fails" });
        PostFromPlatform(new() { ["__lua__function"] = "OnPaid", ["after"] = "yes" });
        LuaGame.Step();

        Assert.Contains("declined", Assert.Single(log.Lines(LogLevel.Error)));
        Assert.Equal("after=yes", LuaGame.Eval("calls[1]"));
    }

    [Fact]
    public void ToTable_makes_a_table_of_strings_from_CSharp_and_from_scripts_and_leaves_the_stack_as_it_was()
    {
        var map = new Dictionary<string, string> { ["a"] = "1", ["b"] = "two" };

        using (var table = map.ToTable())
        {
            Assert.Equal(0, LuaGame.State.StackTop);
            Assert.Equal("1", table["a"]);
            Assert.Equal("two", table["b"]);
        }
        using (var empty = new Dictionary<string, string>().ToTable())
            Assert.Empty(empty.Entries());

        // The C# dictionary itself becomes the global, so the script calls ToTable on it as a
        // method.
        LuaGame.State.SetGlobal("map", map);
        Assert.Equal("string:two", LuaGame.Eval("(function() local t = map:ToTable() return type(t.a) .. ':' .. t.b end)()"));
    }

    [Fact]
    public void A_splash_handler_set_by_a_script_runs_once_when_the_platform_reports()
    {
        LuaGame.State.DoString("splashes = 0\nVelt.SlashManager.DidAllSplashFinished = function() splashes = splashes + 1 end");

        for (var report = 0; report < 2; report++)
        {
            Assert.Equal(1, VeltcoreDesktop.VeltcorePostCallback("Velt.SlashManager", "OnAllSplashFinish", IntPtr.Zero));
            VeltcoreDesktop.VeltcoreWaitIdle();
            LuaGame.Step();
        }

        // Two reports give a count of one, so the handler does not run for the second.
        Assert.Equal(1.0, LuaGame.Eval("splashes"));
    }
}
