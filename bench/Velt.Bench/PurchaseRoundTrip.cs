using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// 2,000 purchases one after the other, each the whole flow: Lua calls StartPurchase, the library's
/// simulation answers from a new thread of its own, the result is posted to the runloop, and the main
/// thread steps frames until the Lua callback has counted it. The baseline is the platform round trip
/// of the native bridge made the same way, one call at a time: veltcore calls the framework from a new
/// thread with a "__lua__function" map and the main thread steps until that Lua function has run.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class PurchaseRoundTrip
{
    private const int Calls = 2_000;

    private BenchFolder? m_folder;
    private IntPtr m_dict;
    private Velt.Lua.LuaFunction? m_buy;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Log.Sink = new SilentLog();
        m_folder = new BenchFolder("purchase");
        App.PersistentDataPath = m_folder.Root;
        Directory.CreateDirectory(m_folder.Root + "/Lua/App");
        File.WriteAllText(m_folder.Root + "/Lua/App/Main.lua", """
            received = 0
            function OnPaid(t) received = received + 1 end
            local purchase = Velt.SDKCenter.GetPurchase()
            purchase.DidPurchaseFinishedCallback = function(e) if e == nil then received = received + 1 end end
            function Buy() purchase:StartPurchase() end
            function Main()
              purchase:Prepare()
              purchase:SetOtherInfo("ProductId", "coins_100")
            end
            """);
        FileUtils.Instance.AddSearchPath(m_folder.Root);
        _ = new SceneObject(ComponentSingleton.RootObjectName);
        NativeBridge.Init();
        LuaEngine.Instance.Init();
        m_buy = LuaEngine.Instance.State!.GetFunction("Buy");
        m_dict = NativeHelper.ToDictionary(new() { ["__lua__function"] = "OnPaid", ["order"] = "42" });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        VeltcoreDesktop.VeltcoreWaitIdle();
        m_buy?.Dispose();
        SDKCenter.GetPurchase().DidPurchaseFinishedCallback = null;
        EngineLoop.Quit();
        m_folder?.Dispose();
    }

    // The record of every service call grows by each purchase: it starts empty each iteration, and Main prepares the store again.
    [IterationSetup]
    public void ResetCount()
    {
        VeltcoreDesktop.VeltcoreWaitIdle();
        ServiceSimulation.Reset();
        LuaEngine.Instance.State!.DoString("received = 0; Main()");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void PlatformCallToLua()
    {
        for (var i = 1; i <= Calls; i++)
        {
            if (VeltcoreDesktop.VeltcorePostCallback("Velt.LuaNativeBridgeCallback", "OnNativeCallback", m_dict) != 1)
                throw new InvalidOperationException(VeltcoreDesktop.LastError());
            StepUntilReceived(i);
        }
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void PurchaseFromLua()
    {
        for (var i = 1; i <= Calls; i++)
        {
            m_buy!.Invoke();
            StepUntilReceived(i);
        }
    }

    private static void StepUntilReceived(long count)
    {
        var state = LuaEngine.Instance.State!;
        while (Convert.ToInt64(state.GetGlobal("received")) < count)
            EngineLoop.Step(0);
    }
}
