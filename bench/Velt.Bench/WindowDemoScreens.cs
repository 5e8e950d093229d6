using BenchmarkDotNet.Attributes;
using Velt.Cli.Run;
using Velt.Engine;
using Velt.Engine.Desktop;

namespace Velt.Bench;

/// <summary>
/// A frame of the demo booted as "velt run" boots it, in a real 1136 x 640 window (run under
/// xvfb-run where there is no screen), frames not paced: the first screen is the baseline, the
/// inventory screen (a grid of 10,000 items and a list of a million rows, each scrolled a little every
/// frame) the figure. Each benchmark boots its own demo.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class WindowDemoScreens
{
    private DesktopWindow m_window = null!;
    private BenchFolder m_folder = null!;
    private GridScroller? m_grid;
    private RecyclingListView? m_list;
    private int m_frame;

    [GlobalSetup(Target = nameof(FirstScreen))]
    public void SetupFirstScreen() => Boot();

    [GlobalSetup(Target = nameof(InventoryScreen))]
    public void SetupInventoryScreen()
    {
        Boot();
        var layer = UIRoot2d.GetInstance()!.midPriorityLayer!.Transform;
        // What the start button does: the inventory shown over the first view.
        LuaEngine.Instance.State!.DoString("require('App.Views.Screen').Show('UI/InventoryView', UIRoot2d.GetInstance().midPriorityLayer.Transform, function() end)", "=bench");
        for (var i = 0; i < 3; i++)
            m_window.RunFrame();
        m_grid = layer.Find("InventoryView/Inventory/Grid")!.SceneObject.GetComponent<GridScroller>();
        m_list = layer.Find("InventoryView/Inventory/List")!.SceneObject.GetComponent<RecyclingListView>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_window.Dispose();
        m_folder.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FirstScreen() => m_window.RunFrame();

    [Benchmark]
    public void InventoryScreen()
    {
        var step = (m_frame++ % 200) * 3;
        m_grid!.ScrollOffset = step;
        m_list!.ScrollOffset = step * 7;
        m_window.RunFrame();
    }

    private void Boot()
    {
        EngineLoop.Reset();
        m_folder = new BenchFolder("demo-screens");
        m_window = DesktopWindow.Open(new WindowSettings("Velt bench", 1136, 640) { Resizable = false, Sound = false });
        var game = RunnableGame.Find(null);
        if (!game.Prepare(TextWriter.Null, Console.Error))
            throw new InvalidOperationException("the demo did not pack");
        var scene = FirstScene.Read(game.PackagePath, out var problem) ?? throw new InvalidOperationException(problem);
        GameRun.Start(game, scene, Path.Combine(m_folder.Root, "writable"));
        for (var i = 0; i < 3; i++)
            m_window.RunFrame();
        App.TargetFrameRate = 0;
        App.RunInBackground = true;
    }
}
