namespace Velt.Engine;

/// <summary>One kind of stored asset: the name a bundle's index gives it, the type it loads as and its decoder.</summary>
public sealed record AssetKind(string Name, Type AssetType, AssetDecoder Decode)
{
    /// <summary>Whether an asset of this kind may be a <paramref name="type"/>: a kind whose type is a base (data assets) decides only once decoded.</summary>
    public bool MayLoadAs(Type type) => type.IsAssignableFrom(AssetType) || AssetType.IsAssignableFrom(type);
}

/// <summary>
/// The kinds of asset a bundle can hold, by the name its index uses. Parts built on the engine add
/// theirs with <see cref="Register"/>.
/// </summary>
public static class AssetKinds
{
    private static readonly Dictionary<string, AssetKind> s_kinds = new(StringComparer.Ordinal);
    private static readonly object s_gate = new();

    public const string Text = "TextAsset";
    public const string Audio = "AudioClip";
    public const string Template = "ObjectTemplate";
    public const string Data = "DataAsset";
    public const string Manifest = "BundleManifest";
    public const string Texture = "Texture";
    public const string Sprite = "Sprite";
    public const string Font = "Font";
    public const string Skeleton = "Skeleton";

    static AssetKinds()
    {
        Register(Text, typeof(TextAsset), static s => new TextAsset(s.Name, s.Bytes.ToArray()));
        Register(Audio, typeof(AudioClip), static s => AudioClip.Decode(s.Name, s.Bytes.Span));
        Register(Template, typeof(ObjectTemplate), static s => ObjectTemplate.Parse(s.Name, s.Bytes, s.FileName, s.Assets));
        Register(Data, typeof(DataAsset), static s => DataAsset.Parse(s.Name, s.Bytes, s.FileName, s.Assets));
        Register(Manifest, typeof(BundleManifest), static s => BundleManifest.Parse(s.Name, s.Bytes.Span));
        Register(Texture, typeof(Texture), static s => Engine.Texture.Decode(s.Bytes, s.Name));
        Register(Sprite, typeof(Sprite), SpriteFile.Decode);
        Register(Font, typeof(Font), static s => DecodeFont(s.Name, s.Bytes.ToArray()));
        Register(Skeleton, typeof(SkeletonData), DecodeSkeleton);
    }

    /// <summary>Adds a kind; a name already taken is refused, so two parts never fight over one.</summary>
    public static void Register(string name, Type assetType, AssetDecoder decode)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(decode);
        if (!typeof(Asset).IsAssignableFrom(assetType))
            throw new ArgumentException($"{assetType.Name} is not an asset type", nameof(assetType));
        lock (s_gate)
        {
            if (s_kinds.TryGetValue(name, out var taken))
                throw new InvalidOperationException($"the asset kind {name} is already registered for {taken.AssetType.Name}");
            s_kinds.Add(name, new AssetKind(name, assetType, decode));
        }
    }

    private static Font DecodeFont(string name, byte[] file)
    {
        try
        {
            return new Font(name, file);
        }
        catch (NotSupportedException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>A skeleton file whose attachments' images are sprites of the sprite pack it names under "images".</summary>
    private static SkeletonData DecodeSkeleton(AssetSource source)
    {
        var images = SkeletonJson.ImagesOf(source.Bytes, source.FileName);
        try
        {
            return SkeletonJson.Read(source.Name, source.Bytes, source.FileName,
                image => images == null ? null : source.Assets.Resolve($"{images}/{image}", typeof(Sprite)) as Sprite);
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"{source.FileName}: {e.Message}", e);
        }
    }

    /// <summary>The kind of that name, or null.</summary>
    public static AssetKind? Find(string name)
    {
        lock (s_gate)
            return s_kinds.GetValueOrDefault(name);
    }

    /// <summary>The kind of that name, or null, without making a string of the name.</summary>
    internal static AssetKind? Find(ReadOnlySpan<char> name)
    {
        lock (s_gate)
            return s_kinds.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var kind) ? kind : null;
    }
}
