/*
 * Checks the static AssetsUtils calls that scripts use to load, copy and unload assets, with the
 * same PackedGame bundles and a new AssetsWorld for each test. Most loads name a path and give
 * null when the bundle lacks the wanted type. Atlas lookups also go through m_sc, a cache keyed by
 * folder that lasts until UnloadAll. Asynchronous calls return an id and answer while frames are
 * stepped, or at once if the bundle is already loaded.
 */
using System.Numerics;
using Velt.Engine;

namespace Velt.Tests.Assets;

public sealed class AssetsUtilsTests : IClassFixture<PackedGame>, IDisposable
{
    private readonly AssetsWorld m_world;

    public AssetsUtilsTests(PackedGame game) => m_world = new AssetsWorld(game);

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Builds a sprite in memory, so a test can recognise this very object when the atlas cache
    /// returns it.
    /// </summary>
    private static Sprite Star() => Sprite.Create(new Texture(2, 2, name: "star"), "star");

    [Fact]
    public void The_facade_lives_under_the_application_object_and_typed_loads_give_only_their_type()
    {
        Assert.Equal("AssetsUtils", AssetsUtils.Instance.SceneObject.Name);
        Assert.Equal(ComponentSingleton.RootObjectName, AssetsUtils.Instance.Transform.Parent!.SceneObject.Name);

        Assert.Equal(PackedGame.NoteText, AssetsUtils.LoadTextAsset("Texts/Note")!.Text);
        Assert.Equal("NoteCard", AssetsUtils.NewGameObject(AssetsUtils.Load("Texts/Note")!).Name);
        // The bundle exists but holds a text and no template, so the untyped Load, which gives
        // only templates, returns null; the three lines below do the same with other types.
        Assert.Null(AssetsUtils.Load("Texts/Plain"));
        Assert.Null(AssetsUtils.LoadAudioClip("Texts/Note"));
        Assert.Null(AssetsUtils.LoadSprite("Texts/Note"));
        Assert.Null(AssetsUtils.LoadTexture2D("Texts/Note"));
    }

    [Fact]
    public void NewGameObject_copies_the_template_at_the_origin_without_rotation_with_its_references_resolved()
    {
        // Loaded before the panel, so that the check below can show the panel's reference leading
        // to this same template and not to another copy of it.
        var template = AssetsUtils.Load("UI/Inner")!;

        var copy = AssetsUtils.NewGameObject(AssetsUtils.Load("UI/Panel")!);
        // The copied panel still refers to a template, which has to be copied in turn before it is
        // an object in the scene.
        var inner = AssetsUtils.NewGameObject(copy.GetComponent<NoteView>()!.inner!);

        Assert.Equal(("Panel", Vector3.Zero, Quaternion.Identity), (copy.Name, copy.Transform.LocalPosition, copy.Transform.LocalRotation));
        Assert.Equal("Body", Assert.Single(copy.Transform.Children).SceneObject.Name);
        Assert.Same(template, copy.GetComponent<NoteView>()!.inner);
        Assert.Equal(PackedGame.NoteText, inner.GetComponent<NoteView>()!.NoteWhenCreated);
    }

    [Fact]
    public void LoadAsync_of_a_loaded_bundle_calls_back_before_it_returns_and_gives_null_for_what_is_no_template()
    {
        AssetsUtils.Load("Texts/Note");
        var calls = new List<object?>();

        // The bundle was loaded above, so the handler runs inside this call and the next line can
        // check it without stepping a frame.
        AssetsUtils.LoadAsync("Texts/Note", calls.Add);
        Assert.Same(AssetsUtils.Load("Texts/Note"), Assert.IsType<ObjectTemplate>(Assert.Single(calls)));

        var plain = AssetsUtils.LoadAsync("Texts/Plain", calls.Add);
        var sprite = AssetsUtils.LoadSpriteAsync("Texts/Note", calls.Add);
        var texture = AssetsUtils.LoadTexture2DAsync("Texts/Note", calls.Add);
        AssetsWorld.StepUntil(() => calls.Count == 4);

        // The ids start at 1 here because the load answered at once had already taken 0.
        Assert.Equal([1, 2, 3], new[] { plain, sprite, texture });
        Assert.All(calls.Skip(1), Assert.Null);
    }

    [Fact]
    public void A_cancelled_load_calls_nothing()
    {
        var calls = new List<object?>();

        var id = AssetsUtils.LoadAsync("UI/Panel", calls.Add);
        AssetsUtils.CancelAysnc(id);
        // The second load of the same bundle marks the point by which the cancelled one would have
        // been answered; the frames after it catch a late call.
        AssetsUtils.LoadAsync("UI/Panel", calls.Add);
        AssetsWorld.StepUntil(() => calls.Count == 1);
        for (var frame = 0; frame < 3; frame++)
            EngineLoop.Step(0.016f);

        Assert.Single(calls);
    }

    [Fact]
    public void An_atlas_is_prepared_once_kept_by_its_folder_and_prepared_again_after_UnloadAll()
    {
        // The atlas holds no sprite for "star", yet its container is prepared and kept: a null
        // answer here doesn't mean that the atlas is missing.
        Assert.Null(AssetsUtils.LoadSpriteFromAltas("Icons/star"));
        var prepared = AssetsUtils.Instance.m_sc["Icons"];
        Assert.True(prepared.hasSetUp);

        // The cache answers later lookups: a container put in by a script is used as it is.
        var star = Star();
        AssetsUtils.Instance.m_sc["Icons"] = new SpritesContainer { spriteList = [new SpritesInfo("star", star)] }.Setup();
        Assert.Same(star, AssetsUtils.LoadSpriteFromAltas("Icons/star"));
        Assert.Null(AssetsUtils.LoadSpriteFromAltas("Icons/moon"));

        // Empties the cache along with the bundles, so the next lookup has to build a new
        // container, and the star put in by hand is gone.
        AssetsUtils.UnloadAll();
        Assert.Empty(AssetsUtils.Instance.m_sc);
        AssetsUtils.InitManifest();
        Assert.Null(AssetsUtils.LoadSpriteFromAltas("Icons/star"));
        var again = AssetsUtils.Instance.m_sc["Icons"];
        Assert.NotSame(prepared, again);
        Assert.True(again.hasSetUp);
    }

    /// <summary>
    /// The last part of the path is the sprite and the rest is the atlas. "Nowhere" has no bundle,
    /// while "Texts/Note" has one with a template but no sprite list; neither may leave an entry in
    /// the cache.
    /// </summary>
    [Theory]
    [InlineData("Nowhere/star")]
    [InlineData("Texts/Note/star")]
    public void A_missing_atlas_or_one_without_a_sprite_list_gives_null_and_is_not_kept(string name)
    {
        Assert.Null(AssetsUtils.LoadSpriteFromAltas(name));
        Assert.Empty(AssetsUtils.Instance.m_sc);
    }

    [Fact]
    public void Images_load_as_textures_and_sprites_and_pack_sprites_by_file_name()
    {
        // Decoded straight from the source image, so the sizes are compared with the file and not
        // with another result of the loader.
        var expected = Texture.Decode(File.ReadAllBytes(PackedGame.TinyPng), "expected");

        var texture = AssetsUtils.LoadTexture2D("UI/Badge");
        var sprite = AssetsUtils.LoadSprite("UI/Badge");
        var star = AssetsUtils.LoadSriteFromPack("Icons/star");

        Assert.NotNull(texture);
        Assert.Equal((expected.Width, expected.Height), (texture!.Width, texture.Height));
        Assert.Same(texture, sprite!.Texture);
        Assert.Equal("star", star!.Name);
        Assert.Equal((expected.Width, expected.Height), (star.Texture.Width, star.Texture.Height));
    }

    [Fact]
    public void Pack_sprites_come_from_the_folders_bundle_and_names_are_checked()
    {
        // The folder picks the bundle and the last part picks the sprite, so "Texts/" asks for an
        // empty name and gets null. A path without a slash has no folder at all and throws
        // instead.
        Assert.Null(AssetsUtils.LoadSriteFromPack("Texts/"));
        Assert.Null(AssetsUtils.LoadSriteFromPack("Texts/Note"));
        Assert.Null(AssetsUtils.LoadSriteFromPack("Nowhere/star"));
        Assert.Throws<ArgumentException>(() => AssetsUtils.LoadSriteFromPack("star"));
        Assert.Throws<ArgumentException>(() => AssetsUtils.LoadSpriteFromAltas("star"));
    }

    [Fact]
    public void The_unload_calls_that_do_nothing_leave_every_bundle_and_asset_loaded()
    {
        var panel = AssetsUtils.Load("UI/Panel")!;
        var note = AssetsUtils.LoadTextAsset("Texts/Note")!;
        // ToArray takes a snapshot; comparing AllLoaded with itself later would prove nothing.
        var loaded = AssetBundle.AllLoaded.ToArray();

        AssetsUtils.UnloadRes(AssetsUtils.NewGameObject(panel).Transform);
        // Also passes null with a second argument, which must be accepted without throwing.
        AssetsUtils.UnloadRes(null, 2.5f);
        AssetsUtils.UnloadComponent(AssetsUtils.Instance);
        AssetsUtils.UnloadUnusedAssets();

        Assert.Equal(loaded, AssetBundle.AllLoaded);
        Assert.False(panel.IsUnloaded || note.IsUnloaded);
        // Getting the same object back shows that the note was not dropped and read again.
        Assert.Same(note, AssetsUtils.LoadTextAsset("Texts/Note"));
    }
}
