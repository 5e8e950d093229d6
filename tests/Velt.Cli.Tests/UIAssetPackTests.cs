/*
 * Packs a small UI of images, a sprite pack, a font and a window template, and checks the bundles
 * by loading them and drawing a frame. The constructor resets the engine, installs a headless
 * backend and writes a complete, valid game. Each test then packs it as it stands or first adds or
 * overwrites a file. Bundles that others refer to are loaded before the ones that use them, so
 * that the references resolve. The failure tests start from the same valid game, so the one
 * changed file is what the error must name.
 */
using System.Numerics;
using Velt.Engine;
using Velt.Engine.Tests;

namespace Velt.Cli.Tests;

// Templates set these fields; the compiler cannot see that.
#pragma warning disable CS0649

/// <summary>A caption of the test game: it only holds its font.</summary>
[TemplateComponent]
internal sealed class Caption : Component
{
    /// <summary>
    /// Filled from the template's "fields" by this name, so renaming it breaks the Window text.
    /// </summary>
    [TemplateField] public Font? font;
}

/// <summary>A sprite sheet record as data assets hold them: a sheet texture and named rectangles of it.</summary>
[DataAsset]
internal sealed class EmojiSheet : DataAsset
{
    [TemplateField] public Texture? texSource;
    /// <summary>
    /// The name must match the key in the asset's JSON, as must those of EmojiEntry's fields.
    /// </summary>
    [TemplateField] public List<EmojiEntry> listSpriteInfor = new();
}

/// <summary>
/// A plain class with no asset attribute of its own: its entries are stored inside the sheet's
/// list.
/// </summary>
internal sealed class EmojiEntry
{
    [TemplateField] public string name = "";
    [TemplateField] public Rectangle rect;
}

/// <summary>Images, sprite settings, a sprite pack and a font packed and loaded back the way the game loads them.</summary>
public sealed class UIAssetPackTests : IDisposable
{
    private const uint Blue = 0x0000FFFF;
    private const uint Yellow = 0xFFFF00FF;

    /// <summary>
    /// Anchors and pivot at zero put the window's corner at (100, 50), and its 40 x 30 size ends it
    /// at (140, 80), which the drawing test checks. The three graphics use Frame, star and Frame
    /// again. Several problem cases replace pieces of this text, so keep those pieces in step with
    /// them.
    /// </summary>
    private const string Window = """
    { "objects": [ { "name": "Window",
        "rectTransform": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [100, 50], "sizeDelta": [40, 30] },
        "components": [
          { "type": "Image", "fields": { "sprite": { "asset": "UI/Frame" }, "colour": "#ff000080", "type": "Sliced" } },
          { "type": "Caption", "fields": { "font": { "asset": "Fonts/Body" } } } ],
        "children": [
          { "name": "Icon", "rectTransform": { "sizeDelta": [8, 8] },
            "components": [ { "type": "Image", "fields": { "sprite": { "asset": "UI/Icons/star" } } } ] },
          { "name": "Backdrop", "rectTransform": { "sizeDelta": [20, 20] },
            "components": [ { "type": "RawImage", "fields": { "texture": { "asset": "UI/Frame" }, "uvRectangle": [0, 0, 0.5, 0.5] } } ] } ] } ] }
    """;

    private readonly GameFolder m_game = new();
    private readonly HeadlessBackend m_backend = new();

    public UIAssetPackTests()
    {
        // The reset comes first, so the display size and backend set next belong to this test.
        EngineLoop.Reset();
        Display.Width = 1280;
        Display.Height = 720;
        EngineLoop.Backend = m_backend;
        File.WriteAllBytes(m_game.PathOf("RawAssets/UI/Frame.png"), PngFile.Solid(8, 8, Blue));
        // Gives the border and pivot but no pixels per unit, which leaves the default of 100 to be
        // checked.
        m_game.Write("RawAssets/UI/Frame.png.sprite.json", """{"border": [2, 2, 2, 2], "pivot": [0, 0]}""");
        // Applies to each image in the pack that does not say otherwise: star takes 50 from here.
        m_game.Write("RawAssets/UI/Icons/spritepack.json", """{"pixelsPerUnit": 50}""");
        File.WriteAllBytes(m_game.PathOf("RawAssets/UI/Icons/star.png"), PngFile.Solid(4, 4, Yellow));
        File.WriteAllBytes(m_game.PathOf("RawAssets/UI/Icons/heart.png"), PngFile.Solid(2, 2, Yellow));
        // Overrides pivot and rectangle for heart alone; its pixels per unit still come from the
        // pack.
        m_game.Write("RawAssets/UI/Icons/heart.png.sprite.json", """{"pivot": [0.5, 0], "rect": [0, 0, 2, 1]}""");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "DejaVuSans.ttf"), m_game.PathOf("RawAssets/Fonts/Body.ttf"));
        m_game.Write("RawAssets/UI/Window.json", Window);
    }

    public void Dispose() => m_game.Dispose();

    [Fact]
    public void A_template_draws_the_sprites_of_the_bundles_it_depends_on()
    {
        var result = m_game.Pack();
        Assert.True(result.Succeeded, string.Join('\n', result.Errors));
        var folder = m_game.ExtractBundles();
        // A bundle's name contains slashes, but each is extracted as one flat file, so the name is
        // escaped: rawassets/ui/frame becomes rawassets%2Fui%2Frame.
        AssetBundle Load(string bundle) => AssetBundle.LoadFromFile(Path.Combine(folder, Uri.EscapeDataString(bundle)))!;

        var manifest = Load("assetbundle").LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        var dependencies = manifest.GetAllDependencies("rawassets/ui/window");
        Assert.Equal(["rawassets/fonts/body", "rawassets/ui/frame", "rawassets/ui/icons"], dependencies);
        // Must run before the window is loaded, as its fields refer to assets in these bundles.
        foreach (var dependency in dependencies)
            Load(dependency);
        var canvas = SceneObject.WithRectangle("Canvas").AddComponent<Canvas>();
        var window = Load("rawassets/ui/window").LoadAsset<ObjectTemplate>("Window")!.Instantiate(canvas.Transform);
        // One step of the loop draws the frame that LastFrame returns below.
        EngineLoop.Step(1f / 60);

        // Finds the bundle already loaded above, so the Same checks compare the very objects the
        // template was given.
        var frame = AssetBundle.Find("rawassets/ui/frame")!;
        var image = window.GetComponent<Image>()!;
        Assert.Same(frame.LoadAsset<Sprite>("Frame"), image.Sprite);
        Assert.Same(frame.LoadAsset<Texture>("Frame"), image.Sprite!.Texture);
        Assert.Equal((new SpriteBorder(2, 2, 2, 2), Vector2.Zero, 100f), (image.Sprite.Border, image.Sprite.Pivot, image.Sprite.PixelsPerUnit));
        // The far corner of the 8 x 8 image.
        Assert.Equal(new Colour32(0, 0, 255, 255), image.Sprite.Texture.GetPixel(7, 7));
        Assert.Equal(ImageType.Sliced, image.Type);
        Assert.Equal("Body", window.GetComponent<Caption>()!.font!.Name);
        Assert.True(window.GetComponent<Caption>()!.font!.HasCharacter('A'));

        var icons = AssetBundle.Find("rawassets/ui/icons")!;
        var star = icons.LoadAsset<Sprite>("star")!;
        var heart = icons.LoadAsset<Sprite>("heart")!;
        Assert.Same(star, window.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Sprite);
        // Star has no settings of its own: 50 comes from the pack and the centred pivot is the
        // default.
        Assert.Equal((50f, new Vector2(0.5f)), (star.PixelsPerUnit, star.Pivot));
        Assert.Equal((50f, new Vector2(0.5f, 0), new Rectangle(0, 0, 2, 1)), (heart.PixelsPerUnit, heart.Pivot, heart.Rectangle));

        // The sliced panel is nine quads of its texture at (100, 50) in the tinted colour, the icon and backdrop one quad each.
        var drawn = m_backend.LastFrame;
        var batches = drawn.Batches.ToArray();
        // The parent is drawn first and then its children in order. Window and Backdrop share a
        // texture, but Icon lies between them with another, so there are three batches and not
        // two.
        Assert.Equal([image.Sprite.Texture, star.Texture, image.Sprite.Texture], batches.Select(b => b.Texture));
        // A quad is two triangles, six indices; the sliced panel has 9 x 6 = 54.
        Assert.Equal([9 * 6, 6, 6], batches.Select(b => b.IndexCount));
        var panelVertices = Enumerable.Range(batches[0].IndexStart, batches[0].IndexCount).Select(i => drawn.Vertices[drawn.Indices[i]]).ToArray();
        // The template's #ff000080 arrives as red 255 and alpha 128.
        Assert.All(panelVertices, v => Assert.Equal(new Colour32(255, 0, 0, 128), v.Colour));
        Assert.Equal((100f, 50f, 140f, 80f), (panelVertices.Min(v => v.Position.X), panelVertices.Min(v => v.Position.Y),
            panelVertices.Max(v => v.Position.X), panelVertices.Max(v => v.Position.Y)));
        // Looks each corner up through the index buffer. The largest coordinate must be 0.5 both
        // ways, where the uvRectangle ends; the whole texture would give 1.
        var backdrop = Enumerable.Range(batches[2].IndexStart, 6).Select(i => drawn.Vertices[drawn.Indices[i]].Uv).ToArray();
        Assert.Equal(new Vector2(0.5f), backdrop.Aggregate(Vector2.Max));
    }

    [Fact]
    public void A_data_asset_refers_to_a_texture_of_another_bundle()
    {
        m_game.Write("RawAssets/Emoji/Sheet.asset.json", """
        {"type": "EmojiSheet", "fields": {"texSource": {"asset": "UI/Frame"}, "listSpriteInfor": [{"name": "smile", "rect": [0, 4, 4, 4]}]}}
        """);
        Assert.True(m_game.Pack().Succeeded);
        var entries = m_game.Entries();
        var manifest = AssetBundle.LoadFromMemory(entries["assets/assetbundle/assetbundle"], "manifest")!.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Equal(["rawassets/ui/frame"], manifest.GetAllDependencies("rawassets/emoji/sheet"));

        // The frame bundle goes first: the sheet's texSource must resolve to the texture loaded
        // from it.
        var frame = AssetBundle.LoadFromMemory(entries["assets/assetbundle/rawassets/ui/frame"], "frame")!;
        var sheet = AssetBundle.LoadFromMemory(entries["assets/assetbundle/rawassets/emoji/sheet"], "sheet")!.LoadAsset<EmojiSheet>("Sheet")!;

        Assert.Same(frame.LoadAsset<Texture>("Frame"), sheet.texSource);
        Assert.Equal(("smile", new Rectangle(0, 4, 4, 4)), (sheet.listSpriteInfor[0].name, sheet.listSpriteInfor[0].rect));
    }

    [Fact]
    public void An_images_bundle_stores_its_texture_once_for_the_texture_and_the_sprite()
    {
        Assert.True(m_game.Pack().Succeeded);
        var bytes = m_game.Entries()["assets/assetbundle/rawassets/ui/frame"];

        var pngSignature = new byte[] { 0x89, 0x50, 0x4E, 0x47 };
        // Slides a four-byte window over the bundle, with the last one starting at Length - 4, and
        // counts the signature. A second copy of the image would make it 2.
        Assert.Equal(1, Enumerable.Range(0, bytes.Length - 3).Count(i => bytes.AsSpan(i, 4).SequenceEqual(pngSignature)));
        var bundle = AssetBundle.LoadFromMemory(bytes, "frame")!;
        // One name answers for two assets, told apart by the type asked for.
        Assert.Equal(["Frame"], bundle.GetAllAssetNames());
        Assert.NotNull(bundle.LoadAsset<Texture>("Frame"));
        Assert.NotNull(bundle.LoadAsset<Sprite>("Frame"));
    }

    /// <summary>
    /// The first pack builds everything; the second may rebuild only the icons. The window depends
    /// on that bundle, yet must not be built again.
    /// </summary>
    [Fact]
    public void Changing_sprite_settings_rebuilds_only_their_bundle()
    {
        Assert.True(m_game.Pack().Succeeded);
        m_game.Write("RawAssets/UI/Icons/spritepack.json", """{"pixelsPerUnit": 25}""");

        var result = m_game.Pack();

        Assert.True(result.Succeeded);
        Assert.Equal(1, result.BundlesBuilt);
        var icons = AssetBundle.LoadFromMemory(m_game.Entries()["assets/assetbundle/rawassets/ui/icons"], "icons")!;
        Assert.Equal(25f, icons.LoadAsset<Sprite>("star")!.PixelsPerUnit);
    }

    /// <summary>
    /// The columns are the file to write, its content, the file the error must name and a part of
    /// the problem. The numbers break limits of the 8 x 8 Frame: borders of 5 and 5 need 10 pixels,
    /// and a rectangle from 4 that is 8 wide ends at 12. "rect" is allowed for a single image, as
    /// heart shows, but not for a whole pack.
    /// </summary>
    public static TheoryData<string, string, string, string> Problems => new()
    {
        { "RawAssets/UI/Ghost.png.sprite.json", "{}", "RawAssets/UI/Ghost.png.sprite.json", "for Ghost.png, which is no image beside them" },
        { "RawAssets/UI/Frame.png.sprite.json", """{"pivot": "middle"}""", "RawAssets/UI/Frame.png.sprite.json", "sprite Frame: its \"pivot\" is not a list of 2 numbers" },
        { "RawAssets/UI/Frame.png.sprite.json", """{"offset": 1}""", "RawAssets/UI/Frame.png.sprite.json", "\"offset\" is no sprite setting here" },
        { "RawAssets/UI/Frame.png.sprite.json", """{"border": [5, 0, 5, 0]}""", "RawAssets/UI/Frame.png.sprite.json", "do not fit" },
        { "RawAssets/UI/Frame.png.sprite.json", """{"rect": [4, 4, 8, 8]}""", "RawAssets/UI/Frame.png.sprite.json", "does not lie within texture" },
        { "RawAssets/UI/Frame.png.sprite.json", "{", "RawAssets/UI/Frame.png.sprite.json", "is not valid JSON" },
        { "RawAssets/UI/Icons/spritepack.json", """{"rect": [0, 0, 1, 1]}""", "RawAssets/UI/Icons/spritepack.json", "\"rect\" is no sprite setting here" },
        { "RawAssets/UI/Icons/spritepack.json", """{"pixelsPerUnit": -1}""", "RawAssets/UI/Icons/spritepack.json", "pixels per unit must be positive" },
        { "RawAssets/UI/Icons/readme.txt", "hi", "RawAssets/UI/Icons/readme.txt", "the sprite pack UI/Icons holds only images" },
        { "RawAssets/spritepack.json", "{}", "RawAssets/spritepack.json", "the RawAssets folder itself cannot be a sprite pack" },
        { "RawAssets/Fonts/Body.ttf", "not a font", "RawAssets/Fonts/Body.ttf", "font 'Body' cannot be read" },
        { "RawAssets/UI/Window.json", Window.Replace("UI/Icons/star", "UI/Icons/moon"), "RawAssets/UI/Window.json", "field sprite: there is no Sprite asset UI/Icons/moon" },
        { "RawAssets/UI/Window.json", Window.Replace("#ff000080", "#red"), "RawAssets/UI/Window.json", "field colour: \"#red\" is not a Colour" },
        { "RawAssets/UI/Window.json", Window.Replace("\"sizeDelta\": [8, 8]", "\"size\": [8, 8]"), "RawAssets/UI/Window.json", "object Window/Icon: the rectTransform has no size" },
    };

    /// <summary>
    /// The second column is a fault name that DamagedFonts.Make understands. In the image row it is
    /// only a label, since the test writes fixed bytes there.
    /// </summary>
    public static TheoryData<string, string, string> DamagedFiles => new()
    {
        { "RawAssets/Fonts/Body.ttf", "cmap count", "font 'Body' cannot be read: its 'cmap' table is damaged" },
        { "RawAssets/Fonts/Body.ttf", "loca moved", "font 'Body' cannot be read: its 'loca' table is damaged" },
        { "RawAssets/Fonts/Body.ttf", "unitsPerEm 1", "font 'Body' cannot be read: its units per em, 1, lie outside 16 to 16384" },
        { "RawAssets/Fonts/Body.ttf", "no Unicode cmap", "font 'Body' cannot be read: its character map has no Unicode subtable" },
        { "RawAssets/UI/Frame.png", "JPEG whose APP0 runs past its end", "texture Frame: not a readable PNG or JPEG image" },
    };

    /// <summary>The engine's own checks refuse these at load; the pack refuses them first, with the same words.</summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_font_or_image_is_refused_by_the_pack(string file, string fault, string problem)
    {
        // The valid font is read in full before the file is overwritten, because the arguments are
        // evaluated first. The image gets a JPEG cut off inside its first segment; its .png name
        // does not matter, as the expected message covers both formats.
        File.WriteAllBytes(m_game.PathOf(file), file.EndsWith(".ttf")
            ? DamagedFonts.Make(File.ReadAllBytes(m_game.PathOf(file)), fault)
            : [0xFF, 0xD8, 0xFF, 0xE0, 0x40, 0x00]);

        var result = m_game.Pack();

        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.File == file && e.Problem.Contains(problem));
    }

    /// <summary>
    /// Goes through the real command, unlike the tests that call Pack, to check the exit code and
    /// the printed form, file, colon, problem.
    /// </summary>
    [Fact]
    public void Velt_pack_prints_a_damaged_font_as_file_and_problem()
    {
        File.WriteAllBytes(m_game.PathOf("RawAssets/Fonts/Body.ttf"), DamagedFonts.Make(File.ReadAllBytes(m_game.PathOf("RawAssets/Fonts/Body.ttf")), "cmap offsets"));

        var pack = VeltProcess.Run(Path.Combine(m_game.Root, "data"), "pack", m_game.Game, m_game.Package);

        Assert.Equal(1, pack.ExitCode);
        Assert.Contains("RawAssets/Fonts/Body.ttf: font 'Body' cannot be read: its 'cmap' table is damaged", pack.Errors);
    }

    [Theory]
    [MemberData(nameof(Problems))]
    public void A_problem_with_an_image_sprite_or_font_names_its_file(string file, string content, string named, string problem)
    {
        // Either overwrites one of the constructor's files or adds a stray one, such as settings
        // for an image that does not exist.
        m_game.Write(file, content);

        var result = m_game.Pack();

        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.File == named && e.Problem.Contains(problem));
        // The folder is new for each case, so a package here could only come from the failed pack.
        Assert.False(File.Exists(m_game.Package));
    }
}
