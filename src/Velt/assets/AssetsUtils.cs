using Velt.Engine;

namespace Velt;

/// <summary>
/// The asset facade for scripts and the framework's components: typed loads through the bundle
/// loader it owns, sprites of sprite packs and atlases, asynchronous loads that can be cancelled,
/// and copies of object templates. The loader's asynchronous loads run as its routines. Main thread only.
/// </summary>
public sealed class AssetsUtils : Behaviour
{
    private const string AltasMarker = "!Altas";

    private static AssetsUtils? s_instance;

    // The path of the last Load that found no template: a nil handed on to NewGameObject most often came from it.
    private static string? s_lastMissingTemplate;

    /// <summary>Prepared atlases by atlas folder path; scripts may read and change it.</summary>
    public Dictionary<string, SpritesContainer> m_sc = new(StringComparer.Ordinal);

    private readonly AssetBundleLoader m_loader;

    public AssetsUtils() => m_loader = new AssetBundleLoader(this);

    public static AssetsUtils Instance => ComponentSingleton.Obtain(ref s_instance);

    internal AssetBundleLoader Loader => m_loader;

    /// <summary>Reads the bundle manifest (boot).</summary>
    public void Init() => m_loader.InitManifest();

    /// <summary>Reads the bundle manifest again (after an applied update and <see cref="UnloadAll"/>).</summary>
    public static void InitManifest() => Instance.m_loader.InitManifest();

    /// <summary>A copy of the template at the origin, without rotation.</summary>
    public static SceneObject NewGameObject(ObjectTemplate template)
    {
        if (template == null)
            throw new ArgumentException(s_lastMissingTemplate == null
                ? "AssetsUtils.NewGameObject got nil, not an object template"
                : $"AssetsUtils.NewGameObject got nil, not an object template: AssetsUtils.Load found no template \"{s_lastMissingTemplate}\" (is there a RawAssets/{s_lastMissingTemplate}.json?)");
        return template.Instantiate(null, atOrigin: true);
    }

    public static ObjectTemplate? Load(string path)
    {
        var template = Instance.m_loader.Load<ObjectTemplate>(path);
        if (template == null)
            s_lastMissingTemplate = path;
        return template;
    }

    public static Texture? LoadTexture2D(string path) => Instance.m_loader.Load<Texture>(path);

    public static TextAsset? LoadTextAsset(string path) => Instance.m_loader.Load<TextAsset>(path);

    public static Sprite? LoadSprite(string path) => Instance.m_loader.Load<Sprite>(path);

    public static AudioClip? LoadAudioClip(string path) => Instance.m_loader.Load<AudioClip>(path);

    /// <summary>The font of a TrueType file under "RawAssets", for text labels a script makes.</summary>
    public static Font? LoadFont(string path) => Instance.m_loader.Load<Font>(path);

    /// <summary>The sprite S of the sprite pack F, named "F/S": the sprite asset S of F's bundle; null when either is missing.</summary>
    public static Sprite? LoadSriteFromPack(string fileName)
    {
        var (folder, spriteName) = SplitSpriteName(fileName);
        if (spriteName.Length == 0)
            return null;
        return Instance.m_loader.LoadLoadedAssetBundle(folder)?.GetAssetObject<Sprite>(spriteName);
    }

    /// <summary>
    /// The sprite S of the atlas F, named "F/S": from the <see cref="SpritesContainer"/> of the template
    /// at F + "!Altas", prepared once and kept in <see cref="m_sc"/>; null when the atlas or the sprite is missing.
    /// </summary>
    public static Sprite? LoadSpriteFromAltas(string fileName)
    {
        var (atlasPath, spriteName) = SplitSpriteName(fileName);
        var utils = Instance;
        if (!utils.m_sc.TryGetValue(atlasPath, out var container))
        {
            container = utils.m_loader.Load<ObjectTemplate>(atlasPath + AltasMarker)?.GetComponent<SpritesContainer>();
            if (container == null)
                return null;
            utils.m_sc[atlasPath] = container.Setup();
        }
        return container.GetSpriteByName(spriteName);
    }

    /// <summary>Loads an object template on later frames; <paramref name="callback"/> gets it, or null when the asset is none. Returns the load's id.</summary>
    public static int LoadAsync(string path, AssetBundleLoader.LoadAysncFinished callback) => Instance.m_loader.LoadAsync<ObjectTemplate>(path, callback);

    public static int LoadSpriteAsync(string path, AssetBundleLoader.LoadAysncFinished callback) => Instance.m_loader.LoadAsync<Sprite>(path, callback);

    public static int LoadTexture2DAsync(string path, AssetBundleLoader.LoadAysncFinished callback) => Instance.m_loader.LoadAsync<Texture>(path, callback);

    /// <summary>The load of that id calls nothing when it completes.</summary>
    public static void CancelAysnc(int asyncId) => Instance.m_loader.CancelAsync(asyncId);

    /// <summary>Forgets the prepared atlases and unloads every bundle; the manifest must be read again before the next load.</summary>
    public static void UnloadAll()
    {
        var utils = Instance;
        utils.m_sc.Clear();
        utils.m_loader.UnloadAll();
    }

    /// <summary>Bundles stay loaded until <see cref="UnloadAll"/>; callers may call this freely.</summary>
    public static void UnloadRes(Transform? ts, float sec = 0.0f)
    {
    }

    /// <summary>Bundles stay loaded until <see cref="UnloadAll"/>; callers may call this freely.</summary>
    public static void UnloadComponent(Component? cp)
    {
    }

    /// <summary>Bundles stay loaded until <see cref="UnloadAll"/>; callers may call this freely.</summary>
    public static void UnloadUnusedAssets()
    {
    }

    /// <summary>"F/S" as the folder F and the name S; a name without "/" is refused.</summary>
    private static (string Folder, string Name) SplitSpriteName(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var slash = fileName.LastIndexOf('/');
        if (slash < 0)
            throw new ArgumentException($"the sprite name {fileName} has no \"/\": it must be a folder path, \"/\" and a sprite name", nameof(fileName));
        return (fileName[..slash], fileName[(slash + 1)..]);
    }
}
