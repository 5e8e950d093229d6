namespace Velt.Engine.Tests.Assets;

public sealed class BundleManifestTests : EngineTest
{
    private static readonly BundleManifest s_manifest = new(new Dictionary<string, string[]>
    {
        ["view"] = ["atlas", "font"],
        ["atlas"] = ["texture"],
        ["font"] = ["texture"],
        ["texture"] = [],
        ["loop-a"] = ["loop-b"],
        ["loop-b"] = ["loop-a", "texture"],
    });

    [Theory]
    [InlineData("view", new[] { "texture", "atlas", "font" })]
    [InlineData("atlas", new[] { "texture" })]
    [InlineData("texture", new string[0])]
    [InlineData("loop-a", new[] { "texture", "loop-b" })]
    [InlineData("unknown", new string[0])]
    public void Every_dependency_comes_once_and_after_what_it_needs_itself(string bundle, string[] expected)
    {
        Assert.Equal(expected, s_manifest.GetAllDependencies(bundle));
    }

    [Fact]
    public void The_manifest_is_the_asset_AssetBundleManifest_of_its_bundle()
    {
        using var files = new TempDirectory();
        var writer = new AssetBundleWriter("assetbundle");
        writer.Add(BundleManifest.AssetName, AssetKinds.Manifest, s_manifest.ToJson(), "assetbundle");

        var manifest = AssetBundle.LoadFromFile(BundleFiles.Write(files, writer))!.LoadAsset<BundleManifest>("AssetBundleManifest")!;

        Assert.Equal(["atlas", "font", "loop-a", "loop-b", "texture", "view"], manifest.GetAllAssetBundles());
        Assert.Equal(["atlas", "font"], manifest.GetDirectDependencies("view"));
        Assert.Equal(["texture", "atlas", "font"], manifest.GetAllDependencies("view"));
    }
}
