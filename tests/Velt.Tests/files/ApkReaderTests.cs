/*
 * Checks how ApkReader.Instance indexes and reads a zip package that GameWorld sets up for the
 * test. Names go in relative to the assets tree or as full paths below it, and lookups and reads
 * must agree on the entry they map to. The instance is created on first access from the static App
 * paths, so a test that changes those paths must do so before touching Instance.
 */
using System.Globalization;
using System.Text;
using Velt.Engine;

namespace Velt.Tests.Files;

public sealed class ApkReaderTests : IDisposable
{
    private readonly GameWorld m_world = new(
        ("assets/manifest.txt", "v=1\n"),
        ("assets/Lua/App/Main.lua", "print('main')"),
        ("assets/Lua/", ""),
        ("lib/libgame.so", "native"),
        ("first.scene", "{}"));

    public void Dispose() => m_world.Dispose();

    [Theory]
    [InlineData("Lua/App/Main.lua")]
    [InlineData("Lua\\App\\Main.lua")]
    [InlineData("{tree}/Lua/App/Main.lua")]
    [InlineData("{tree}\\Lua\\App\\Main.lua")]
    public void RelativeAndFullNames_MapToTheSameEntry(string name)
    {
        // Attribute arguments must be constants, so {tree} is filled in here, once the world knows
        // its path.
        name = name.Replace("{tree}", m_world.TreePath);
        var reader = ApkReader.Instance;

        Assert.True(reader.Contains(name));
        Assert.Equal("assets/Lua/App/Main.lua", reader.GetEntry(name)!.FullName);
        Assert.Equal("print('main')", Encoding.UTF8.GetString(reader.ReadAll(name)!));
        using var stream = reader.GetInputStream(name)!;
        Assert.Equal("print('main')", new StreamReader(stream).ReadToEnd());
    }

    /// <summary>
    /// The first two names exist in the zip but outside assets/, so they must stay unknown. Lua/ is
    /// found because the zip holds an entry for the directory itself.
    /// </summary>
    [Theory]
    [InlineData("lib/libgame.so", false)]
    [InlineData("first.scene", false)]
    [InlineData("Lua/missing.lua", false)]
    [InlineData("Lua/", true)]
    [InlineData("manifest.txt", true)]
    public void OnlyEntriesOfThePackageTreeAreIndexed_DirectoriesIncluded(string relativeName, bool indexed)
    {
        var reader = ApkReader.Instance;

        Assert.Equal(indexed, reader.Contains(relativeName));
        Assert.Equal(indexed, reader.Contains(m_world.TreePath + "/" + relativeName));
        if (!indexed)
        {
            Assert.Null(reader.GetEntry(relativeName));
            Assert.Null(reader.GetInputStream(relativeName));
            Assert.Null(reader.ReadAll(relativeName));
        }
    }

    [Fact]
    public void Creation_LogsTheIndexingTimeAndTheAssetsPath()
    {
        // Capture has to start before the first access to Instance, because creating it is what
        // writes the line.
        using var log = LogCapture.Begin();

        var reader = ApkReader.Instance;

        Assert.Equal(m_world.PackagePath + "/assets", reader.AssetsPath);
        Assert.Equal(App.StreamingAssetsPath, reader.AssetsPath);
        var line = Assert.Single(log.Lines(LogLevel.Info), l => l.StartsWith("apkreader ", StringComparison.Ordinal));
        Assert.InRange(double.Parse(line["apkreader ".Length..], CultureInfo.CurrentCulture), 0, 60);
        Assert.Same(reader, ApkReader.Instance);
    }

    [Fact]
    public void APackageInAFolderNamedLikeAssets_StillMapsFullPathsToTheirEntries()
    {
        // The folders above the package contain /assets/ too. Cutting the full path at the first
        // match would yield assets/demo.zip/assets/Lang/lang.json instead of the entry name
        // assets/Lang/lang.json.
        var package = m_world.Root + "/assets-cache/assets/demo.zip";
        GamePackage.Write(package, ("assets/Lang/lang.json", "{}"));
        ApkReader.ForgetInstance();
        App.DataPath = package;
        App.StreamingAssetsPath = ApkReader.PackageTreePath(package);

        Assert.Equal("{}", Encoding.UTF8.GetString(ApkReader.Instance.ReadAll(App.StreamingAssetsPath + "/Lang/lang.json")!));
    }
}
