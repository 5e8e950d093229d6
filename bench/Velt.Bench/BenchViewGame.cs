/*
 * Writes a small game into a scratch folder, packs it into game.zip and boots the engine from that
 * zip. The constructor does the file work once; Start can then be called repeatedly, as it resets
 * the engine before pointing it at the package. Ten and Row build the view JSON around a component
 * fragment, so the Lua and plain variants of a view differ in that fragment alone. Dispose comes
 * last, because it deletes the folder that holds the package.
 */
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// A game packed by "velt pack" for the Lua view benchmarks: "UI/Ten", a view of ten bindings (five
/// labels, four buttons and the root) whose class is an empty Lua view; "UI/TenPlain", the same
/// objects without the view component; "UI/Row", a 40-high Lua list row with a bound label, and
/// "UI/PlainRow" the same row as a plain list cell. The Lua engine runs Main.lua, which loads velt.views.
/// </summary>
internal sealed class BenchViewGame : IDisposable
{
    private const string Label = """{"type": "TextLabel", "fields": {"font": {"asset": "Fonts/DejaVuSans"}, "fontSize": 18, "rayCastTarget": false}}""";

    private readonly BenchFolder m_folder;

    public BenchViewGame(string name)
    {
        m_folder = new BenchFolder(name);
        var game = Path.Combine(m_folder.Root, "game");
        Write(game, "game.json", """{"version": 1}""");
        Write(game, "Lua/App/Main.lua", "require('velt.views')\nfunction Main() end");
        Write(game, "Lua/App/Bench/Empty.lua", "return require('velt.views').Class()");
        // The field self.ui.label matches the entry named "label" in the m_textList of Row.json
        // below, so the two names have to change together.
        Write(game, "Lua/App/Bench/Row.lua", """
            local Row = require('velt.views').Class()
            function Row:Show(index) self.ui.label.Text = 'Row ' .. index end
            function Row:OnRefresh(index) self.ui.label.Text = 'Row ' .. index end
            return Row
            """);
        var fonts = Directory.CreateDirectory(Path.Combine(game, "RawAssets", "Fonts")).FullName;
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "DejaVuSans.ttf"), Path.Combine(fonts, "DejaVuSans.ttf"));
        // TEXTS and BUTTONS are placeholders that Ten replaces with the generated reference lists;
        // the TenPlain fragment holds neither, so the same replacement leaves it unchanged.
        Write(game, "RawAssets/UI/Ten.json", Ten("""{"type": "LuaViewBehaviour", "fields": {"luaClassName": "App.Bench.Empty", "m_textList": [TEXTS], "m_buttonList": [BUTTONS], "m_gameObjectList": [{"name": "root", "gameObject": {"ref": "Ten"}}]}}"""));
        Write(game, "RawAssets/UI/TenPlain.json", Ten("""{"type": "Image"}"""));
        Write(game, "RawAssets/UI/Row.json", Row("""{"type": "LuaEnhancedScrollerCellView", "fields": {"luaClassName": "App.Bench.Row", "cellIdentifier": "row", "m_textList": [{"name": "label", "text": {"ref": "Row/Label"}}]}}"""));
        Write(game, "RawAssets/UI/PlainRow.json", Row("""{"type": "ListCellView", "fields": {"cellIdentifier": "plain"}}"""));
        PackagePath = m_folder.Root + "/game.zip";
        if (Velt.Cli.Program.Main(["pack", game, PackagePath]) != 0)
            throw new InvalidOperationException("the benchmark game did not pack");
    }

    public string PackagePath { get; }

    /// <summary>A fresh engine and framework on the game, with its Lua engine started.</summary>
    public void Start()
    {
        // The old world and the cached reader instances go first, then the paths are set, and the
        // two Init calls come last because they work on those paths. The Lua engine follows the
        // assets, since its scripts are in the package.
        EngineLoop.Reset();
        Log.Sink = new SilentLog();
        ApkReader.ForgetInstance();
        FileUtils.ForgetInstance();
        App.DataPath = PackagePath;
        App.StreamingAssetsPath = ApkReader.PackageTreePath(PackagePath);
        App.PersistentDataPath = m_folder.Root + "/writable";
        new SceneObject(ComponentSingleton.RootObjectName);
        AssetsUtils.Instance.Init();
        LuaEngine.Instance.Init();
    }

    public void Dispose()
    {
        EngineLoop.Quit();
        EngineLoop.Reset();
        ApkReader.ForgetInstance();
        m_folder.Dispose();
    }

    private static string Ten(string component)
    {
        // Children C1 to C5 get a label and C6 to C9 an image with a button: nine objects, which
        // with the root make the ten bindings. The ranges used for texts (1 to 5) and buttons (6
        // to 9) must keep to the same split at 5, or a reference would name a child without that
        // component.
        var children = string.Join(",\n", Enumerable.Range(1, 9).Select(i =>
            $$$"""{"name": "C{{{i}}}", "rectTransform": {}, "components": [{{{(i <= 5 ? Label : """{"type": "Image"}, {"type": "Button"}""")}}}]}"""));
        var texts = string.Join(", ", Enumerable.Range(1, 5).Select(i => $$$"""{"name": "text{{{i}}}", "text": {"ref": "Ten/C{{{i}}}"}}"""));
        var buttons = string.Join(", ", Enumerable.Range(6, 4).Select(i => $$$"""{"name": "button{{{i}}}", "button": {"ref": "Ten/C{{{i}}}"}}"""));
        return $$$"""
            {"objects": [{"name": "Ten", "rectTransform": {}, "components": [{{{component.Replace("TEXTS", texts).Replace("BUTTONS", buttons)}}}],
              "children": [{{{children}}}]}]}
            """;
    }

    private static string Row(string cell) => $$$"""
        {"objects": [{"name": "Row", "rectTransform": {}, "components": [{"type": "Image"}, {{{cell}}}],
          "children": [{"name": "Label", "rectTransform": {"anchorMin": [0, 0], "anchorMax": [1, 1]}, "components": [{{{Label}}}]}]}]}
        """;

    private static void Write(string folder, string relative, string text)
    {
        // The relative path may name nested folders, so its parent is created first; for
        // "game.json" that is the game folder itself.
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
