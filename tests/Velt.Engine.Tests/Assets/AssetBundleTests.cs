/*
 * Builds bundle files in a temporary directory, loads them by each route the engine offers, and
 * checks the assets, messages and bookkeeping that result. Bundles are made with AssetBundleWriter
 * or, where the exact bytes matter, by HandmadeBundle. Loaded bundles are registered by name in
 * state shared by the whole engine, so a name can be loaded once until it is unloaded or the
 * engine is reset. Asynchronous requests need frames to complete, which StepUntilDone runs. Failed
 * loads give null and a log line, so those tests capture the log before they load.
 */
namespace Velt.Engine.Tests.Assets;

public sealed class AssetBundleTests : EngineTest, IDisposable
{
    /// <summary>
    /// Owns the files each test writes; they go when the test is disposed.
    /// </summary>
    private readonly TempDirectory m_files = new();

    /// <summary>
    /// The note field names its asset by path. The bundle holding this template must declare a
    /// reference for that path, which tells which bundle has the asset.
    /// </summary>
    private const string IconTemplate = """
    { "objects": [ { "name": "Icon", "components": [ { "type": "Holder", "fields": { "note": { "asset": "Texts/note.txt" } } } ] } ] }
    """;

    /// <summary>
    /// Listing IDisposable again on this class makes disposal through the interface come here and
    /// not to the base class, so the base has to be called by hand or the engine's own clean-up is
    /// skipped.
    /// </summary>
    void IDisposable.Dispose()
    {
        m_files.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_bundle_gives_its_assets_by_name_and_type_and_the_same_object_each_time()
    {
        var writer = new AssetBundleWriter("rawassets/mixed");
        // 800 samples at 8000 a second make the 0.1 s expected below.
        writer.Add("beep", AssetKinds.Audio, AudioClipTests.Wav(1, 8000, 16, false, new float[800]), "Sounds/beep.wav");
        // Shares the name "beep" with the clip; an asset is found by name and type together, and
        // the list of names gives it once.
        writer.Add("beep", AssetKinds.Text, BundleFiles.Utf8("the word beep"), "Texts/beep.txt");
        writer.Add("sheet", AssetKinds.Data, BundleFiles.Utf8("""{"type": "SheetAsset", "fields": {"entries": [{"name": "a"}]}}"""), "Sheets/sheet.json");
        var path = BundleFiles.Write(m_files, writer);

        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Equal("rawassets/mixed", bundle.Name);
        Assert.Same(bundle, AssetBundle.Find("rawassets/mixed"));
        Assert.Equal(["beep", "sheet"], bundle.GetAllAssetNames());
        var clip = bundle.LoadAsset<AudioClip>("beep")!;
        Assert.Equal((0.1f, "beep"), (clip.Length, clip.Name));
        Assert.Equal("the word beep", bundle.LoadAsset<TextAsset>("beep")!.Text);
        // Both "beep" assets fit the base type; the clip, added first, is the one given.
        Assert.Same(clip, bundle.LoadAsset<Asset>("beep"));
        Assert.Same(clip, bundle.LoadAsset<AudioClip>("beep"));
        Assert.Equal("a", Assert.IsType<SheetAsset>(bundle.LoadAsset<DataAsset>("sheet")).entries[0].name);
        // Asking by base type and by exact type must give one object, so the asset is not built
        // twice.
        Assert.Same(bundle.LoadAsset<DataAsset>("sheet"), bundle.LoadAsset<SheetAsset>("sheet"));
        // The name exists but with no asset of that type, which gives null just as an unknown name
        // does.
        Assert.Null(bundle.LoadAsset<ObjectTemplate>("beep"));
        Assert.Null(bundle.LoadAsset<TextAsset>("missing"));
    }

    [Fact]
    public void A_template_finds_an_asset_of_another_bundle_once_that_bundle_is_loaded()
    {
        var texts = BundleFiles.Text("rawassets/texts/note.txt", "note.txt", "remember");
        var views = new AssetBundleWriter("rawassets/ui/icon.json");
        views.Add("Icon.json", AssetKinds.Template, BundleFiles.Utf8(IconTemplate), "UI/Icon.json");
        // Maps the path used in the template to a bundle and to the asset's name inside it. That
        // bundle is not loaded yet.
        views.AddReference("Texts/note.txt", AssetKinds.Text, "rawassets/texts/note.txt", "note.txt");
        var viewBundle = AssetBundle.LoadFromFile(BundleFiles.Write(m_files, views))!;
        using var log = LogCapture.Begin();

        Assert.Null(viewBundle.LoadAsset<ObjectTemplate>("Icon.json"));
        var error = Assert.Single(log.Lines(LogLevel.Error));
        // The message leads from the template file through object and component to the field, so
        // the faulty reference can be found.
        Assert.Contains("UI/Icon.json: object Icon: component Holder: field note", error);
        Assert.Contains("the bundle rawassets/texts/note.txt, which is not loaded", error);

        // The same template is asked for again once the other bundle is there. It must now load,
        // so the earlier failure may not be remembered.
        var textBundle = AssetBundle.LoadFromFile(BundleFiles.Write(m_files, texts))!;
        var icon = viewBundle.LoadAsset<ObjectTemplate>("Icon.json")!.Instantiate();

        Assert.Same(textBundle.LoadAsset<TextAsset>("note.txt"), icon.GetComponent<Holder>()!.note);
    }

    [Fact]
    public void Templates_that_refer_to_each_other_in_a_ring_fail_to_load_instead_of_looping()
    {
        var writer = new AssetBundleWriter("rawassets/ring");
        // A spawns B and B spawns A, both in one bundle, so loading either leads back to itself.
        foreach (var (name, other) in new[] { ("A", "B"), ("B", "A") })
        {
            // The upper-case placeholders are filled by Replace, which respects case and so leaves
            // the "name" key alone; interpolation would clash with the braces of the JSON.
            writer.Add(name, AssetKinds.Template, BundleFiles.Utf8("""{"objects": [{"name": "NAME", "components": [{"type": "Holder", "fields": {"spawn": {"asset": "Ring/OTHER"}}}]}]}""".Replace("NAME", name).Replace("OTHER", other)), $"Ring/{name}.json");
            writer.AddReference($"Ring/{other}", AssetKinds.Template, "rawassets/ring", other);
        }
        var bundle = AssetBundle.LoadFromFile(BundleFiles.Write(m_files, writer))!;
        using var log = LogCapture.Begin();

        Assert.Null(bundle.LoadAsset<ObjectTemplate>("A"));

        // Contains is used because templates further round the ring may log errors of their own.
        Assert.Contains(log.Lines(LogLevel.Error), e => e.Contains("cannot load A: it refers back to itself"));
    }

    [Fact]
    public void Unloading_frees_the_name_and_unloads_the_assets_it_gave_only_when_asked()
    {
        var path = BundleFiles.Write(m_files, BundleFiles.Text("rawassets/a.txt", "a.txt", "A"));
        var first = AssetBundle.LoadFromFile(path)!;
        var kept = first.LoadAsset<TextAsset>("a.txt")!;
        using var log = LogCapture.Begin();

        // A second load under a name in use is refused with a warning, and the bundle already
        // loaded stays as it is.
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains("the bundle rawassets/a.txt is loaded already", Assert.Single(log.Lines(LogLevel.Warning)));

        // With false, assets already handed out stay usable, but the bundle itself gives no more
        // and its name becomes free.
        first.Unload(false);
        Assert.True(first.IsUnloaded);
        Assert.False(kept.IsUnloaded);
        Assert.Equal("A", kept.Text);
        Assert.Null(first.LoadAsset<TextAsset>("a.txt"));
        Assert.Null(AssetBundle.Find("rawassets/a.txt"));

        var second = AssetBundle.LoadFromFile(path)!;
        var dropped = second.LoadAsset<TextAsset>("a.txt")!;
        // The new bundle builds its own asset and does not pick up the one kept from the first.
        Assert.NotSame(kept, dropped);
        // With true, the assets this bundle gave are unloaded along with it.
        second.Unload(true);
        Assert.True(dropped.IsUnloaded);
        Assert.Empty(AssetBundle.AllLoaded);
    }

    /// <summary>
    /// Pins the file format: the writer's bytes are compared with an index put together by hand,
    /// and then the reader's result with the values that went in. A change to the layout must fail
    /// here.
    /// </summary>
    [Fact]
    public void The_writer_lays_out_the_binary_index_field_by_field_and_the_reader_gives_every_field_back()
    {
        var template = BundleFiles.Utf8(IconTemplate);
        // Letters outside ASCII take two bytes in UTF-8, so lengths counted in characters and not
        // in bytes would show up.
        var writer = new AssetBundleWriter("rawassets/ünï");
        writer.Add("é.txt", AssetKinds.Text, BundleFiles.Utf8("hé"), "Texts/é.txt");
        // An empty asset still gets an entry, at offset 3 with length 0, and the next asset starts
        // at that same offset.
        writer.Add("empty", AssetKinds.Text, ReadOnlyMemory<byte>.Empty, "Texts/empty.txt");
        writer.Add("Icon.json", AssetKinds.Template, template, "UI/Icon.json");
        writer.AddReference("Texts/note.txt", AssetKinds.Text, "rawassets/texts/note.txt", "note.txt");
        // Asset contents follow one another without gaps: "hé" takes 3 bytes, so the template
        // starts at 3.
        byte[] data = [.. BundleFiles.Utf8("hé"), .. template];

        var bytes = BundleFiles.Bytes(writer);

        // The order is the bundle's name and data length, then three lists, each led by its count.
        // Kinds are a list of names. An asset has its name, kind number, path, offset and length.
        // A reference has its path, kind number, bundle and the asset's name there. Kind numbers
        // index the first list, from 0.
        var index = HandmadeBundle.Index(
            "rawassets/ünï", data.Length,
            2, "TextAsset", "ObjectTemplate",
            3, "é.txt", 0, "Texts/é.txt", 0, 3, "empty", 0, "Texts/empty.txt", 3, 0, "Icon.json", 1, "UI/Icon.json", 3, template.Length,
            1, "Texts/note.txt", 0, "rawassets/texts/note.txt", "note.txt");
        Assert.Equal(HandmadeBundle.File(2, index, data), bytes);
        var content = AssetBundleFormat.Read(bytes);
        var text = AssetKinds.Find(AssetKinds.Text)!;
        Assert.Equal("rawassets/ünï", content.Name);
        Assert.Equal(
            [new BundleEntry("é.txt", text, "Texts/é.txt", 0, 3), new BundleEntry("empty", text, "Texts/empty.txt", 3, 0), new BundleEntry("Icon.json", AssetKinds.Find(AssetKinds.Template)!, "UI/Icon.json", 3, template.Length)],
            content.Entries);
        Assert.Equal([new BundleReference("Texts/note.txt", text, "rawassets/texts/note.txt", "note.txt")], content.References);
        // The header takes 16 bytes and the index follows it, so the data starts at 16 plus the
        // index length.
        Assert.Equal(16 + index.Length, content.DataStart);
        Assert.Equal("hé", Assert.IsType<TextAsset>(AssetBundle.LoadFromMemory(bytes, "ünï")!.LoadAsset<TextAsset>("é.txt")).Text);
    }

    /// <summary>
    /// The first text picks a kind of damage in BadFile, and the second is a part of the warning it
    /// must cause. A new row needs a matching case there, or it falls to the default and tests an
    /// empty file.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "cut in the header", "not a bundle file" },
        { "cut in the index", "cut short inside its index" },
        { "cut in the data", "should hold" },
        { "bytes after the data", "should hold" },
        { "another format version", "format version is 7" },
        { "plain text", "not a bundle file" },
        { "empty", "not a bundle file" },
        { "an unknown kind", "the kind Hologram, which this engine does not know" },
        { "a garbled index", "index is malformed" },
        { "the older format version", "format version is 1; this engine reads version 2" },
        { "an index longer than the file", "cut short inside its index" },
        { "a negative index length", "cut short inside its index" },
        { "a count past the index", "counts 1000000 of the assets, more than it holds" },
        { "a text past the index", "index is malformed: it ends inside an asset's name" },
        { "a text not in UTF-8", "an asset's name is not UTF-8 text" },
        { "a kind number out of range", "it names the kind number 1 of 1" },
        { "an asset outside the data", "its asset a.txt lies outside the file" },
        { "bytes after the references", "bytes follow its last reference" },
        { "missing", "cannot read" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_no_whole_bundle_loads_as_null_with_a_warning_sync_and_async(string fault, string problem)
    {
        var path = BadFile(fault);
        using var log = LogCapture.Begin();

        Assert.Null(AssetBundle.LoadFromFile(path));
        var request = AssetBundle.LoadFromFileAsync(path);
        StepUntilDone(request);

        Assert.Null(request.AssetBundle);
        Assert.Empty(AssetBundle.AllLoaded);
        // Two warnings are expected, one from each way of loading, and both must name the file as
        // well as the problem.
        Assert.Equal(2, log.Lines(LogLevel.Warning).Count(w => w.Contains(problem) && w.Contains(path)));
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void An_asynchronous_load_completes_on_a_later_frame_and_tells_which_bundle_it_produced()
    {
        var path = BundleFiles.Write(m_files, BundleFiles.Text("rawassets/b.txt", "b.txt", "B"));
        var journal = new List<string>();
        var host = new SceneObject("Host").AddComponent<Recorder>();
        // This runs frame 0, so the request below starts with the count at 1, the earliest frame
        // it can complete in.
        EngineLoop.Step(0.02f);

        var request = AssetBundle.LoadFromFileAsync(path);
        request.Completed += op => journal.Add($"completed at frame {Clock.FrameCount}");
        host.StartRoutine(Await(request, journal));
        // Even if the worker has already read the file, the request is not done until a frame
        // completes it.
        Assert.False(request.IsDone);

        var frame = StepUntilDone(request);

        Assert.True(frame >= 1);
        // The completion handler runs before the waiting routine resumes, and both happen in the
        // same frame.
        Assert.Equal([$"completed at frame {frame}", $"resumed with rawassets/b.txt at frame {frame}"], journal);
        Assert.Same(AssetBundle.Find("rawassets/b.txt"), request.AssetBundle);
    }

    [Fact]
    public void An_asynchronous_load_of_bytes_in_memory_completes_on_a_later_frame_and_cut_bytes_give_null_with_a_warning()
    {
        var bytes = BundleFiles.Bytes(BundleFiles.Text("rawassets/m.txt", "m.txt", "M"));
        using var log = LogCapture.Begin();

        var whole = AssetBundle.LoadFromMemoryAsync(bytes, "package/m");
        // Lacks the last byte of the data, so the header and index are whole and it is the size
        // check that refuses it.
        var cut = AssetBundle.LoadFromMemoryAsync(bytes[..^1], "package/cut");
        Assert.False(whole.IsDone || cut.IsDone);
        StepUntilDone(whole);
        StepUntilDone(cut);

        Assert.Same(AssetBundle.Find("rawassets/m.txt"), whole.AssetBundle);
        Assert.Equal("M", whole.AssetBundle!.LoadAsset<TextAsset>("m.txt")!.Text);
        Assert.Null(cut.AssetBundle);
        Assert.Contains(log.Lines(LogLevel.Warning), w => w.Contains("package/cut cannot be loaded") && w.Contains("should hold"));
    }

    /// <summary>
    /// Callers can rely on having the rest of the current frame to subscribe to Completed, however
    /// fast the read was.
    /// </summary>
    [Fact]
    public void A_load_started_inside_a_frame_never_completes_in_that_frame()
    {
        var path = BundleFiles.Write(m_files, BundleFiles.Text("rawassets/c.txt", "c.txt", "C"));
        AssetBundleCreateRequest? request = null;
        // A scene builds before the frame completes finished reads; give the worker time to be done by then.
        Scenes.Load(Scenes.Add(() =>
        {
            request = AssetBundle.LoadFromFileAsync(path);
            Thread.Sleep(30);
        }));

        EngineLoop.Step(0.02f);
        Assert.False(request!.IsDone);
        var completedIn = StepUntilDone(request);

        // StepUntilDone gives the frame of completion; the load began in frame 0, so 0 would mean
        // it completed in its own frame.
        Assert.True(completedIn > 0, "started in frame 0, completed in a later one");
        Assert.NotNull(request.AssetBundle);
    }

    /// <summary>Runs frames until the worker has read the file and a frame has completed the request; the frame it completed in.</summary>
    private static int StepUntilDone(AssetBundleCreateRequest request)
    {
        // The number of tries is bounded so that a request which never completes fails the test
        // and does not hang it. The 1 ms sleep gives the worker time to read.
        for (var tries = 0; tries < 5000 && !request.IsDone; tries++)
        {
            EngineLoop.Step(0.02f);
            if (!request.IsDone)
                Thread.Sleep(1);
        }
        Assert.True(request.IsDone);
        // Step has already moved the count on, so the frame that completed the request is one
        // less. This holds only if the request was completed by a step here, not before the call.
        return Clock.FrameCount - 1;
    }

    [Fact]
    public void A_failing_completion_handler_is_logged_and_the_frame_and_the_other_loads_go_on()
    {
        var first = AssetBundle.LoadFromFileAsync(BundleFiles.Write(m_files, BundleFiles.Text("rawassets/g.txt", "g.txt", "G")));
        var second = AssetBundle.LoadFromFileAsync(BundleFiles.Write(m_files, BundleFiles.Text("rawassets/h.txt", "h.txt", "H")));
        // The first request's handler throws while the second is still to be completed, so an
        // exception that escaped would stop the frame or lose the second load.
        first.Completed += _ => throw new InvalidOperationException("handler broke");
        using var log = LogCapture.Begin();

        StepUntilDone(first);
        StepUntilDone(second);

        Assert.NotNull(second.AssetBundle);
        Assert.Contains(log.Lines(LogLevel.Error), e => e.Contains("handler broke"));
    }

    [Fact]
    public void Asking_for_the_bundle_before_completion_finishes_the_request_at_once()
    {
        var path = BundleFiles.Write(m_files, BundleFiles.Text("rawassets/d.txt", "d.txt", "D"));
        var request = AssetBundle.LoadFromFileAsync(path);
        var completions = 0;
        request.Completed += _ => completions++;

        // Reading the property before completion waits for the result and completes the request
        // here, handlers included.
        var bundle = request.AssetBundle;
        // The frame that follows must not complete the request again, which the count of 1 checks.
        EngineLoop.Step(0.02f);

        Assert.Equal("rawassets/d.txt", bundle!.Name);
        Assert.True(request.IsDone);
        Assert.Equal(1, completions);
        Assert.Same(bundle, AssetBundle.Find("rawassets/d.txt"));
    }

    [Fact]
    public void A_fresh_engine_forgets_loaded_bundles_and_pending_requests()
    {
        var path = BundleFiles.Write(m_files, BundleFiles.Text("rawassets/e.txt", "e.txt", "E"));
        AssetBundle.LoadFromFile(path);
        // Left unfinished on purpose, so the reset meets both a loaded bundle and a pending
        // request.
        var pending = AssetBundle.LoadFromFileAsync(BundleFiles.Write(m_files, BundleFiles.Text("rawassets/f.txt", "f.txt", "F")));

        EngineLoop.Reset();
        // Gives a frame the chance to complete the old request; it must stay undone and register
        // no bundle.
        EngineLoop.Step(0.02f);

        Assert.Empty(AssetBundle.AllLoaded);
        Assert.False(pending.IsDone);
        // The name is free again, so the same file loads without the "loaded already" refusal.
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    /// <summary>
    /// Waits on the request as a routine would and notes the frame it resumes in, for comparison
    /// with the completion handler's line.
    /// </summary>
    private static System.Collections.IEnumerator Await(AssetBundleCreateRequest request, List<string> journal)
    {
        yield return request;
        journal.Add($"resumed with {request.AssetBundle?.Name} at frame {Clock.FrameCount}");
    }

    /// <summary>
    /// Writes a file damaged in the named way and gives its path. Most cases cut or patch a good
    /// bundle, or use a handmade one with a single wrong field, so that one check of the reader is
    /// met at a time.
    /// </summary>
    private string BadFile(string fault)
    {
        var good = BundleFiles.Bytes(BundleFiles.Text("rawassets/bad.txt", "bad.txt", "a text of some length"));
        // The index length is the 4-byte number at offset 12 and the index starts at 16, so this
        // is the first byte after it.
        var indexEnd = 16 + BitConverter.ToInt32(good, 12);
        // Offset 8 holds the format version and offset 12 the index length, both 4 bytes with the
        // lowest first, so 7, 0, 0, 0 is version 7 and four 0xFF bytes are -1. Using the whole
        // file's length as the index length overshoots the end by the 16 header bytes. Kind number
        // 1 is out of range because a single kind has only number 0. The bytes 0xFF and 0xFE never
        // occur in UTF-8.
        byte[] bytes = fault switch
        {
            "cut in the header" => good[..10],
            "cut in the index" => good[..(indexEnd - 5)],
            "cut in the data" => good[..^3],
            "bytes after the data" => [.. good, 0, 0],
            "another format version" => [.. good[..8], 7, 0, 0, 0, .. good[12..]],
            "plain text" => BundleFiles.Utf8("hello, I am not a bundle"),
            "empty" => [],
            "an unknown kind" => HandmadeBundle.OneText(kind: "Hologram"),
            "a garbled index" => HandmadeBundle.OneText(assetCount: 2),
            "the older format version" => [.. good[..8], 1, 0, 0, 0, .. good[12..]],
            "an index longer than the file" => [.. good[..12], .. BitConverter.GetBytes(good.Length), .. good[16..]],
            "a negative index length" => [.. good[..12], 0xFF, 0xFF, 0xFF, 0xFF, .. good[16..]],
            "a count past the index" => HandmadeBundle.OneText(assetCount: 1_000_000),
            "a text past the index" => HandmadeBundle.OneText(name: HandmadeBundle.Index(200)),
            "a text not in UTF-8" => HandmadeBundle.OneText(name: HandmadeBundle.Index(2, new byte[] { 0xFF, 0xFE })),
            "a kind number out of range" => HandmadeBundle.OneText(kindNumber: 1),
            "an asset outside the data" => HandmadeBundle.OneText(offset: 3),
            "bytes after the references" => HandmadeBundle.OneText(after: 0),
            _ => [],
        };
        // The "missing" case takes the default above but writes nothing, so its path leads to no
        // file.
        return fault == "missing" ? m_files.PathOf("nowhere") : m_files.Write("bad", bytes);
    }
}
