/*
 * Measures how fast a burst of platform callbacks from another thread reaches a Lua function.
 * Setup writes a small Main.lua whose OnPaid counts calls in the global received, then starts the
 * bridge and the Lua engine. Each benchmark lets its thread post the calls while the main thread
 * steps frames and polls that counter. The counter has to be zero at the start of each invocation.
 */
using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// 100,000 platform calls for one Lua function, each a "__lua__function" map: from one veltcore thread
/// through the registered callback, against the same events posted by a managed thread; the main thread
/// steps frames until every call has reached Lua.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class PlatformRoundTrip
{
    private const int Calls = 100_000;
    private const string Target = "Velt.LuaNativeBridgeCallback";
    private const string Method = "OnNativeCallback";

    private BenchFolder? m_folder;
    /// <summary>
    /// One native dictionary, built in Setup and passed with each call of both benchmarks.
    /// </summary>
    private IntPtr m_dict;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Log.Sink = new SilentLog();
        m_folder = new BenchFolder("roundtrip");
        App.PersistentDataPath = m_folder.Root;
        Directory.CreateDirectory(m_folder.Root + "/Lua/App");
        File.WriteAllText(m_folder.Root + "/Lua/App/Main.lua", "received = 0\nfunction OnPaid(t) received = received + 1 end\nfunction Main() end");
        FileUtils.Instance.AddSearchPath(m_folder.Root);
        _ = new SceneObject(ComponentSingleton.RootObjectName);
        NativeBridge.Init();
        LuaEngine.Instance.Init();
        m_dict = NativeHelper.ToDictionary(new() { ["__lua__function"] = "OnPaid", ["order"] = "42" });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Lets veltcore finish its work before the engine that receives its callbacks quits.
        VeltcoreDesktop.VeltcoreWaitIdle();
        EngineLoop.Quit();
        m_folder?.Dispose();
    }

    /// <summary>
    /// BenchmarkDotNet runs one invocation per iteration when there is an iteration setup, so this
    /// precedes each one. With the count still at 100,000, StepUntilReceived would return at once
    /// and measure nothing.
    /// </summary>
    [IterationSetup]
    public void ResetCount() => LuaEngine.Instance.State!.DoString("received = 0");

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void FromAManagedThread()
    {
        var poster = new Thread(() =>
        {
            for (var i = 0; i < Calls; i++)
                NativeBridge.CNativeBridgeCallback(Target, Method, m_dict);
        });
        poster.Start();
        StepUntilReceived();
        poster.Join();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void FromAVeltcoreThread()
    {
        // Any result but 1 means the calls were not posted, and waiting for them would not end.
        if (VeltcoreDesktop.VeltcorePostCallbacks(Target, Method, m_dict, Calls) != 1)
            throw new InvalidOperationException(VeltcoreDesktop.LastError());
        StepUntilReceived();
        VeltcoreDesktop.VeltcoreWaitIdle();
    }

    private static void StepUntilReceived()
    {
        var state = LuaEngine.Instance.State!;
        // Runs on the calling thread, and a time step of 0 delivers calls without advancing game
        // time.
        while (Convert.ToInt64(state.GetGlobal("received")) < Calls)
            EngineLoop.Step(0);
    }
}
