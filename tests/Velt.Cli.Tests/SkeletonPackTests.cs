/*
 * Packs a small skeleton and its two images in a throwaway game folder, then checks either the
 * bundles or the errors. The constructor writes the images and a UI template that uses the
 * skeleton, but not the skeleton itself. Each test writes that file, good or broken, and only then
 * calls Pack. Loading goes through static engine state, so the engine is reset before and after
 * each test.
 */
using Velt.Engine;

namespace Velt.Cli.Tests;

/// <summary>A skeleton packed with the sprite pack beside it into one bundle, loaded back as the game loads it, and bad skeletons refused naming the file and the element.</summary>
public sealed class SkeletonPackTests : IDisposable
{
    private const string Skeleton = "RawAssets/Characters/hero.skeleton.json";

    /// <summary>
    /// The body attachment gives no size and the head asks for 8 x 8 although its image is 4 x 4,
    /// so both ways of sizing are present. The bad cases are made by replacing pieces of this text,
    /// so its exact spacing matters to them.
    /// </summary>
    private const string Hero = """
        {
          "images": "Characters/hero",
          "bones": [{"name": "root"}, {"name": "head", "parent": "root", "y": 20}],
          "slots": [{"name": "body", "bone": "root", "attachment": "body"}, {"name": "head", "bone": "head", "attachment": "head"}],
          "skins": {"default": {"body": {"body": {}}, "head": {"head": {"width": 8, "height": 8}}}},
          "animations": {"idle": {"bones": {"head": {"rotate": [{"time": 0}, {"time": 1, "angle": 10}]}}}}
        }
        """;

    private readonly GameFolder m_game = new();

    public SkeletonPackTests()
    {
        EngineLoop.Reset();
        m_game.Write("RawAssets/Characters/hero/spritepack.json", "{}");
        File.WriteAllBytes(m_game.PathOf("RawAssets/Characters/hero/body.png"), PngFile.Solid(6, 10, 0x00FF00FF));
        File.WriteAllBytes(m_game.PathOf("RawAssets/Characters/hero/head.png"), PngFile.Solid(4, 4, 0xFF0000FF));
        m_game.Write("RawAssets/UI/Hero.json", """
            {"objects": [{"name": "Hero", "rectTransform": {}, "components": [{"type": "SkeletonGraphic", "fields": {"skeletonData": {"asset": "Characters/hero"}, "startingAnimation": "idle"}}]}]}
            """);
    }

    public void Dispose()
    {
        m_game.Dispose();
        EngineLoop.Reset();
    }

    [Fact]
    public void The_skeleton_and_its_images_share_the_packs_bundle_and_a_template_using_it_depends_on_that_bundle()
    {
        m_game.Write(Skeleton, Hero);

        var result = m_game.Pack();

        Assert.True(result.Succeeded, string.Join('\n', result.Errors));
        var entries = m_game.Entries();
        // The bundle is named after the sprite pack's folder in lower case; the skeleton beside
        // that folder is found in it under its own name, hero.
        var bundle = AssetBundle.LoadFromMemory(entries["assets/assetbundle/rawassets/characters/hero"], "hero")!;
        var hero = bundle.LoadAsset<SkeletonData>("hero")!;
        Assert.Equal(["root", "head"], hero.Bones.Select(b => b.Name));
        Assert.Equal("idle", Assert.Single(hero.Animations).Name);
        // The body's own size, 6 x 10, where the skeleton gives none; both images on one texture, in their colours.
        var body = hero.DefaultSkin!.Find(0, "body")!;
        // Corners 0 and 1 span the height, which must be the image's 10 pixels.
        Assert.Equal(10, body.Corners[1].Y - body.Corners[0].Y, 0.001f);
        Assert.Equal(new Colour32(0, 255, 0, 255), hero.Texture.GetPixel((int)body.Sprite.Rectangle.X, (int)body.Sprite.Rectangle.Y));
        Assert.Same(hero.Texture, hero.DefaultSkin.Find(1, "head")!.Sprite.Texture);

        var manifest = AssetBundle.LoadFromMemory(entries["assets/assetbundle/assetbundle"], "assetbundle")!.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Contains("rawassets/characters/hero", manifest.GetDirectDependencies("rawassets/ui/hero"));
    }

    /// <summary>
    /// Each case gives a piece of Hero, its replacement and the start of the expected message. In
    /// the last one both rotate keys stand at time 0, so key 2, counted from one, does not come
    /// after key 1.
    /// </summary>
    [Theory]
    [InlineData("\"parent\": \"root\"", "\"parent\": \"neck\"", "bone \"head\": its parent \"neck\" is no bone of the skeleton")]
    [InlineData("\"head\": {\"width\"", "\"head\": {\"image\": \"hat\", \"width\"", "attachment \"head\" of slot \"head\" in skin \"default\": its image \"hat\" is not in the skeleton's images")]
    [InlineData("{\"time\": 1, \"angle\": 10}", "{\"time\": 0, \"angle\": 10}", "animation \"idle\" bone \"head\" rotate key 2: its time 0 s does not come after")]
    public void A_bad_skeleton_fails_the_pack_naming_its_file_and_element(string from, string to, string problem)
    {
        // Replace does nothing when the text is absent, so an edit to Hero that loses the piece
        // shows up here and not as a puzzling pack result.
        Assert.Contains(from, Hero);
        m_game.Write(Skeleton, Hero.Replace(from, to));

        var result = m_game.Pack();

        Assert.False(result.Succeeded);
        // Exactly one error may name the skeleton; errors for other files are not counted.
        var error = Assert.Single(result.Errors, e => e.File == Skeleton);
        Assert.StartsWith(problem, error.Problem);
        Assert.False(File.Exists(m_game.Package));
    }
}
