/*
 * Packs a small game and checks the resulting package, its bundles, what a later pack reuses and
 * how problems are reported. Each test starts from the valid game that GameFolder writes, usually
 * packs it once as a baseline, changes a source file and packs again into the same package and
 * cache. Results are read from the PackResult, from the zip's entries, or by loading the extracted
 * bundles through the engine. Two tests go through the command instead, one in this process and
 * one as a separate process, to check printed lines and exit codes.
 */
using System.Text;
using System.Security.Cryptography;
using Velt.Engine;

namespace Velt.Cli.Tests;

public sealed class PackTests : IDisposable
{
    private readonly GameFolder m_game = new();

    /// <summary>
    /// The test framework makes a new instance for each test, so each one gets its own game folder
    /// and starts from a reset engine; bundles loaded by an earlier test must not be found by a
    /// later one.
    /// </summary>
    public PackTests() => EngineLoop.Reset();

    public void Dispose() => m_game.Dispose();

    [Fact]
    public void A_game_becomes_a_package_of_its_tree_bundles_and_manifest()
    {
        var result = m_game.Pack();

        Assert.True(result.Succeeded, string.Join('\n', result.Errors));
        var entries = m_game.Entries();
        // The grid scroller cell comes from the framework, not from the game's folder, which is
        // why three source assets give four bundles beside the manifest bundle. Neither game.json
        // nor .DS_Store has an entry of its own.
        Assert.Equal(
            ["assets/Lang/en.txt", "assets/Lua/App/Main.lua", "assets/assetbundle/assetbundle",
             "assets/assetbundle/rawassets/prefabs/ext/gridscrollercell", "assets/assetbundle/rawassets/sounds/click",
             "assets/assetbundle/rawassets/texts/note", "assets/assetbundle/rawassets/ui/panel", "assets/manifest.txt"],
            entries.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("print('main')", GameFolder.Text(entries["assets/Lua/App/Main.lua"]));

        // The text manifest is two version lines taken from game.json, then one line per file as
        // path|MD5|size, then a final newline, which leaves an empty last element after the split.
        var manifest = GameFolder.Text(entries["assets/manifest.txt"]).Split('\n');
        Assert.Equal(["version=3", "devVersion=1.2"], manifest[..2]);
        Assert.Equal("", manifest[^1]);
        var listed = manifest[2..^1].Select(l => l.Split('|')).ToDictionary(f => f[0], f => (Hash: f[1], Size: long.Parse(f[2])));
        var tree = entries.Where(e => e.Key != "assets/manifest.txt").ToDictionary(e => e.Key["assets/".Length..], e => e.Value);
        // Compares order as well as content: the dictionary yields its keys as they were added, so
        // the manifest's lines must be in ordinal order of path. The manifest does not list
        // itself.
        Assert.Equal(tree.Keys.Order(StringComparer.Ordinal), listed.Keys);
        Assert.All(tree, file => Assert.Equal((Convert.ToHexStringLower(MD5.HashData(file.Value)), (long)file.Value.Length), listed[file.Key]));
    }

    [Fact]
    public void The_packed_bundles_load_with_their_dependencies_and_the_template_finds_its_assets()
    {
        Assert.True(m_game.Pack().Succeeded);
        var folder = m_game.ExtractBundles();
        // Inside this test the name File means this function, not System.IO.File. It maps a
        // bundle's name to the escaped file name that ExtractBundles gave it.
        string File(string bundle) => Path.Combine(folder, Uri.EscapeDataString(bundle));

        var manifest = AssetBundle.LoadFromFile(File("assetbundle"))!.LoadAsset<BundleManifest>("AssetBundleManifest")!;
        var dependencies = manifest.GetAllDependencies("rawassets/ui/panel");
        Assert.Equal(["rawassets/sounds/click", "rawassets/texts/note"], dependencies);
        // The dependencies are loaded before the panel's bundle so that its note and click
        // references have loaded assets to resolve to.
        foreach (var dependency in dependencies)
            Assert.NotNull(AssetBundle.LoadFromFile(File(dependency)));
        var panel = AssetBundle.LoadFromFile(File("rawassets/ui/panel"))!.LoadAsset<ObjectTemplate>("Panel")!.Instantiate();

        var view = panel.GetComponent<GameView>()!;
        Assert.Equal("Hello", view.title);
        Assert.Equal("remember", view.note!.Text);
        // The clip has 800 samples at 8000 a second, hence 0.1 s.
        Assert.Equal(0.1f, view.click!.Length);
        Assert.Same(panel.Transform.Find("Body"), view.body);
        // The view must hold the very object the note's bundle hands out, not a second copy with
        // the same text.
        Assert.Same(AssetBundle.Find("rawassets/texts/note")!.LoadAsset<TextAsset>("Note"), view.note);
    }

    [Fact]
    public void An_atlas_template_goes_to_the_bundle_of_its_marked_path_under_the_name_of_its_folder()
    {
        // The bundle's path keeps the !Altas mark, in lower case, while the asset inside it is
        // called just Icons.
        m_game.Write("RawAssets/UI/Icons!Altas.json", """{"objects": [{"name": "Icons"}]}""");
        Assert.True(m_game.Pack().Succeeded);

        var folder = m_game.ExtractBundles();
        var atlas = AssetBundle.LoadFromFile(Path.Combine(folder, Uri.EscapeDataString("rawassets/ui/icons!altas")))!;

        Assert.Equal(["Icons"], atlas.GetAllAssetNames());
        Assert.NotNull(atlas.LoadAsset<ObjectTemplate>("Icons"));
    }

    [Fact]
    public void A_second_pack_builds_only_what_changed()
    {
        var first = m_game.Pack();
        // Read now, because the later packs write to the same package path.
        var before = m_game.Entries();

        var unchanged = m_game.Pack();
        m_game.Write("RawAssets/Texts/Note.txt", "remember more");
        var touched = m_game.Pack();

        // Three bundles of the game's and the framework's row template for grids.
        Assert.Equal((4, 0), (first.BundlesBuilt, first.BundlesReused));
        Assert.Equal((0, 4), (unchanged.BundlesBuilt, unchanged.BundlesReused));
        // The changed note costs one build. The panel refers to the note but does not contain its
        // text, so its bundle is reused and its bytes stay the same, as checked below. The
        // manifest differs because it records the note's hash and size.
        Assert.Equal((1, 3), (touched.BundlesBuilt, touched.BundlesReused));
        var after = m_game.Entries();
        Assert.Equal(before["assets/assetbundle/rawassets/ui/panel"], after["assets/assetbundle/rawassets/ui/panel"]);
        Assert.NotEqual(before["assets/assetbundle/rawassets/texts/note"], after["assets/assetbundle/rawassets/texts/note"]);
        Assert.NotEqual(before["assets/manifest.txt"], after["assets/manifest.txt"]);
    }

    /// <summary>
    /// Each case names the one thing changed between two packs and whether the package must be
    /// written again. A notes.txt at the top of the game's folder is not packed, so it must not
    /// count as a change.
    /// </summary>
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("notes.txt", false)]
    [InlineData("Lua/main.lua", true)]
    [InlineData("game.json", true)]
    [InlineData("RawAssets/Texts/Note.txt", true)]
    [InlineData("the package", true)]
    public void The_package_is_written_again_only_when_something_in_it_changed(string changed, bool rewritten)
    {
        Assert.True(m_game.Pack().Succeeded);
        // Taken before the second pack: an equal time afterwards shows that the file was left
        // alone, which equal content alone could not show.
        var written = File.GetLastWriteTimeUtc(m_game.Package);
        var before = m_game.Entries();
        switch (changed)
        {
            case "nothing":
                break;
            case "the package":
                // Three bytes that are no zip: the sources are unchanged, yet the pack has to
                // notice that its output is no longer what it wrote.
                File.WriteAllBytes(m_game.Package, [1, 2, 3]);
                break;
            case "game.json":
                m_game.Write(changed, """{"version": 9}""");
                break;
            default:
                m_game.Write(changed, "-- changed\n");
                break;
        }
        var progress = new StringWriter();

        var again = m_game.Pack(progress);

        Assert.True(again.Succeeded);
        // The game's three bundles and the framework's row template for grids.
        Assert.Equal(4, again.BundlesBuilt + again.BundlesReused);
        Assert.Equal(rewritten, again.Written);
        Assert.Equal(!rewritten, progress.ToString().Contains($"velt pack: {m_game.Package} unchanged"));
        Assert.Equal(!rewritten, File.GetLastWriteTimeUtc(m_game.Package) == written);
        // A package replaced by something else is written again as it was.
        Assert.Equal(!rewritten || changed == "the package", before["assets/manifest.txt"].SequenceEqual(m_game.Entries()["assets/manifest.txt"]));
    }

    [Fact]
    public void A_view_template_gets_its_class_annotated_in_the_games_folder_which_the_package_leaves_out()
    {
        m_game.Write("RawAssets/UI/Scores.json", """
            {"objects": [{"name": "Scores", "rectTransform": {}, "components": [{"type": "LuaViewBehaviour", "fields": {"luaClassName": "App.Scores",
              "m_textList": [{"name": "title", "text": {"ref": "Scores/Title"}}]}}],
              "children": [{"name": "Title", "rectTransform": {}, "components": [{"type": "TextLabel"}]}]}]}
            """);
        Assert.True(m_game.Pack().Succeeded);
        var annotations = Path.Combine(m_game.Game, "lua-annotations", "views.lua");
        // The class name is luaClassName with .ui added. The field takes its name from the
        // m_textList entry, title, and its type from the text label it refers to.
        Assert.Contains("---@class App.Scores.ui : Velt.LuaViewBehaviour\n---@field title Velt.Engine.TextLabel\n", File.ReadAllText(annotations));
        Assert.DoesNotContain(m_game.Entries().Keys, entry => entry.Contains("lua-annotations", StringComparison.Ordinal));

        // Editing the file is not a change of the game: the next pack stops at its change check and leaves it.
        File.AppendAllText(annotations, "-- mine\n");
        var again = m_game.Pack();

        Assert.False(again.Written);
        Assert.EndsWith("-- mine\n", File.ReadAllText(annotations));
    }

    [Fact]
    public void A_cached_bundle_in_an_older_format_is_built_again()
    {
        Assert.True(m_game.Pack().Succeeded);
        var cached = Path.Combine(m_game.Cache, "bundles", Uri.EscapeDataString("rawassets/texts/note"));
        var old = File.ReadAllBytes(cached);
        // Alters one byte of the cached copy so that it reads as an older format. The pack must
        // then reject this bundle though its source is unchanged, giving 1 built and 3 reused.
        old[8] = 1;
        File.WriteAllBytes(cached, old);
        // Only a new engine makes the cache's format old, and a new engine makes the pack look at every bundle.
        m_game.Write("Lua/App/Main.lua", "print('main, again')");

        var again = m_game.Pack();

        Assert.Equal((1, 3), (again.BundlesBuilt, again.BundlesReused));
        // Loading the bundle from the package shows that the rebuilt one was packed, not the
        // altered copy from the cache.
        var note = AssetBundle.LoadFromFile(Path.Combine(m_game.ExtractBundles(), Uri.EscapeDataString("rawassets/texts/note")))!;
        Assert.NotNull(note.LoadAsset<TextAsset>("Note"));
    }

    [Fact]
    public void Adding_or_removing_an_asset_checks_the_templates_again()
    {
        Assert.True(m_game.Pack().Succeeded);
        // Panel.json itself is untouched and has a cached bundle from the first pack. The error
        // below can appear only if the template is checked again when the set of assets changes.
        m_game.Delete("RawAssets/Texts/Note.txt");

        var result = m_game.Pack();

        var error = Assert.Single(result.Errors);
        Assert.Equal("RawAssets/UI/Panel.json", error.File);
        Assert.Contains("object Panel: component GameView: field note: there is no TextAsset asset Texts/Note", error.Problem);
    }

    /// <summary>
    /// The columns are the file to write, its new content, the file the error must name and a part
    /// of its message. The named file can differ from the written one: Texts.txt would become the
    /// bundle rawassets/texts, and the error falls on Texts/Note.txt, whose bundle path lies below
    /// it.
    /// </summary>
    public static TheoryData<string, string, string, string> Problems => new()
    {
        { "RawAssets/UI/Panel.json", GameFolder.Panel.Replace("GameView", "GameVeiw"), "RawAssets/UI/Panel.json", "object Panel: component GameVeiw: there is no component type" },
        { "RawAssets/UI/Panel.json", GameFolder.Panel.Replace("Panel/Body", "Panel/Head"), "RawAssets/UI/Panel.json", "field body: refers to Panel/Head, which is no object" },
        { "RawAssets/UI/Panel.json", GameFolder.Panel.Replace("\"Hello\"", "7"), "RawAssets/UI/Panel.json", "field title: 7 is not a text" },
        { "RawAssets/Sounds/Click.wav", "not a wave", "RawAssets/Sounds/Click.wav", "neither a WAV nor an Ogg Vorbis file" },
        { "RawAssets/Texts/Note.bytes", "twin", "RawAssets/Texts/Note.txt", "holds a TextAsset named Note already" },
        { "RawAssets/Texts.txt", "outer", "RawAssets/Texts/Note.txt", "would lie inside the bundle rawassets/texts of RawAssets/Texts.txt" },
        { "RawAssets/Art/logo.png", "png", "RawAssets/Art/logo.png", "not a readable PNG or JPEG image" },
        { "game.json", """{"version": "three"}""", "game.json", "\"version\" must be a whole number" },
        { "game.json", """{"version": 3, "firstScene": "Scenes/Main.json"}""", "game.json", "the first scene Scenes/Main.json does not exist" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void A_problem_names_the_file_and_leaves_the_previous_package_whole(string file, string content, string named, string problem)
    {
        Assert.True(m_game.Pack().Succeeded);
        // Kept whole in memory so that the failed pack can be shown to leave the package identical
        // byte for byte.
        var previous = File.ReadAllBytes(m_game.Package);
        m_game.Write(file, content);

        var result = m_game.Pack();

        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.File == named && e.Problem.Contains(problem));
        Assert.Equal(previous, File.ReadAllBytes(m_game.Package));
        // No half-written file may remain beside the package. The cache lies there too, but it is
        // a folder, so GetFiles does not return it.
        Assert.Equal(["game.zip"], Directory.GetFiles(Path.GetDirectoryName(m_game.Package)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// The column is the length of the text before the bad bytes plus one: the first case has 23
    /// characters before them, so the error is at column 24.
    /// </summary>
    [Theory]
    [InlineData("RawAssets/UI/Panel.json", "{\"objects\": [{\"name\": \"", "line 1, column 24")]
    [InlineData("RawAssets/Art/logo.png.sprite.json", "{\"pivot\": \"", "line 1, column 12")]
    [InlineData("game.json", "{\"version\": 3, \"devVersion\": \"", "line 1, column 31")]
    public void A_file_with_bytes_that_are_no_text_is_reported_with_its_line_and_column(string file, string before, string place)
    {
        // The sprite settings of the second case belong to this image, so it has to exist and be
        // readable; otherwise it could add an error of its own and break the single-error check.
        File.WriteAllBytes(m_game.PathOf("RawAssets/Art/logo.png"), PngFile.Solid(2, 2, 0xff0000ff));
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one. The closing
        // characters come after it, so the bad bytes are met before any other fault in the JSON.
        File.WriteAllBytes(m_game.PathOf(file), [.. Encoding.UTF8.GetBytes(before), 0xC3, 0x28, .. "\"}]}"u8]);

        var result = m_game.Pack();

        var error = Assert.Single(result.Errors);
        Assert.Equal(file, error.File);
        Assert.Contains($"not valid JSON: {place}: a text holds bytes that are not UTF-8", error.Problem);
    }

    [Fact]
    public void Every_problem_of_a_template_is_reported()
    {
        // Puts two independent faults into one template, an unknown component type on the parent
        // and a numeric tag on its child. Both must be reported, the parent's first.
        m_game.Write("RawAssets/UI/Panel.json", GameFolder.Panel.Replace("GameView", "GameVeiw").Replace("\"name\": \"Body\"", "\"name\": \"Body\", \"tag\": 1"));

        var result = m_game.Pack();

        Assert.Equal(
            ["object Panel: component GameVeiw: there is no component type of that name", "object Panel/Body: its \"tag\" is not a text"],
            result.Errors.Where(e => e.File == "RawAssets/UI/Panel.json").Select(e => e.Problem));
    }

    [Fact]
    public void The_velt_process_reports_every_problem_of_its_templates_and_no_build_count()
    {
        // The byte 0xFF cannot occur in UTF-8. It follows 24 characters, hence column 25 in the
        // expected message.
        File.WriteAllBytes(m_game.PathOf("RawAssets/UI/Broken.json"), [.. "{\"objects\": [{\"name\": \"B"u8, 0xFF, .. "\"}]}"u8]);
        m_game.Write("RawAssets/UI/Panel.json", GameFolder.Panel.Replace("GameView", "GameVeiw").Replace("\"name\": \"Body\"", "\"name\": \"Body\", \"tag\": 1"));

        var pack = VeltProcess.Run(m_game.Root, "pack", m_game.Game, m_game.Package);

        Assert.Equal(1, pack.ExitCode);
        // One file that cannot be parsed must not hide the faults of another: Broken.json gives
        // one problem and Panel.json two, so the summary counts 3.
        Assert.Equal(
            [
                "RawAssets/UI/Broken.json: is not valid JSON: line 1, column 25: a text holds bytes that are not UTF-8",
                "RawAssets/UI/Panel.json: object Panel: component GameVeiw: there is no component type of that name",
                "RawAssets/UI/Panel.json: object Panel/Body: its \"tag\" is not a text",
                "velt pack: 3 problem(s); no package written",
            ],
            pack.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.DoesNotContain(pack.Output, line => line.Contains("built"));
    }

    [Fact]
    public void The_first_scene_is_checked_and_packed_and_cannot_refer_to_assets()
    {
        m_game.Write("game.json", """{"version": 1, "firstScene": "Scenes/Main.json"}""");
        m_game.Write("Scenes/Main.json", """{"objects": [{"name": "GameApplication"}, {"name": "UIRoot"}]}""");
        Assert.True(m_game.Pack().Succeeded);
        // The scene is stored under a fixed entry name outside assets/, whatever its path in the
        // game's folder.
        Assert.Contains("GameApplication", GameFolder.Text(m_game.Entries()["scene/first.json"]));

        // Texts/Note does exist in this game, so the error can come only from the rule that a
        // first scene may not refer to assets, not from a missing asset.
        m_game.Write("Scenes/Main.json", """{"objects": [{"name": "A", "components": [{"type": "GameView", "fields": {"note": {"asset": "Texts/Note"}}}]}]}""");
        var error = Assert.Single(m_game.Pack().Errors);

        Assert.Equal("Scenes/Main.json", error.File);
        Assert.Contains("cannot refer to assets", error.Problem);
    }

    [Fact]
    public void The_command_reports_progress_problems_and_its_exit_code()
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        Assert.Equal(0, VeltCommand.Invoke(["pack", m_game.Game, m_game.Package], output, errors));
        Assert.Contains("velt pack: 4 bundles, 4 built, 0 unchanged", output.ToString());
        Assert.Equal("", errors.ToString());

        m_game.Write("RawAssets/Sounds/Click.wav", "noise");
        // A new writer, because the first run's output already contains "built" and would defeat
        // the last check. The errors writer can be shared, as it was just shown to be empty.
        var failedOutput = new StringWriter();
        Assert.Equal(1, VeltCommand.Invoke(["pack", m_game.Game, m_game.Package], failedOutput, errors));
        Assert.StartsWith("RawAssets/Sounds/Click.wav: audio clip Click is neither", errors.ToString());
        Assert.Contains("no package written", errors.ToString());
        Assert.DoesNotContain("built", failedOutput.ToString());
    }
}
