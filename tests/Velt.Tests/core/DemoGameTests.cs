/*
 * Plays the packed demo through its main paths: first view, resize, restart of the Lua side, sound
 * and saved score, the guide's code samples, and the inventory's scrolling. Each test copies and
 * packs the demo folder, boots the stored first scene, feeds pointer input and steps frames of
 * 0.02 s by hand, so waiting is counted in frames. Results are read from the scene tree, the drawn
 * vertices, the log and database files. Click, CentreOf and DemoFolder also serve the tests of the
 * demo's other screens.
 */
using Velt.Engine;

namespace Velt.Tests.Core;

/// <summary>The demo game of samples/demo, booted from its package as velt run boots it.</summary>
public sealed class DemoGameTests
{
    public DemoGameTests() => EngineLoop.Reset();

    internal static string DemoFolder => Path.Combine(RepositoryFolder.Root, "samples", "demo");

    [Fact]
    public void The_demo_draws_its_first_view_in_the_middle_layer_of_the_UI_root()
    {
        using var game = BootedGame.CopyOf(DemoFolder);
        // Set before the boot so that the device line, expected below to end in "local network",
        // does not depend on the machine's real connection.
        Network.ForcedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        var backend = new HeadlessBackend();
        using var log = LogCapture.Begin();

        game.BootFirstScene();
        // The backend is attached after the boot, so the frame stepped next is the one that
        // LastFrame holds.
        EngineLoop.Backend = backend;
        BootedGame.Step();

        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Empty(log.Lines(LogLevel.Warning));
        var layer = UIRoot2d.GetInstance()!.midPriorityLayer!;
        Assert.Equal("UIRoot2d/2dUICanvas/midPriority", PathOf(layer.Transform));
        var view = Assert.Single(layer.Transform.Children);
        Assert.NotNull(view.SceneObject.GetComponent<Canvas>());
        Assert.NotNull(view.Find("Panel/StartButton")!.SceneObject.GetComponent<Button>());
        // Checks the font on the way, so each text compared below also proves that its label got
        // the packaged font.
        string TextOf(string path)
        {
            var label = view.Find(path)!.SceneObject.GetComponent<TextLabel>()!;
            Assert.Equal("DejaVuSans", label.Font?.Name);
            return label.Text;
        }
        // Asked of the library itself, so the expected text follows its version; the check for
        // empty keeps a blank version from matching a blank label.
        var version = NativeBridge.CallStaticStringMethod("com/velt/lib/Veltcore", "getVersion", null);
        Assert.False(string.IsNullOrEmpty(version));
        Assert.Equal(("Welcome to Velt", "Start", $"veltcore {version}\nScreen {Display.Width} x {Display.Height}"),
            (TextOf("Panel/TitleBar/Title"), TextOf("Panel/StartButton/Text"), TextOf("Panel/Facts")));
        Assert.Equal($"{DeviceUtil.DeviceModel}, {DeviceUtil.GetSystemLanguage}, local network", TextOf("Panel/DeviceFacts"));
        // The three boxes, the orange button's among them, and the white glyphs of the title and the button.
        var vertices = backend.LastFrame.Vertices.ToArray();
        // The cast brings the expected colour to the same byte channels as the vertices, so the
        // comparison can be exact.
        Assert.Contains(vertices, vertex => vertex.Colour == (Colour32)new Colour(0.95f, 0.55f, 0.2f, 1));
        // Four vertices per character: 15 for the title and 5 for the button give at least 80. It
        // is a lower bound, because other white things may be drawn as well.
        Assert.True(vertices.Count(vertex => vertex.Colour == (Colour32)Colour.White) >= 4 * ("Welcome to Velt".Length + "Start".Length),
            $"{vertices.Length} vertices drawn, too few of them white glyphs");
    }

    [Fact]
    public void The_demos_screen_size_follows_a_resize()
    {
        using var game = BootedGame.CopyOf(DemoFolder);
        game.BootFirstScene();
        BootedGame.Step();
        // The label is fetched before the resize and read after it, so the test also shows that
        // the same label is updated rather than replaced by a new view.
        var facts = UIRoot2d.GetInstance()!.midPriorityLayer!.Transform.Find("MainView/Panel/Facts")!.SceneObject.GetComponent<TextLabel>()!;

        (Display.Width, Display.Height) = (800, 450);
        BootedGame.Step();

        Assert.EndsWith("\nScreen 800 x 450", facts.Text);
    }

    [Fact]
    public void The_demos_button_answers_a_click_and_a_restart_of_the_Lua_side_leaves_one_view()
    {
        using var game = BootedGame.CopyOf(DemoFolder);
        game.BootFirstScene();
        var layer = UIRoot2d.GetInstance()!.midPriorityLayer!.Transform;
        // Capture starts after the boot, so the lines checked below come from the click and the
        // restart.
        using var log = LogCapture.Begin();

        ClickStart();
        // This call restarts the Lua side, which logs its goodbye; the frame after it lets the new
        // start show its view.
        UpdateManager.Instance.PostUpdateFinish();
        BootedGame.Step();

        Assert.Equal(["demo: Start pressed"], log.Lines(LogLevel.Info).Where(line => line.EndsWith("pressed", StringComparison.Ordinal)));
        Assert.Contains("demo: bye", log.Lines(LogLevel.Info));
        Assert.Empty(log.Lines(LogLevel.Error));
        // The click had also opened the inventory, so a single MainView means that the old views
        // went and just one new one came.
        Assert.Equal(["MainView"], layer.Children.Select(child => child.SceneObject.Name));
    }

    [Fact]
    public void The_demo_plays_music_and_a_click_and_keeps_its_high_score_in_a_database_across_restarts()
    {
        using var game = BootedGame.CopyOf(DemoFolder);
        game.BootFirstScene();
        using var log = LogCapture.Begin();

        var button = UIRoot2d.GetInstance()!.midPriorityLayer!.Transform.Find("MainView/Panel/StartButton")!;
        // Effects are found as children of the button they sound on, by the prefix of their object
        // names.
        string[] Effects() => button.Children.Select(c => c.SceneObject.Name).Where(name => name.StartsWith("Effect", StringComparison.Ordinal)).ToArray();
        ClickStart();
        var afterFirst = Effects();
        // With the inventory open this call runs five frames, 0.1 s in all: two for the click on
        // Back, one between, and two for the click on Start.
        ClickStart();

        // The click lasts 0.06 s: the first one's object is gone two frames of 0.02 s into the second click.
        Assert.Equal(["Effect: click_0"], afterFirst);
        Assert.Equal(["Effect: click_1"], Effects());
        var music = SoundManager.Instance.m_bgAudioSource!;
        Assert.Equal(("music", true, true), (music.Clip!.Name, music.IsPlaying, music.Loop));
        // Restarting the Lua side makes the script read its score back, so the 2 logged
        // afterwards, one for each Start click, has been through the database.
        UpdateManager.Instance.PostUpdateFinish();
        BootedGame.Step();
        BootedGame.Step();
        Assert.Equal(["demo: high score 2"], log.Lines(LogLevel.Info).Where(line => line.StartsWith("demo: high score", StringComparison.Ordinal)));
        // A second connection opened from C# confirms that the score is in the file. Step has to
        // fetch the row before a column can be read, and Close comes before the game is disposed.
        var saved = new SQLite();
        Assert.True(saved.InitAtWritablePath("saves/demo.db"));
        saved.Prepare("SELECT points FROM high_score");
        saved.Step();
        Assert.Equal(2, saved.ColumnInt(0));
        saved.Close();
        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void The_sound_and_data_guide_runs_on_the_demo_with_a_packaged_database()
    {
        var guide = File.ReadAllText(Path.Combine(DemoFolder, "..", "..", "docs", "sound-and-data.md"));
        // Singleline lets the dot cross line breaks, and the lazy match stops at the first closing
        // fence, so group 1 is the code of one block.
        var blocks = System.Text.RegularExpressions.Regex.Matches(guide, "```lua\n(.*?)```", System.Text.RegularExpressions.RegexOptions.Singleline);
        // The callback runs on the copied source before it is packed, which is how the database
        // gets into the package.
        using var game = BootedGame.CopyOf(DemoFolder, source =>
        {
            // SQLite creates a missing database file but not a missing folder.
            Directory.CreateDirectory(Path.Combine(source, "Data"));
            SQLitePCL.raw.sqlite3_open(Path.Combine(source, "Data", "levels.db"), out var db);
            SQLitePCL.raw.sqlite3_exec(db, "CREATE TABLE levels (id INTEGER PRIMARY KEY, name TEXT, par INTEGER); INSERT INTO levels VALUES (1, 'Meadow', 3), (2, 'Cave', 5)");
            // Closes the file before the packer reads it.
            db.Dispose();
        });
        game.BootFirstScene();
        using var log = LogCapture.Begin();

        // Without this count, a guide whose fences no longer match the pattern would run nothing
        // in the loop. Adding or removing a Lua block in the guide means changing the number.
        Assert.Equal(2, blocks.Count);
        // The blocks run in the guide's order in one Lua state, so a later block can use globals
        // set by an earlier one.
        foreach (System.Text.RegularExpressions.Match block in blocks)
            BootedGame.Lua.DoString(block.Groups[1].Value, "=guide");

        Assert.Single(log.Lines(LogLevel.Warning), line => line.Contains("Sounds/none", StringComparison.Ordinal));
        // The packaged database is opened by way of a copy in the writable directory, and this is
        // where the copy lands.
        Assert.True(File.Exists(game.WritablePath + "/SQLiteCache/Data/levels.db"));
        var saves = new SQLite();
        Assert.True(saves.InitAtWritablePath("saves/progress.db"));
        saves.Prepare("SELECT count(*), max(player) FROM progress");
        saves.Step();
        // The apostrophe in the name shows that a value with a quote in it is stored whole.
        Assert.Equal((3, "O'Brien"), (saves.ColumnInt(0), saves.ColumnText(1)));
        saves.Close();
    }

    [Fact]
    public void Start_opens_the_inventory_whose_grid_and_list_scroll_and_whose_button_glides_to_the_last_row()
    {
        using var game = BootedGame.CopyOf(DemoFolder);
        game.BootFirstScene();
        var layer = UIRoot2d.GetInstance()!.midPriorityLayer!.Transform;
        using var log = LogCapture.Begin();

        Click(layer.Find("MainView/Panel/StartButton")!);
        BootedGame.Step();

        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Contains("demo: inventory shown", log.Lines(LogLevel.Info));
        var grid = layer.Find("InventoryView/Inventory/Grid")!.SceneObject.GetComponent<GridScroller>()!;
        var list = layer.Find("InventoryView/Inventory/List")!.SceneObject.GetComponent<RecyclingListView>()!;
        Assert.Equal(2000, grid.NumberOfCells);
        Assert.Equal(1_000_000, list.NumberOfCells);
        // Indices start at 0 and labels at 1, so index 7 shows "Item 8".
        var item = grid.GetGridByIndex(7)!;
        Assert.Equal("Item 8", item.Transform.Find("Label")!.SceneObject.GetComponent<TextLabel>()!.Text);
        Assert.Equal("shield", item.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Sprite?.Name);

        // A drag up the list brings later rows into view; the wheel scrolls the grid.
        var from = CentreOf(list.Transform);
        // Offsets are measured from the starting point, not from the previous step: the pointer
        // goes down at the centre and ends 220 above it, with a frame for each position.
        foreach (var dy in new[] { 0f, 20, 120, 220 })
        {
            Input.FeedPointer(from + new System.Numerics.Vector2(0, dy), pressed: true);
            BootedGame.Step();
        }
        Input.FeedPointer(from + new System.Numerics.Vector2(0, 220), pressed: false);
        BootedGame.Step();
        // Asks for less than the 220 the pointer travelled, so the list need not follow it one for
        // one.
        Assert.True(list.ScrollOffset > 100, $"the list moved {list.ScrollOffset}");
        // The pointer moves over the grid first, because the wheel acts on what lies under it.
        Input.FeedPointer(CentreOf(grid.Transform), pressed: false);
        Input.FeedScroll(new System.Numerics.Vector2(0, -5));
        BootedGame.Step();
        Assert.True(grid.ScrollOffset > 0, "the wheel scrolled the grid");

        Click(layer.Find("InventoryView/Inventory/LastButton")!);
        // 120 frames of 0.02 s allow 2.4 s for the glide.
        for (var i = 0; i < 120; i++)
            BootedGame.Step();
        Assert.Contains("demo: at row 1000000", log.Lines(LogLevel.Info));
        var last = list.GetCellViewAtDataIndex(999_999)!;
        Assert.StartsWith("Row 1000000 ", last.Transform.Find("Label")!.SceneObject.GetComponent<TextLabel>()!.Text);
        // The last row's lower edge at the viewport's: only the list's end padding stays below.
        Assert.Equal(list.ScrollSize - list.PaddingEnd, list.ScrollOffset);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    /// <summary>A click on the demo's start button, after closing with its Back button the inventory an earlier click opened.</summary>
    private static void ClickStart()
    {
        var layer = UIRoot2d.GetInstance()!.midPriorityLayer!.Transform;
        if (layer.Find("InventoryView/Inventory/BackButton") is { } back)
        {
            Click(back);
            // A frame for the closing to take effect before Start is clicked.
            BootedGame.Step();
        }
        Click(layer.Find("MainView/Panel/StartButton")!);
    }

    /// <summary>
    /// Averages two opposite corners: (10, 20) and (110, 60) give (60, 40). The cast throws for a
    /// transform that is not a rectangle.
    /// </summary>
    internal static System.Numerics.Vector2 CentreOf(Transform transform)
    {
        var corners = new System.Numerics.Vector3[4];
        ((RectangleTransform)transform).GetWorldCorners(corners);
        return new System.Numerics.Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so that the engine sees both states. A
    /// click therefore advances the game by two frames, 0.04 s, which tests that count time must
    /// include.
    /// </summary>
    internal static void Click(Transform button)
    {
        var centre = CentreOf(button);
        Input.FeedPointer(centre, pressed: true);
        BootedGame.Step();
        Input.FeedPointer(centre, pressed: false);
        BootedGame.Step();
    }

    /// <summary>
    /// Climbs to the root and adds names on the way back, so the root's name comes first.
    /// </summary>
    private static string PathOf(Transform transform) =>
        transform.Parent == null ? transform.SceneObject.Name : PathOf(transform.Parent) + "/" + transform.SceneObject.Name;
}
