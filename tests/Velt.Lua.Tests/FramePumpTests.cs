/*
 * Drives the engine loop by hand and checks what Lua scripts see of it through a LuaFramePump:
 * frame events, waits in coroutines, error logging and shutdown. Each test loads a script with
 * Run, advances time with EngineLoop.Step, then reads script globals or captured log lines. The
 * loop and clock are static, so the constructor resets them before it builds the script folder and
 * attaches the pump to that folder's state.
 */
using Velt.Engine;

namespace Velt.Lua.Tests;

public sealed class FramePumpTests : IDisposable
{
    private readonly ScriptFolder m_folder;
    private readonly LuaFramePump m_pump;

    public FramePumpTests()
    {
        EngineLoop.Reset();
        m_folder = new ScriptFolder();
        m_pump = new SceneObject("LuaEngine").AddComponent<LuaFramePump>();
        m_pump.Attach(m_folder.State);
    }

    public void Dispose()
    {
        // The pump is stopped while the Lua state is still open, since its handlers and coroutines
        // live in that state.
        m_pump.Stop();
        m_folder.Dispose();
    }

    private object?[] Run(string code) => m_folder.State.DoString(code, "=pump");

    [Fact]
    public void HandlersGetTheirEventsUntilTheyUnsubscribe()
    {
        // The owner passed to Add arrives as the handler's first argument, self. It is also kept
        // in the global ownerOf because the later Remove runs in another chunk, where the local is
        // out of reach, and names the same function and owner.
        Run("""
            frames = require 'velt.frames'
            seen = {}
            local owner = { name = 'o' }
            function onFrame(dt, unscaled) seen[#seen + 1] = 'frame ' .. dt .. ' ' .. unscaled end
            function onLate() seen[#seen + 1] = 'late' end
            function onFixed(self, dt) seen[#seen + 1] = self.name .. ' fixed ' .. dt end
            frames.OnFrame:Add(onFrame)
            frames.OnLateFrame:Add(onLate)
            frames.OnFixedStep:Add(onFixed, owner)
            ownerOf = owner
            """);
        // At half speed a step of 0.1 gives 0.05 of scaled time: room for two fixed steps of 0.02,
        // and a frame that gets 0.05 scaled and 0.1 unscaled. The long decimals in the expected
        // text are those floats widened to Lua's doubles.
        Clock.TimeScale = 0.5f;
        EngineLoop.Step(0.1f);
        Run("frames.OnFrame:Remove(onFrame) frames.OnFixedStep:Remove(onFixed, ownerOf)");
        // Only onLate is still subscribed, so this step adds just the second 'late'.
        EngineLoop.Step(0.1f);
        var seen = (LuaTable)m_folder.State.GetGlobal("seen")!;
        var lines = Enumerable.Range(1, (int)seen.Length).Select(i => (string)seen[i]!).ToArray();
        Assert.Equal(new[] { "o fixed 0.019999999552965", "o fixed 0.019999999552965", "frame 0.050000000745058 0.10000000149012", "late", "late" }, lines);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillRun()
    {
        using var log = LogCapture.Begin();
        Run("""
            local frames = require 'velt.frames'
            count = 0
            frames.OnFrame:Add(function() error('bad handler') end)
            frames.OnFrame:Add(function() count = count + 1 end)
            """);
        EngineLoop.Step(0.1f);
        EngineLoop.Step(0.1f);
        Assert.Equal(2.0, m_folder.State.GetGlobal("count"));
        // Two steps give two errors: a handler that fails stays subscribed and is logged again on
        // the next frame.
        Assert.Equal(2, log.Lines(LogLevel.Error).Count);
        Assert.All(log.Lines(LogLevel.Error), line =>
        {
            // The chunk is named "=pump" and the failing handler stands on its third line, hence
            // pump:3.
            Assert.Contains("Lua OnFrame handler error: pump:3: bad handler", line);
            Assert.Contains("stack traceback:", line);
        });
    }

    [Fact]
    public void CoroutinesWaitForSecondsFramesAndTheEndOfTheFrame()
    {
        Run("""
            local waits = require 'velt.waits'
            local frames = require 'velt.frames'
            log = {}
            local function note(text) log[#log + 1] = text .. '@' .. Velt.Engine.Clock.FrameCount end
            frames.OnLateFrame:Add(function() note('late') end)
            waits.Start(function() note('start') waits.Seconds(0.25) note('seconds') end)
            waits.Start(function() waits.Frames(2) note('frames') end)
            waits.Start(function() waits.EndOfFrame() note('end') waits.EndOfFrame() note('end again') end)
            """);
        // Three steps of 0.1 reach 0.3, so the wait of 0.25 seconds ends in the third step, where
        // FrameCount is 2. Frames(2) ends in the second.
        for (var i = 0; i < 3; i++)
            EngineLoop.Step(0.1f);
        var log = (LuaTable)m_folder.State.GetGlobal("log")!;
        var lines = Enumerable.Range(1, (int)log.Length).Select(i => (string)log[i]!).ToArray();
        // 'start' is noted inside waits.Start, before any step. EndOfFrame resumes after the late
        // handlers, and a second EndOfFrame waits for the next frame instead of returning in the
        // same one.
        Assert.Equal(new[] { "start@0", "late@0", "end@0", "frames@1", "late@1", "end again@1", "seconds@2", "late@2" }, lines);
    }

    [Fact]
    public void AFailingCoroutineIsReportedWithItsTracebackAndOthersGoOn()
    {
        using var log = LogCapture.Begin();
        Run("""
            local waits = require 'velt.waits'
            done = false
            waits.Start(function() waits.Frames(1) error('coroutine broke') end)
            waits.Start(function() waits.Frames(1) done = true end)
            """);
        EngineLoop.Step(0.1f);
        Assert.Equal(true, m_folder.State.GetGlobal("done"));
        var line = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains("Lua coroutine error: pump:3: coroutine broke", line);
        Assert.Contains("stack traceback:", line);
    }

    [Fact]
    public void StoppingThePumpReleasesEveryHook()
    {
        // The coroutine adds 100 and the handlers 1, so a wrong total would tell which of them
        // still ran.
        Run("""
            local frames, waits = require 'velt.frames', require 'velt.waits'
            calls = 0
            frames.OnFrame:Add(function() calls = calls + 1 end)
            frames.OnLateFrame:Add(function() calls = calls + 1 end)
            waits.Start(function() waits.Frames(1) calls = calls + 100 end)
            """);
        // Dispose stops the pump again after this test, so Stop must bear a second call.
        m_pump.Stop();
        EngineLoop.Step(0.1f);
        Assert.False(m_pump.IsRunning);
        Assert.Equal(new object?[] { 0.0, 0.0, 0.0, 0.0 },
            Run("local f, w = require 'velt.frames', require 'velt.waits' return calls, f.OnFrame:Count(), f.OnLateFrame:Count(), w.Count()"));
    }

    [Fact]
    public void WaitingOutsideACoroutineIsAClearError()
    {
        // The chunk itself is no coroutine begun by waits.Start, so the wait has to raise an
        // error, which DoString passes on as a LuaException.
        var error = Assert.Throws<LuaException>(() => Run("require('velt.waits').Seconds(1)"));
        Assert.Contains("waits.seconds must be called inside a coroutine started with waits.Start", error.LuaMessage);
    }
}
