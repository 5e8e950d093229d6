/*
 * Packs a folder of four single-colour images together with a description that turns them into one
 * sheet, then loads the sheet and checks it pixel by pixel. The constructor writes the images and
 * the sprite pack, and each test adds the description before calling Pack. The table of images
 * serves both to make the files and to look up the expected size and colour of each sprite. The
 * failure tests look for an error that names the description file.
 */
using Velt.Engine;

namespace Velt.Cli.Tests;

/// <summary>Sprite sheets for inline images, packed from a sprite pack and its description, and loaded back as the game loads them.</summary>
public sealed class SpriteSheetPackTests : IDisposable
{
    private const string Description = "RawAssets/Chat/Emoticons.spritesheet.json";

    /// <summary>
    /// Colours are written as red, green, blue, alpha from the highest byte down, so wide,
    /// 0x00FF0080, is green at alpha 128. Names must be unique, since the sheet test looks images
    /// up with Single.
    /// </summary>
    private static readonly (string Name, int Width, int Height, uint Rgba)[] s_images =
    [
        ("smile", 4, 4, 0xFFFF00FF),
        ("fire_0", 3, 6, 0xFF0000FF),
        ("fire_1", 3, 6, 0x0000FFFF),
        ("wide", 70, 2, 0x00FF0080),
    ];

    private readonly GameFolder m_game = new();

    public SpriteSheetPackTests()
    {
        EngineLoop.Reset();
        m_game.Write("RawAssets/Chat/Emoticons/spritepack.json", "{}");
        foreach (var (name, width, height, rgba) in s_images)
            File.WriteAllBytes(m_game.PathOf($"RawAssets/Chat/Emoticons/{name}.png"), PngFile.Solid(width, height, rgba));
    }

    public void Dispose()
    {
        m_game.Dispose();
        EngineLoop.Reset();
    }

    /// <summary>
    /// The cases cover a chosen order, an empty description and a partial list. The empty one
    /// expects all four images in name order with a padding of 2, so changing those defaults breaks
    /// it.
    /// </summary>
    [Theory]
    [InlineData("""{"sprites": ["fire_1", "smile", "fire_0", "wide"], "padding": 1}""", "fire_1 smile fire_0 wide", 1)]
    [InlineData("{}", "fire_0 fire_1 smile wide", 2)]
    [InlineData("""{"sprites": ["smile"], "padding": 0}""", "smile", 0)]
    public void The_listed_images_of_the_pack_become_one_sheet_texture_with_named_rectangles(string description, string names, int padding)
    {
        m_game.Write(Description, description);

        var result = m_game.Pack();

        Assert.True(result.Succeeded, string.Join('\n', result.Errors));
        var bundle = AssetBundle.LoadFromMemory(m_game.Entries()["assets/assetbundle/rawassets/chat/emoticons"], "emoticons")!;
        var sheet = bundle.LoadAsset<SpriteAsset>("Emoticons")!;
        // The sheet and its texture share one asset name and are told apart by type; the sheet
        // must point at that very texture object.
        Assert.Same(bundle.LoadAsset<Texture>("Emoticons"), sheet.texSource);
        Assert.Equal(names, string.Join(' ', sheet.listSpriteInfor.Select(s => s.name)));
        // IDs count up from 0 in list order.
        Assert.Equal(Enumerable.Range(0, sheet.listSpriteInfor.Count), sheet.listSpriteInfor.Select(s => s.ID));
        var texture = sheet.texSource!;
        foreach (var sprite in sheet.listSpriteInfor)
        {
            var (_, width, height, rgba) = s_images.Single(i => i.Name == sprite.name);
            Assert.Equal((width, height), ((int)sprite.rect.Width, (int)sprite.rect.Height));
            Assert.True(sprite.rect.X >= 0 && sprite.rect.Y >= 0 && sprite.rect.XMax <= texture.Width && sprite.rect.YMax <= texture.Height);
            // The casts keep the low eight bits of each shift: 0xFF0000FF gives 255, 0, 0, 255.
            var colour = new Colour32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            for (var y = (int)sprite.rect.Y; y < sprite.rect.YMax; y++)
                for (var x = (int)sprite.rect.X; x < sprite.rect.XMax; x++)
                    Assert.Equal(colour, texture.GetPixel(x, y));
            // Padding keeps every other sprite that far away.
            var kept = new Rectangle(sprite.rect.X - padding, sprite.rect.Y - padding, sprite.rect.Width + 2 * padding, sprite.rect.Height + 2 * padding);
            Assert.All(sheet.listSpriteInfor.Where(o => o != sprite), other => Assert.False(kept.Overlaps(other.rect), $"{other.name} is within {padding} pixels of {sprite.name}"));
        }
        // The pack's own sprites stay as they were.
        Assert.NotNull(bundle.LoadAsset<Sprite>("smile"));
    }

    /// <summary>
    /// Each row holds the file to write, its content and a part of the expected problem. The last
    /// row describes Chat/Stickers, a folder the constructor never makes.
    /// </summary>
    public static TheoryData<string, string, string> Problems => new()
    {
        { Description, """{"sprites": ["smile", "ghost"]}""", "the sprite pack Chat/Emoticons has no image ghost" },
        { Description, """{"sprites": ["smile", "smile"]}""", "it lists smile more than once" },
        { Description, """{"sprites": "smile"}""", "its \"sprites\" is not a list of image names" },
        { Description, """{"padding": 100}""", "its \"padding\" is not a whole number of pixels from 0 to 64" },
        { Description, """{"scale": 2}""", "\"scale\" is no sprite sheet setting" },
        { Description, "[", "is not valid JSON" },
        { "RawAssets/Chat/Stickers.spritesheet.json", "{}", "it describes a sprite sheet of Chat/Stickers, which is no sprite pack beside it" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void A_bad_description_stops_the_pack_naming_its_file(string file, string content, string problem)
    {
        m_game.Write(file, content);

        var result = m_game.Pack();

        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.File == file && e.Problem.Contains(problem));
    }

    [Fact]
    public void A_damaged_image_or_one_too_large_for_a_sheet_stops_the_pack()
    {
        m_game.Write(Description, "{}");
        // Replaces the good smile image with six bytes that cannot be read as one.
        File.WriteAllBytes(m_game.PathOf("RawAssets/Chat/Emoticons/smile.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2]);
        // One pixel wider than the 4096 limit.
        File.WriteAllBytes(m_game.PathOf("RawAssets/Chat/Emoticons/banner.png"), PngFile.Solid(4097, 1, 0xFFFFFFFF));

        var result = m_game.Pack();

        Assert.Contains(result.Errors, e => e.File == Description && e.Problem.StartsWith("its image smile:"));
        // With the unreadable image gone, the second pack gets as far as placing the sprites and
        // reports the wide banner.
        File.Delete(m_game.PathOf("RawAssets/Chat/Emoticons/smile.png"));
        Assert.Contains(m_game.Pack().Errors, e => e.File == Description && e.Problem == "its sprites do not fit on a sheet of 4096 x 4096 pixels");
    }
}
