namespace Velt.Engine;

/// <summary>Answers the asset references of a bundle's assets from its index and the bundles loaded so far.</summary>
internal sealed class BundleAssetResolver(AssetBundle bundle) : IAssetResolver
{
    public Asset? Resolve(string resourcePath, Type assetType)
    {
        if (bundle.Reference(resourcePath, assetType) is not { } reference)
            return null;
        var holder = reference.Bundle == bundle.Name
            ? bundle
            : AssetBundle.Find(reference.Bundle) ?? throw new InvalidOperationException($"it is in the bundle {reference.Bundle}, which is not loaded");
        return holder.LoadAsset(reference.Asset, assetType);
    }
}
