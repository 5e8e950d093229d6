/*
 * Pins how BundleManifest orders dependencies, which malformed JSON it refuses, and that it
 * survives a round trip through a bundle file. The ordering and round-trip tests share one static
 * manifest, so changing its graph changes the expected lists of both.
 */
namespace Velt.Engine.Tests.Assets;

public sealed class BundleManifestTests : EngineTest
{
    /// <summary>
    /// The graph has a diamond, where view reaches texture through both atlas and font, and a cycle
    /// between loop-a and loop-b.
    /// </summary>
    private static readonly BundleManifest s_manifest = new(new Dictionary<string, string[]>
    {
        ["view"] = ["atlas", "font"],
        ["atlas"] = ["texture"],
        ["font"] = ["texture"],
        ["texture"] = [],
        ["loop-a"] = ["loop-b"],
        ["loop-b"] = ["loop-a", "texture"],
    });

    /// <summary>
    /// Dependencies come depth first: view goes to atlas, which needs texture, giving texture,
    /// atlas, then font, with texture not repeated. In the cycle, loop-a is left out of its own
    /// list. An unknown bundle gives an empty list.
    /// </summary>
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

    [Theory]
    [InlineData("""{"bundles": {"a": [], "a": ["b"]}}""", "names the bundle a twice")]
    [InlineData("""{"bundles": {"a": [null]}}""", "a dependency of a is not a bundle name: null")]
    [InlineData("""{"bundles": {"a": [""]}}""", "a dependency of a is not a bundle name")]
    [InlineData("""{"bundles": {"a": [3]}}""", "a dependency of a is not a bundle name: 3")]
    [InlineData("""{"bundles": {"a": "b"}}""", "the dependencies of a are not a list")]
    [InlineData("""{"bundles": []}""", "an object of \"bundles\"")]
    [InlineData("""[]""", "an object of \"bundles\"")]
    public void A_malformed_manifest_is_refused_naming_the_fault(string json, string problem)
    {
        var error = Assert.Throws<InvalidDataException>(() => BundleManifest.Parse("assetbundle", BundleFiles.Utf8(json)));

        Assert.Contains("bundle manifest assetbundle is malformed", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void The_manifest_is_the_asset_AssetBundleManifest_of_its_bundle()
    {
        using var files = new TempDirectory();
        var writer = new AssetBundleWriter("assetbundle");
        writer.Add(BundleManifest.AssetName, AssetKinds.Manifest, s_manifest.ToJson(), "assetbundle");

        // The asset is asked for by literal name, so changing the AssetName constant fails here.
        var manifest = AssetBundle.LoadFromFile(BundleFiles.Write(files, writer))!.LoadAsset<BundleManifest>("AssetBundleManifest")!;

        // The names are expected in alphabetical order, not in the order the dictionary lists
        // them.
        Assert.Equal(["atlas", "font", "loop-a", "loop-b", "texture", "view"], manifest.GetAllAssetBundles());
        Assert.Equal(["atlas", "font"], manifest.GetDirectDependencies("view"));
        Assert.Equal(["texture", "atlas", "font"], manifest.GetAllDependencies("view"));
    }
}
