// Templates set these fields; the compiler cannot see that.
#pragma warning disable CS0649

using System.Numerics;
using System.Text.Json;

namespace Velt.Engine.Tests.Assets;

/// <summary>A component with the UI's value types and a rectangle transform to point at.</summary>
[TemplateComponent]
internal sealed class Tinted : Component
{
    [TemplateField] public Colour tint;
    [TemplateField] public Rectangle area;
    /// <summary>
    /// A reference set here must lead to an object with a rectangle transform, or parsing fails.
    /// </summary>
    [TemplateField] public RectangleTransform? frame;
}

/// <summary>
/// Covers two routes to UI data. The bundle tests write entries with AssetBundleWriter, load them
/// from memory and ask for assets by name; a failed asset gives null and an error in the log. The
/// template tests parse JSON with the UI's value types and rectTransform sections; a failure there
/// throws a TemplateException instead.
/// </summary>
public sealed class UIAssetTests : EngineTest
{
    /// <summary>
    /// The image is 4 by 2 pixels, and the rectangles and UV values expected below depend on that
    /// size. It is read from the test output directory, so it has to be copied there.
    /// </summary>
    private static byte[] TinyPng() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "UI", "Images", "tiny.png"));

    /// <summary>
    /// Turns a JSON object into the name and value pairs the encoder takes; "{}" gives a sprite
    /// that names only its texture. Clone detaches the values from the JsonDocument, so they don't
    /// depend on its lifetime.
    /// </summary>
    private static byte[] SpriteOf(string texturePath, string settings) =>
        SpriteFile.Encode(texturePath, JsonDocument.Parse(settings).RootElement.Clone().EnumerateObject().Select(p => KeyValuePair.Create(p.Name, p.Value)));

    /// <summary>
    /// Goes through the bundle's byte form, so the tests see decoded assets and not the objects
    /// handed to the writer.
    /// </summary>
    private static AssetBundle Load(AssetBundleWriter writer) => AssetBundle.LoadFromMemory(BundleFiles.Bytes(writer), writer.BundleName)!;

    [Fact]
    public void Sprites_of_a_bundle_share_its_texture_and_carry_their_settings()
    {
        var writer = new AssetBundleWriter("rawassets/ui/tiny");
        writer.Add("tiny", AssetKinds.Texture, TinyPng(), "UI/tiny.png");
        // The texture and this sprite share the name "tiny"; the kind of the entry and the type
        // asked for tell them apart.
        writer.Add("tiny", AssetKinds.Sprite, SpriteOf("UI/tiny", "{}"), "UI/tiny.png");
        writer.Add("left", AssetKinds.Sprite, SpriteOf("UI/tiny", """{"rect": [0, 0, 2, 2], "pivot": [0, 1], "pixelsPerUnit": 32, "border": [1, 0, 0, 1]}"""), "UI/left.json");
        // Sprites name their texture by path, and this entry maps that path to a bundle and an
        // asset name, even though the texture is in the same bundle.
        writer.AddReference("UI/tiny", AssetKinds.Texture, "rawassets/ui/tiny", "tiny");

        var bundle = Load(writer);
        var texture = bundle.LoadAsset<Texture>("tiny")!;
        var whole = bundle.LoadAsset<Sprite>("tiny")!;
        var left = bundle.LoadAsset<Sprite>("left")!;

        Assert.Equal(("tiny", 4, 2), (texture.Name, texture.Width, texture.Height));
        Assert.Same(texture, whole.Texture);
        Assert.Same(texture, left.Texture);
        // Without settings a sprite covers the whole 4 by 2 texture, with its pivot in the centre,
        // 100 pixels per unit and no border.
        Assert.Equal((new Rectangle(0, 0, 4, 2), new Vector2(0.5f), 100f, default(SpriteBorder), "tiny"),
            (whole.Rectangle, whole.Pivot, whole.PixelsPerUnit, whole.Border, whole.Name));
        Assert.Equal((new Rectangle(0, 0, 2, 2), new Vector2(0, 1), 32f, new SpriteBorder(1, 0, 0, 1)),
            (left.Rectangle, left.Pivot, left.PixelsPerUnit, left.Border));
        // A 2 by 2 area of the 4 by 2 texture spans 2/4 = 0.5 of its width and 2/2 = 1 of its
        // height.
        Assert.Equal(new Rectangle(0, 0, 0.5f, 1), left.UvRectangle);

        bundle.Unload(unloadAllLoadedObjects: true);
        Assert.True(texture.IsUnloaded && left.IsUnloaded);
    }

    [Fact]
    public void A_sprite_whose_texture_bundle_is_not_loaded_yet_loads_once_it_is()
    {
        var sprites = new AssetBundleWriter("rawassets/ui/icons");
        sprites.Add("star", AssetKinds.Sprite, SpriteOf("Art/sheet", "{}"), "UI/star.png");
        // The reference names a bundle that is loaded only later, which is enough for the error to
        // say which bundle is needed.
        sprites.AddReference("Art/sheet", AssetKinds.Texture, "rawassets/art/sheet", "sheet");
        var textures = new AssetBundleWriter("rawassets/art/sheet");
        textures.Add("sheet", AssetKinds.Texture, TinyPng(), "Art/sheet.png");
        var icons = Load(sprites);
        using var log = LogCapture.Begin();

        // The failure must not be remembered: the same bundle is asked for the same sprite again
        // below, and succeeds once the texture's bundle is loaded.
        Assert.Null(icons.LoadAsset<Sprite>("star"));
        Assert.Contains(log.Lines(LogLevel.Error),
            l => l.Contains("cannot load star: sprite star: its texture Art/sheet cannot be reached: it is in the bundle rawassets/art/sheet, which is not loaded"));

        var sheet = Load(textures);
        Assert.Same(sheet.LoadAsset<Texture>("sheet"), icons.LoadAsset<Sprite>("star")!.Texture);
    }

    /// <summary>
    /// Each entry gives an asset kind, its stored bytes and the start of the expected problem. The
    /// sprite with both an unknown setting and a texture that doesn't exist expects the setting to
    /// be reported, so settings are checked before the texture is looked up.
    /// </summary>
    public static TheoryData<string, byte[], string> BadAssets => new()
    {
        { AssetKinds.Sprite, BundleFiles.Utf8("""{"rect": [0, 0, 1, 1]}"""), "sprite bad: it names no \"texture\"" },
        { AssetKinds.Sprite, BundleFiles.Utf8("""{"texture": "Nowhere"}"""), "sprite bad: there is no texture Nowhere" },
        { AssetKinds.Sprite, BundleFiles.Utf8("""{"texture": "Nowhere", "scale": 2}"""), "sprite bad: \"scale\" is no sprite setting" },
        { AssetKinds.Texture, BundleFiles.Utf8("GIF89a"), "texture bad: not a readable PNG or JPEG image" },
        { AssetKinds.Font, [0x4F, 0x54, 0x54, 0x4F, 0, 0, 0, 0, 0, 0, 0, 0], "font 'bad' has PostScript (CFF) outlines" },
        { AssetKinds.Font, BundleFiles.Utf8("not a font at all"), "font 'bad' cannot be read" },
        { AssetKinds.Font, DamagedFonts.Make(TestFonts.LatinBytes(), "no Unicode cmap"), "font 'bad' cannot be read: its character map has no Unicode subtable" },
        { AssetKinds.Font, DamagedFonts.Make(TestFonts.LatinBytes(), "cmap offsets"), "font 'bad' cannot be read: its 'cmap' table is damaged" },
        // An APP0 segment whose length runs past the end of the file.
        { AssetKinds.Texture, [0xFF, 0xD8, 0xFF, 0xE0, 0x40, 0x00], "texture bad: not a readable PNG or JPEG image" },
    };

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void An_asset_that_cannot_be_decoded_gives_null_and_logs_why(string kind, byte[] bytes, string problem)
    {
        var writer = new AssetBundleWriter("rawassets/bad");
        writer.Add("bad", kind, bytes, "bad");
        var bundle = Load(writer);
        using var log = LogCapture.Begin();

        // Asking for the base type Asset lets one test serve textures, sprites and fonts alike.
        Assert.Null(bundle.LoadAsset<Asset>("bad"));
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains($"AssetBundle rawassets/bad cannot load bad: {problem}"));
    }

    /// <summary>
    /// 1e999 is well-formed JSON, but a conversion to float would give infinity, so the sprite has
    /// to be refused with the setting's name.
    /// </summary>
    [Theory]
    [InlineData("""{"pixelsPerUnit": 1e999}""", "its \"pixelsPerUnit\" is not a number")]
    [InlineData("""{"pivot": [0.5, -1e999]}""", "its \"pivot\" is not a list of 2 numbers")]
    public void A_sprite_setting_too_large_for_a_float_is_refused_rather_than_made_infinite(string settings, string problem)
    {
        var writer = new AssetBundleWriter("rawassets/ui/tiny");
        writer.Add("tiny", AssetKinds.Texture, TinyPng(), "UI/tiny.png");
        writer.Add("huge", AssetKinds.Sprite, SpriteOf("UI/tiny", settings), "UI/huge.json");
        // The texture is present and reachable, so the setting is the only thing that can fail,
        // and Assert.Single expects exactly one error.
        writer.AddReference("UI/tiny", AssetKinds.Texture, "rawassets/ui/tiny", "tiny");
        var bundle = Load(writer);
        using var log = LogCapture.Begin();

        Assert.Null(bundle.LoadAsset<Sprite>("huge"));
        Assert.Contains($"sprite huge: {problem}", Assert.Single(log.Lines(LogLevel.Error)));
    }

    [Fact]
    public void A_font_loads_from_its_bundle_under_its_asset_name()
    {
        var writer = new AssetBundleWriter("rawassets/fonts/body");
        writer.Add("Body", AssetKinds.Font, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "UI", "Text", "Fonts", "DejaVuSans.ttf")), "Fonts/Body.ttf");

        var font = Load(writer).LoadAsset<Font>("Body")!;

        // The name comes from the bundle entry, not from the font file, which is called
        // DejaVuSans.
        Assert.Equal("Body", font.Name);
        // In a proportional font W is wider than i, so this holds only if the advances are read
        // per glyph.
        Assert.True(font.GetAdvance('W', 20) > font.GetAdvance('i', 20));
    }

    /// <summary>
    /// Hex pairs are divided by 255, so an alpha of 80 is 128 / 255, about 0.5. Where alpha is left
    /// out, in hex, in a name or in a list of three, it is 1.
    /// </summary>
    [Theory]
    [InlineData("\"#ff000080\"", 1f, 0f, 0f, 128 / 255f)]
    [InlineData("\"#00ff00\"", 0f, 1f, 0f, 1f)]
    [InlineData("\"navy\"", 0f, 0f, 128 / 255f, 1f)]
    [InlineData("[0.25, 0.5, 0.75]", 0.25f, 0.5f, 0.75f, 1f)]
    [InlineData("[0, 0, 0, 0]", 0f, 0f, 0f, 0f)]
    public void A_colour_is_a_hex_text_a_name_or_a_list_of_channels(string json, float r, float g, float b, float a)
    {
        // With three dollar signs only triple braces interpolate. Of the five closing braces after
        // json, three end the interpolation and two belong to the JSON, closing the fields and the
        // component.
        var template = ObjectTemplate.Parse("t", $$$"""{"objects": [{"name": "A", "components": [{"type": "Tinted", "fields": {"tint": {{{json}}}}}]}]}""", "t.json");

        Assert.Equal(new Colour(r, g, b, a), template.Instantiate().GetComponent<Tinted>()!.tint);
    }

    /// <summary>
    /// Each row puts one malformed value into the named field. The message repeats the value as
    /// written, and for some forms the row also expects the hint about what is allowed.
    /// </summary>
    [Theory]
    [InlineData("tint", "\"#ff00\"", "field tint: \"#ff00\" is not a Colour: a colour is #rrggbb, #rrggbbaa or a colour name")]
    [InlineData("tint", "[1, 0]", "field tint: [1, 0] is not a Colour")]
    [InlineData("tint", "7", "field tint: 7 is not a Colour")]
    [InlineData("area", "[0, 0, 10]", "field area: [0, 0, 10] is not a Rectangle: a rectangle is a list of 4 numbers")]
    public void A_value_of_the_wrong_form_names_the_field(string field, string json, string problem)
    {
        var error = Assert.Throws<TemplateException>(() => ObjectTemplate.Parse("t",
            $$$"""{"objects": [{"name": "A", "components": [{"type": "Tinted", "fields": {"{{{field}}}": {{{json}}}}}]}]}""", "t.json"));

        Assert.StartsWith($"t.json: object A: component Tinted: {problem}", error.Message);
    }

    [Fact]
    public void A_rect_transform_section_makes_a_ui_object_that_references_can_point_at()
    {
        var template = ObjectTemplate.Parse("t", """
        { "objects": [ { "name": "Root", "rectTransform": { "sizeDelta": [200, 100] },
            "components": [ { "type": "Tinted", "fields": { "area": [1, 2, 3, 4], "frame": { "ref": "Root/Panel" } } } ],
            "children": [ { "name": "Panel",
              "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "anchoredPosition": [0, 10], "sizeDelta": [-20, 30] } } ] } ] }
        """, "t.json");

        var root = template.Instantiate();

        var panel = root.Transform.Find("Panel")!.SceneObject.RectangleTransform!;
        Assert.Same(panel, root.GetComponent<Tinted>()!.frame);
        Assert.Equal(new Rectangle(1, 2, 3, 4), root.GetComponent<Tinted>()!.area);
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0)), (panel.AnchorMin, panel.AnchorMax, panel.Pivot));
        // The anchors span the parent's full width and none of its height, and sizeDelta is added
        // to that span: 200 - 20 = 180 wide and 0 + 30 = 30 high.
        Assert.Equal(new Vector2(180, 30), panel.Size);
        // Positions count from the root's centre. The anchors lie on the bottom edge at -100 / 2 =
        // -50, and anchoredPosition adds 10, giving -40; horizontally the pivot of 0.5 falls in
        // the middle, at 0.
        Assert.Equal(new Vector3(0, -40, 0), panel.LocalPosition);
    }

    /// <summary>
    /// All of these are found while parsing, before any object exists. The whole message is
    /// compared, so rewording an error, or adding a property to the list of known ones, means
    /// changing these rows.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Root", "components": [ { "type": "Tinted", "fields": { "frame": { "ref": "Root" } } } ] }""", "object Root: component Tinted: field frame: refers to Root, which has no RectangleTransform")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "Image" } ] }""", "object Root: component Image: Image is drawn in a rectangle: give its object a \"rectTransform\"")]
    [InlineData("""{ "name": "Root", "rectTransform": { "pivot": [1] } }""", "object Root: the rectTransform's pivot is not a list of 2 numbers")]
    [InlineData("""{ "name": "Root", "rectTransform": { "anchors": [0, 1] } }""", "object Root: the rectTransform has no anchors; it has anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta")]
    public void A_wrong_rect_transform_is_an_error_of_its_object(string json, string problem)
    {
        var error = Assert.Throws<TemplateException>(() => ObjectTemplate.Parse("t", $$"""{"objects": [{{json}}]}""", "t.json"));

        Assert.Equal($"t.json: {problem}", error.Message);
    }

    [Fact]
    public void A_templates_image_can_be_read_without_instantiating_it()
    {
        var sprite = Sprite.Create(new Texture(4, 4, name: "UI/Frame"), "UI/Frame");
        // The empty rectTransform is needed because an Image on an object without one is refused
        // by Parse; an empty section is enough.
        var template = ObjectTemplate.Parse("t", """
        { "objects": [ { "name": "Atlas", "rectTransform": {},
            "components": [ { "type": "Image", "fields": { "sprite": { "asset": "UI/Frame" }, "colour": "red" } } ] } ] }
        """, "t.json", new AssetTable(sprite));

        var image = template.GetComponent<Image>()!;

        Assert.Same(sprite, image.Sprite);
        Assert.Equal(new Colour(1, 0, 0), image.Colour);
        // The component is read without a scene object behind it, so it has no rectangle transform
        // even though the template declares one.
        Assert.Null(image.RectangleTransform);
    }
}
