/*
 * Extracts the code blocks of docs/views.md, builds a game from them and runs it, so that the
 * guide cannot drift from what the engine does. Blocks under a bold file name become files of the
 * game, and the remaining Lua blocks are run as scripts: the first opens the screen, the second
 * closes it. The guide's layout and block order are therefore part of what the test relies on.
 */
using System.Text.RegularExpressions;
using Velt.Engine;
using Velt.Tests.Core;
using Velt.Tests.Files;

namespace Velt.Tests.Lua.Views;

/// <summary>docs/views.md run as written: its template and class files make a game (with the demo's first scene), its other Lua opens and closes the screen.</summary>
public sealed partial class ViewsGuideTests
{
    /// <summary>
    /// Group 1 is the path and group 2 the content. Singleline lets the dot cross line ends, and
    /// the lazy match stops at the next fence.
    /// </summary>
    [GeneratedRegex(@"\*\*`([^`]+)`\*\*\n\n```\w+\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex FileBlock();

    [GeneratedRegex(@"\n\n```lua\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex LuaBlock();

    [Fact]
    public void The_guides_screen_opens_with_its_rows_and_closes()
    {
        // Line ends are normalized because both patterns match only "\n".
        var guide = File.ReadAllText(Path.Combine(RepositoryFolder.Root, "docs", "views.md")).Replace("\r\n", "\n");
        var files = FileBlock().Matches(guide).Select(m => (Path: m.Groups[1].Value, Code: m.Groups[2].Value)).ToArray();
        // LuaBlock also matches the Lua blocks that belong to named files, so those whose code
        // equals a file's are dropped.
        var scripts = LuaBlock().Matches(guide).Select(m => m.Groups[1].Value).Where(code => files.All(f => f.Code != code)).ToArray();
        // The exact counts catch a block that the patterns no longer recognize, which would
        // otherwise just go missing.
        Assert.Equal(4, files.Length);
        Assert.Equal(2, scripts.Length);

        using var source = new TempDirectory();
        foreach (var (path, code) in files)
            source.Write(path, code);
        source.Write("game.json", """{"version": 1, "firstScene": "Scenes/First.json"}""");
        source.Write("Scenes/First.json", File.ReadAllText(Path.Combine(DemoGameTests.DemoFolder, "Scenes", "First.json")));
        source.Write("Lua/App/Main.lua", "function Main() end");
        Directory.CreateDirectory(source.PathOf("RawAssets/Fonts"));
        File.Copy(Path.Combine(DemoGameTests.DemoFolder, "RawAssets", "Fonts", "DejaVuSans.ttf"), source.PathOf("RawAssets/Fonts/DejaVuSans.ttf"));
        using var game = BootedGame.CopyOf(source.Root);
        // Capture starts before the boot, so the two empty checks at the end cover startup as
        // well.
        using var log = LogCapture.Begin();
        game.BootFirstScene();

        BootedGame.Lua.DoString(scripts[0], "=open");
        BootedGame.Step();
        var view = UIRoot2d.GetInstance()!.midPriorityLayer!.Transform.Find("Scores/Scores")!;
        string Text(Transform at) => at.SceneObject.GetComponent<TextLabel>()!.Text;
        var list = view.Find("List")!.SceneObject.GetComponent<RecyclingListView>()!;
        Assert.Equal("High scores (3)", Text(view.Find("Title")!));
        Assert.Equal(["1. Ada  120", "2. Brian  95", "3. Chen  80"], list.ActiveCellViews.Select(row => Text(row.Transform.Find("Label")!)));

        BootedGame.Lua.DoString(scripts[1], "=close");
        BootedGame.Step();
        Assert.True(view.IsDestroyed);
        Assert.Contains("scores closed", log.Lines(LogLevel.Info));
        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }
}
