using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// A thousand views made from a template of ten bindings and destroyed (the frame that destroys
/// them included), per view: as Lua views (the creation function of velt.views makes the object,
/// sets the handler and binds the ten controls; enable, start and destroy reach Lua) against the
/// baseline of instantiating the same objects from a template without the view component, and
/// destroying them in the same frame. After the run the registry references left are printed (0 expected).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class LuaViewCreation
{
    private const int Views = 1000;
    private readonly SceneObject[] m_made = new SceneObject[Views];
    private BenchViewGame m_game = null!;
    private ObjectTemplate m_plain = null!;
    private int m_referencesBefore;

    [GlobalSetup]
    public void Setup()
    {
        m_game = new BenchViewGame("views");
        m_game.Start();
        m_plain = AssetsUtils.Load("UI/TenPlain")!;
        // The first view caches the creation function, which stays for the engine's life.
        LuaViewBehaviour.Create("UI/Ten").SceneObject.Destroy();
        EngineLoop.Step(1f / 60);
        m_referencesBefore = References();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// registry references left after the Lua views: {References() - m_referencesBefore}");
        m_game.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Views)]
    public void TemplateWithoutLua()
    {
        for (var i = 0; i < Views; i++)
            m_made[i] = AssetsUtils.NewGameObject(AssetsUtils.Load("UI/TenPlain")!);
        EngineLoop.Step(1f / 60);
        foreach (var made in m_made)
            made.Destroy();
        EngineLoop.Step(1f / 60);
    }

    [Benchmark(OperationsPerInvoke = Views)]
    public void LuaViewOfTenBindings()
    {
        for (var i = 0; i < Views; i++)
            m_made[i] = LuaViewBehaviour.Create("UI/Ten").SceneObject;
        EngineLoop.Step(1f / 60);
        foreach (var made in m_made)
            made.Destroy();
        EngineLoop.Step(1f / 60);
    }

    private static int References()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var state = LuaEngine.Instance.State!;
        state.CollectGarbage();
        return state.RegistryReferenceCount;
    }
}
