/*
 * Packs a copy of the controls sample, checks the package's entries, then loads the extracted
 * bundles with the engine inside the test process. The canvas is instantiated from its bundle
 * after its dependencies are loaded, and references between its parts are compared with the
 * objects found by path. The engine's state belongs to the process, so the constructor resets it
 * before each test.
 */
using Velt.Engine;

namespace Velt.Cli.Tests;

/// <summary>The sample game of every control, packed as it is committed.</summary>
public sealed class ControlsSampleTests : IDisposable
{
    private readonly GameFolder m_game = new();

    public ControlsSampleTests()
    {
        EngineLoop.Reset();
        // The folder that GameFolder provides is removed first, so that only the sample's own
        // files are packed.
        Directory.Delete(m_game.Game, recursive: true);
        GameFolder.CopyFolder(Path.Combine(AppContext.BaseDirectory, "Samples", "controls"), m_game.Game);
    }

    public void Dispose() => m_game.Dispose();

    [Fact]
    public void The_sample_packs_and_its_canvas_comes_out_of_the_bundles_with_its_parts_wired()
    {
        var result = m_game.Pack();

        Assert.True(result.Succeeded, string.Join('\n', result.Errors));
        var entries = m_game.Entries();
        Assert.Contains("scene/first.json", entries.Keys);
        Assert.Contains("assets/Lua/App/Main.lua", entries.Keys);
        Assert.DoesNotContain(entries.Keys, name => name.Contains("license", StringComparison.OrdinalIgnoreCase));

        var folder = m_game.ExtractBundles();
        // Bundle names contain slashes, but each bundle is one file in a flat folder:
        // rawassets/ui/controls is looked up as rawassets%2Fui%2Fcontrols. Within this method the
        // name File means this function, not System.IO.File.
        string File(string bundle) => Path.Combine(folder, Uri.EscapeDataString(bundle));
        var manifest = AssetBundle.LoadFromFile(File("assetbundle"))!.LoadAsset<BundleManifest>("AssetBundleManifest")!;
        var dependencies = manifest.GetAllDependencies("rawassets/ui/controls");
        // Sorting both sides the same way leaves the manifest's order out of the comparison, while
        // an extra or missing dependency still fails.
        Assert.Equal(["rawassets/fonts/dejavusans", "rawassets/images/check", "rawassets/images/knob", "rawassets/images/panel"], dependencies.Order(StringComparer.Ordinal));
        // These are loaded before the canvas is instantiated, so that its references into other
        // bundles, such as the label's font, can be resolved.
        foreach (var dependency in dependencies)
            Assert.NotNull(AssetBundle.LoadFromFile(File(dependency)));
        var canvas = AssetBundle.LoadFromFile(File("rawassets/ui/controls"))!.LoadAsset<ObjectTemplate>("Controls")!.Instantiate();

        var slider = canvas.Transform.Find("Slider")!.SceneObject.GetComponent<Slider>()!;
        // Same compares identity, so the slider must point at the very Fill inside this instance;
        // an equal-looking object elsewhere would fail.
        Assert.Same(canvas.Transform.Find("Slider/FillArea/Fill"), slider.Fill);
        Assert.Same(canvas.Transform.Find("Slider/HandleArea/Handle"), slider.Handle);
        Assert.Equal(0.3f, slider.Value);
        var music = canvas.Transform.Find("CheckBoxes/Music")!.SceneObject.GetComponent<Toggle>()!;
        Assert.Null(music.Group);
        Assert.False(music.IsOn);
        var difficulty = canvas.Transform.Find("Difficulty")!.SceneObject.GetComponent<ToggleGroup>()!;
        Assert.Equal(["Easy", "Normal", "Hard"], difficulty.Toggles.Select(toggle => toggle.SceneObject.Name));
        // If no toggle is on, the ?. yields null and the comparison fails with a clear message
        // instead of a null reference exception.
        Assert.Equal("Normal", difficulty.ToggleOn?.SceneObject.Name);
        var scrollView = canvas.Transform.Find("ScrollView")!.SceneObject.GetComponent<ScrollView>()!;
        Assert.Same(canvas.Transform.Find("ScrollView/Viewport/Content"), scrollView.Content);
        Assert.Same(canvas.Transform.Find("ScrollView/Scrollbar")!.SceneObject.GetComponent<Scrollbar>(), scrollView.VerticalScrollbar);
        var input = canvas.Transform.Find("InputField")!.SceneObject.GetComponent<InputField>()!;
        Assert.Same(canvas.Transform.Find("InputField/Placeholder")!.SceneObject.GetComponent<TextLabel>(), input.Placeholder);
        Assert.Equal("Press me", canvas.Transform.Find("Button/Label")!.SceneObject.GetComponent<TextLabel>()!.Text);
        // The font lives in a bundle of its own, so a non-null value shows that a reference across
        // bundles was resolved.
        Assert.NotNull(canvas.Transform.Find("Button/Label")!.SceneObject.GetComponent<TextLabel>()!.Font);
    }
}
