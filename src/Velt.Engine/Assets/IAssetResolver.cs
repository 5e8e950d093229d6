namespace Velt.Engine;

/// <summary>
/// Finds the asset that a template or data asset refers to by resource path. Whoever loads the
/// referring asset supplies it: a bundle answers from the bundles loaded so far, the packer from the
/// game's source folder.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="resourcePath"/> of <paramref name="assetType"/> (or a subtype), or null when there is none; may throw to say why it cannot be reached.</summary>
    Asset? Resolve(string resourcePath, Type assetType);
}
