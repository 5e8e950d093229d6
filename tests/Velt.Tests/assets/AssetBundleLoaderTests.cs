/*
 * Checks how AssetBundleLoader reads bundles, keeps a record for each and answers callers, both at
 * once and over several frames. Each test loads through the Loader of its own AssetsWorld, and
 * asynchronous loads move on only when the test steps frames, with AssetsWorld.StepUntil or
 * EngineLoop.Step. Results are read from the handlers, from the records in LoadedAssetBundles,
 * from the static AssetBundle.Find and from captured log lines. A test that calls UnloadAll has to
 * call InitManifest before it can load again.
 */
using System.Buffers.Binary;
using Velt.Engine;

namespace Velt.Tests.Assets;

/// <summary>
/// xUnit builds this class anew for each test and disposes it afterwards, so a world lasts for one
/// test, while the PackedGame fixture is built once and shared by all tests here. Tests must
/// therefore leave the fixture's files unchanged.
/// </summary>
public sealed class AssetBundleLoaderTests : IClassFixture<PackedGame>, IDisposable
{
    /// <summary>
    /// Records are keyed by these lower-case names with forward slashes, while callers pass paths
    /// such as "UI\\Panel", which ends up as "rawassets/ui/panel".
    /// </summary>
    private const string NoteBundle = "rawassets/texts/note";
    private const string InnerBundle = "rawassets/ui/inner";
    private const string PanelBundle = "rawassets/ui/panel";

    private readonly PackedGame m_game;
    private readonly AssetsWorld m_world;

    public AssetBundleLoaderTests(PackedGame game)
    {
        m_game = game;
        m_world = new AssetsWorld(game);
    }

    public void Dispose() => m_world.Dispose();

    private AssetBundleLoader Loader => m_world.Loader;

    /// <summary>
    /// The whole warning text, compared with ==, so a change to the loader's wording breaks the
    /// tests that count failures.
    /// </summary>
    private static string Failed(string bundle) => $"AssetBundleLoader LoadAssetBundle load {bundle} failed";

    /// <summary>
    /// The panel refers to the inner view, which refers to the note, so one call has to load three
    /// bundles. The expected key order, note, inner, panel, shows that what is referred to comes
    /// first.
    /// </summary>
    [Fact]
    public void A_synchronous_load_brings_the_dependencies_first_and_resolves_references_into_them()
    {
        var panel = Loader.Load<ObjectTemplate>("UI\\Panel")!;

        Assert.Equal("Panel", panel.Name);
        Assert.Equal([NoteBundle, InnerBundle, PanelBundle], Loader.LoadedAssetBundles.Keys);
        Assert.All(Loader.LoadedAssetBundles.Values, r => Assert.NotNull(r.assetBundle));
        var inner = panel.GetComponent<NoteView>()!.inner!;
        Assert.Equal(PackedGame.NoteText, inner.GetComponent<NoteView>()!.note!.Text);
        // The path differs from the first one only in its slash, and the next line's only in case;
        // both must reach what is already loaded, not a second copy.
        Assert.Same(panel, Loader.Load<ObjectTemplate>("UI/Panel"));
        Assert.Same(Loader.LoadedAssetBundles[PanelBundle], Loader.LoadLoadedAssetBundle("ui/PANEL"));
    }

    [Fact]
    public void Asynchronous_dependencies_load_one_at_a_time_in_the_manifests_order_then_the_bundle_itself()
    {
        object? delivered = null;
        var loadedInFrame = new Dictionary<string, int>();

        // No dependency is loaded beforehand, so the frames recorded below cover the whole chain.
        Loader.LoadAsync<ObjectTemplate>("UI/Panel", obj => delivered = obj);
        AssetsWorld.StepUntil(() =>
        {
            // TryAdd keeps the first frame in which a bundle was seen and ignores later ones.
            // Bundles that appeared together would share a number, such as 5 and 5, and fail the
            // strict comparisons below.
            foreach (var name in new[] { NoteBundle, InnerBundle, PanelBundle })
                if (AssetBundle.Find(name) != null)
                    loadedInFrame.TryAdd(name, Clock.FrameCount);
            return delivered != null;
        });

        Assert.True(loadedInFrame[NoteBundle] < loadedInFrame[InnerBundle], "the note before the inner view");
        Assert.True(loadedInFrame[InnerBundle] < loadedInFrame[PanelBundle], "the inner view before the panel");
        Assert.Equal("Panel", Assert.IsType<ObjectTemplate>(delivered).Name);
    }

    /// <summary>
    /// The two loads ask for different types, so each handler must get its own asset out of the one
    /// shared bundle. Both start before any frame is stepped, which makes the second meet a read
    /// still in flight.
    /// </summary>
    [Fact]
    public void Two_asynchronous_loads_of_one_bundle_in_one_frame_read_it_once_and_both_get_their_assets()
    {
        using var log = LogCapture.Begin();
        object? text = null, template = null;

        Loader.LoadAsync<TextAsset>("Texts/Note", obj => text = obj);
        Loader.LoadAsync<ObjectTemplate>("Texts/Note", obj => template = obj);
        AssetsWorld.StepUntil(() => text != null && template != null);

        Assert.Equal(PackedGame.NoteText, Assert.IsType<TextAsset>(text).Text);
        Assert.Equal("Note", Assert.IsType<ObjectTemplate>(template).Name);
        Assert.Same(AssetBundle.Find(NoteBundle), Loader.LoadedAssetBundles[NoteBundle].assetBundle);
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_synchronous_load_takes_over_one_in_flight_and_the_waiting_loads_get_the_same_bundle()
    {
        using var log = LogCapture.Begin();
        var delivered = new List<object?>();
        Loader.LoadAsync<TextAsset>("Texts/Note", delivered.Add);
        // The throwing handler sits between two good ones to show that it neither reaches the
        // caller of Load nor costs the third load its answer.
        Loader.LoadAsync<TextAsset>("Texts/Note", _ => throw new InvalidOperationException("a handler broke"));
        Loader.LoadAsync<TextAsset>("Texts/Note", delivered.Add);
        // Record and request are taken now because the synchronous load clears record.request, and
        // the test still needs the request to follow the overtaken read to its end.
        var record = Loader.LoadedAssetBundles[NoteBundle];
        var request = record.request!;

        var note = Loader.Load<TextAsset>("Texts/Note")!;

        Assert.Null(record.request);
        Assert.Same(record, Loader.LoadedAssetBundles[NoteBundle]);
        Assert.Equal(PackedGame.NoteText, note.Text);
        // Only the first handler has been answered when Load returns: the second threw, which was
        // logged, and the third gets its asset while frames are stepped below.
        Assert.Equal([note], delivered);
        Assert.Contains(log.Lines(LogLevel.Error), e => e.Contains("a handler broke"));
        AssetsWorld.StepUntil(() => delivered.Count == 2);
        // One more frame gives a repeated delivery the chance to show up before the count is
        // checked.
        EngineLoop.Step(0.016f);

        Assert.Equal([note, note], delivered);
        // The overtaken read still completes and brings a bundle of its own. That one must be
        // unloaded, while the bundle in the record, and the note from it, stay loaded and
        // registered under the name.
        Assert.True(request.IsDone);
        Assert.True(request.AssetBundle!.IsUnloaded);
        Assert.False(note.IsUnloaded);
        Assert.Same(record.assetBundle, AssetBundle.Find(NoteBundle));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Ids_count_up_in_call_order_and_cancelling_one_stops_only_its_handler()
    {
        var called = new List<int>();

        // ToArray runs the lazy Select at once and only once; without it the loads would start
        // when ids is first enumerated, after the cancel calls, and again on each further pass.
        var ids = Enumerable.Range(0, 3).Select(i => Loader.LoadAsync<TextAsset>("Texts/Plain", _ => called.Add(i))).ToArray();
        Loader.CancelAsync(1);
        // No load has the id 99, so this checks that an unknown id is ignored.
        Loader.CancelAsync(99);
        AssetsWorld.StepUntil(() => called.Count == 2);
        // The extra frames would let the cancelled handler run late, if it still could.
        for (var frame = 0; frame < 3; frame++)
            EngineLoop.Step(0.016f);

        Assert.Equal([0, 1, 2], ids);
        // The handlers' results are sorted first, so the test fixes who is called but not in which
        // order.
        Assert.Equal([0, 2], called.Order());
        // The next id is 3: neither finishing nor cancelling a load frees its number.
        Assert.Equal(3, Loader.LoadAsync<TextAsset>("Texts/Plain", _ => { }));
    }

    [Fact]
    public void A_missing_bundle_warns_gives_null_synchronously_and_calls_the_asynchronous_handler_with_null()
    {
        using var log = LogCapture.Begin();
        var called = false;
        // Starts as a string so that a delivered null can be told from a handler that was never
        // called.
        object? delivered = "not yet";

        // The synchronous load must come first, since it leaves no record of the missing bundle,
        // whereas the asynchronous one leaves a record whose assetBundle is null. Each of them
        // warns once, which makes the two warnings counted at the end.
        Assert.Null(Loader.Load<TextAsset>("Texts/Missing"));
        Assert.False(Loader.LoadedAssetBundles.ContainsKey("rawassets/texts/missing"));
        Loader.LoadAsync<TextAsset>("Texts/Missing", obj => (called, delivered) = (true, obj));
        AssetsWorld.StepUntil(() => called);

        Assert.Null(delivered);
        Assert.Null(Loader.LoadedAssetBundles["rawassets/texts/missing"].assetBundle);
        Assert.Equal(2, log.Lines(LogLevel.Warning).Count(w => w == Failed("rawassets/texts/missing")));
    }

    public static TheoryData<string> BadBundles => ["cut short", "not a bundle", "empty"];

    /// <summary>
    /// Unlike a missing file, a file that is there but unreadable leaves a record even after a
    /// synchronous load. That record answers later loads with null, without another warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBundles))]
    public void A_bad_bundle_file_leaves_a_record_without_a_bundle_that_later_loads_reuse(string fault)
    {
        var good = m_game.UpdatedNoteBundle;
        // The update file hides the packaged bundle, so the fault is met without touching the
        // shared package. Any name but the first two gives an empty file.
        m_world.WriteUpdate("assetbundle/" + NoteBundle, fault switch
        {
            "cut short" => good[..(good.Length / 2)],
            "not a bundle" => "remember the bread"u8.ToArray(),
            _ => [],
        });
        using var log = LogCapture.Begin();

        Assert.Null(Loader.Load<TextAsset>("Texts/Note"));
        var record = Loader.LoadedAssetBundles[NoteBundle];
        Assert.Null(record.assetBundle);
        Assert.Single(log.Lines(LogLevel.Warning), w => w == Failed(NoteBundle));
        // Taken after the first failure, so that the comparison at the end counts only warnings
        // added by the later loads.
        var warnings = log.Lines(LogLevel.Warning).Count;

        Assert.Null(Loader.Load<ObjectTemplate>("Texts/Note"));
        var called = false;
        object? delivered = "not yet";
        Loader.LoadAsync<TextAsset>("Texts/Note", obj => (called, delivered) = (true, obj));

        // No frame has been stepped since LoadAsync, so the handler must have run inside that
        // call: the record was already settled.
        Assert.True(called);
        Assert.Null(delivered);
        Assert.Same(record, Loader.LoadedAssetBundles[NoteBundle]);
        Assert.Equal(warnings, log.Lines(LogLevel.Warning).Count);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_bad_bundle_file_loaded_asynchronously_gives_the_handler_null_and_the_frame_goes_on()
    {
        // Only the last four bytes are cut off, so the file starts like a good bundle and fails
        // while it is being read.
        m_world.WriteUpdate("assetbundle/" + NoteBundle, m_game.UpdatedNoteBundle[..^4]);
        using var log = LogCapture.Begin();
        var called = false;
        object? delivered = "not yet";

        Loader.LoadAsync<TextAsset>("Texts/Note", obj => (called, delivered) = (true, obj));
        AssetsWorld.StepUntil(() => called);

        Assert.Null(delivered);
        Assert.Null(Loader.LoadedAssetBundles[NoteBundle].assetBundle);
        Assert.Contains(log.Lines(LogLevel.Warning), w => w == Failed(NoteBundle));
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_damaged_package_entry_is_a_failed_load_in_both_kinds_of_load_and_nothing_throws()
    {
        var damaged = m_world.WritablePath + "/damaged.zip";
        File.WriteAllBytes(damaged, DamageEntry(File.ReadAllBytes(m_game.PackagePath), PackedGame.NoteBundleEntry));
        // A second world reads the damaged copy. Being a using variable, it is disposed when the
        // test ends, before Dispose runs for m_world.
        using var world = new AssetsWorld(m_game, damaged);
        using var log = LogCapture.Begin();
        var called = false;

        Assert.Null(world.Loader.Load<TextAsset>("Texts/Note"));
        // Clears what the first failure left behind, so that the asynchronous load has to read the
        // entry itself and adds the second warning.
        world.Loader.UnloadAll();
        world.Loader.InitManifest();
        world.Loader.LoadAsync<TextAsset>("Texts/Note", obj => called = obj == null);
        AssetsWorld.StepUntil(() => called);

        Assert.Equal(2, log.Lines(LogLevel.Warning).Count(w => w == Failed(NoteBundle)));
        Assert.Equal("plain", world.Loader.Load<TextAsset>("Texts/Plain")!.Text);
    }

    /// <summary>The package with the stored bytes of one entry overwritten; its directory still lists it as it was.</summary>
    private static byte[] DamageEntry(byte[] zip, string entryName)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(entryName);
        // Walks the zip byte by byte for a local file header, whose fixed part is 30 bytes long,
        // and stops while a whole one still fits.
        for (var at = 0; at + 30 < zip.Length; at++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at)) != 0x04034b50)
                continue;
            // The lengths of the name and the extra field stand at offsets 26 and 28, and the name
            // follows the fixed part. With a name of 20 bytes and no extra field, the data starts
            // at at + 50.
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 26));
            var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 28));
            if (!zip.AsSpan(at + 30, nameLength).SequenceEqual(name))
                continue;
            // Offset 18 holds the compressed size, so the package has to be written with sizes in
            // its local headers.
            var dataLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at + 18));
            // Overwrites the data in place and keeps its length, so every other entry stays where
            // the directory says it is.
            zip.AsSpan(at + 30 + nameLength + extraLength, dataLength).Fill(0xA5);
            return zip;
        }
        throw new InvalidOperationException($"the package has no entry {entryName}");
    }

    [Fact]
    public void A_bundle_in_Update_shadows_the_shipped_one_in_both_kinds_of_load()
    {
        m_world.WriteUpdate("assetbundle/" + NoteBundle, m_game.UpdatedNoteBundle);

        Assert.Equal(PackedGame.UpdatedNoteText, Loader.Load<TextAsset>("Texts/Note")!.Text);
        // This bundle has no file in Update, so it must still come from the package.
        Assert.Equal("plain", Loader.Load<TextAsset>("Texts/Plain")!.Text);

        // Without this the record of the first load would answer the second, and the asynchronous
        // path would never look in Update.
        Loader.UnloadAll();
        Loader.InitManifest();
        object? delivered = null;
        Loader.LoadAsync<TextAsset>("Texts/Note", obj => delivered = obj);
        AssetsWorld.StepUntil(() => delivered != null);
        Assert.Equal(PackedGame.UpdatedNoteText, Assert.IsType<TextAsset>(delivered).Text);
    }

    [Fact]
    public void UnloadAll_while_a_load_is_in_flight_skips_it_and_the_finished_request_unloads_its_bundle_unseen()
    {
        var plain = Loader.Load<TextAsset>("Texts/Plain")!;
        var called = false;
        Loader.LoadAsync<ObjectTemplate>("Texts/Note", _ => called = true);
        // UnloadAll empties the records, so the request has to be fetched before it to be watched
        // afterwards.
        var request = Loader.LoadedAssetBundles[NoteBundle].request!;

        Loader.UnloadAll();
        Assert.True(plain.IsUnloaded);
        Assert.Empty(Loader.LoadedAssetBundles);
        AssetsWorld.StepUntil(() => request.IsDone);
        // The read may be done before the loader has dealt with it; one further frame lets the
        // abandoned bundle be unloaded.
        EngineLoop.Step(0.016f);

        Assert.False(called);
        Assert.True(request.AssetBundle!.IsUnloaded);
        Assert.Null(AssetBundle.Find(NoteBundle));
        Assert.Empty(Loader.LoadedAssetBundles);
    }

    [Fact]
    public void A_load_in_the_frame_an_unloaded_load_would_have_finished_in_gets_its_bundle()
    {
        var called = false;
        Loader.LoadAsync<TextAsset>("Texts/Note", _ => called = true);
        var request = Loader.LoadedAssetBundles[NoteBundle].request!;
        Loader.UnloadAll();
        Loader.InitManifest();
        using var log = LogCapture.Begin();

        // It loads in the frame's updates, after the frame's start completed the finished reads and before routines resume.
        var loader = new SceneObject("NoteReader").AddComponent<LoadWhenDone>();
        loader.Request = request;
        AssetsWorld.StepUntil(() => loader.Note != null);
        // Steps on past the load so that any late clean-up of the abandoned read would show,
        // either as an unloaded note or as a call to the old handler.
        for (var frame = 0; frame < 3; frame++)
            EngineLoop.Step(0.016f);

        Assert.Equal(PackedGame.NoteText, loader.Note!.Text);
        Assert.False(loader.Note.IsUnloaded);
        Assert.False(called);
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Both loads use the same bundle name, so the name alone can't say which one a finished read
    /// belongs to. The tags "before" and "after" show whose handler ran.
    /// </summary>
    [Fact]
    public void A_load_started_after_UnloadAll_is_not_answered_to_the_load_it_replaced()
    {
        var delivered = new List<(string Load, object? Asset)>();
        Loader.LoadAsync<TextAsset>("Texts/Note", obj => delivered.Add(("before", obj)));
        Loader.UnloadAll();
        Loader.InitManifest();

        Loader.LoadAsync<TextAsset>("Texts/Note", obj => delivered.Add(("after", obj)));
        AssetsWorld.StepUntil(() => delivered.Count > 0);
        // Waiting stops at the first delivery; these frames leave time for a wrong second one,
        // which Assert.Single would then catch.
        for (var frame = 0; frame < 3; frame++)
            EngineLoop.Step(0.016f);

        var (load, asset) = Assert.Single(delivered);
        Assert.Equal("after", load);
        Assert.Equal(PackedGame.NoteText, Assert.IsType<TextAsset>(asset).Text);
    }

    /// <summary>
    /// Loads the note from inside a frame, at a moment that code between two steps can't reach. It
    /// does nothing until Request is set and done.
    /// </summary>
    private sealed class LoadWhenDone : Behaviour
    {
        public AsyncOperation? Request { get; set; }

        public TextAsset? Note { get; private set; }

        protected override void OnFrame()
        {
            // Once Note is set the load is not repeated; a load that gave null would be tried
            // again in the next frame.
            if (Note == null && Request is { IsDone: true })
                Note = AssetsUtils.LoadTextAsset("Texts/Note");
        }
    }

    [Fact]
    public void Without_a_manifest_loads_fail_to_the_caller_until_it_is_read_again()
    {
        Loader.UnloadAll();

        Assert.Throws<InvalidOperationException>(() => Loader.Load<TextAsset>("Texts/Note"));
        // The asynchronous load also throws straight to its caller, instead of passing null to the
        // handler.
        Assert.Throws<InvalidOperationException>(() => Loader.LoadAsync<TextAsset>("Texts/Note", _ => { }));
        Assert.Null(AssetBundle.Find("assetbundle"));

        Loader.InitManifest();
        Assert.Equal(PackedGame.NoteText, Loader.Load<TextAsset>("Texts/Note")!.Text);
    }

    [Fact]
    public void A_missing_manifest_is_logged_as_an_error_when_it_is_read()
    {
        Loader.UnloadAll();
        using var log = LogCapture.Begin();
        // The directory is static and outlives this test's world, so the finally block puts it
        // back even if InitManifest throws; later tests would otherwise look for their bundles in
        // "elsewhere".
        AssetBundleLoader.AssetBundleDirectory = "elsewhere";
        try
        {
            Loader.InitManifest();
        }
        finally
        {
            AssetBundleLoader.AssetBundleDirectory = "assetbundle";
        }

        // The directory name appears twice because the manifest's bundle is named after the
        // directory that holds it.
        Assert.Contains(log.Lines(LogLevel.Error), e => e.Contains("elsewhere/elsewhere holds no AssetBundleManifest"));
        Assert.Throws<InvalidOperationException>(() => Loader.Load<TextAsset>("Texts/Note"));
    }

    /// <summary>
    /// The path ends in "!Altas", spelled that way, yet the asset inside is found as "Icons", so
    /// the marker must be cut off before the asset is looked up.
    /// </summary>
    [Fact]
    public void The_atlas_marker_is_left_out_of_the_asset_name_in_both_kinds_of_load()
    {
        object? delivered = null;

        Assert.Equal("Icons", Loader.Load<ObjectTemplate>("Icons!Altas")!.Name);
        Loader.LoadAsync<ObjectTemplate>("Icons!Altas", obj => delivered = obj);

        Assert.Equal("Icons", Assert.IsType<ObjectTemplate>(delivered).Name);
    }
}
