/*
 * Tests how UpdateManager chooses between the shipped package and a downloaded tree at start, and
 * how it handles the directories around that choice. A test lays out Update, UpdateBackup or Temp
 * under the writable path, calls Init, and then checks Final, the search paths and what is left on
 * disk. Init first restores a backup that has its manifest, then compares versions, so the
 * directories must be in place before the call. The manager is a singleton reached through the
 * Manager property, and discarded directories are deleted in the background, which is why some
 * tests end with WaitUntil.
 */
using Velt.Engine;
using Velt.Tests.Files;

namespace Velt.Tests.Update;

public sealed class UpdateManagerTests : IDisposable
{
    private static readonly ResourceTree Shipped = new(5, new Dictionary<string, string>
    {
        ["Lua/App/Main.lua"] = "main v5",
        ["Lua/App/Util.lua"] = "util v5",
        ["Lang/lang.json"] = "{\"hello\":\"v5\"}",
    });

    private readonly GameWorld m_world = new(Shipped.PackageEntries());

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Looked up on each use, so after ForgetInstance it returns the new instance and not a stale
    /// one.
    /// </summary>
    private static UpdateManager Manager => UpdateManager.Instance;

    private string UpdatePath => m_world.WritablePath + "/Update";

    private string BackupPath => m_world.WritablePath + "/UpdateBackup";

    /// <summary>
    /// Holds only Main.lua, so Util.lua and lang.json can come from nowhere but the package.
    /// </summary>
    private static ResourceTree Downloaded(int version) => new(version, new Dictionary<string, string>
    {
        ["Lua/App/Main.lua"] = $"main v{version}",
    });

    [Fact]
    public void Names_GetTheirDefaultsWhenTheSingletonIsMade_AndPathsLieUnderTheWritablePath()
    {
        // The names are static and would outlive the instance. Making a new instance puts the
        // defaults back, so "Elsewhere" is gone after the next use of Manager.
        UpdateManager.UpdateDirectory = "Elsewhere";
        UpdateManager.ForgetInstance();

        Assert.Same(Manager, UpdateManager.Instance);
        Assert.Equal(
            ("Update", "Temp", "UpdateBackup", "manifest.txt"),
            (UpdateManager.UpdateDirectory, UpdateManager.TempDirectory, UpdateManager.UpdateBackupDirectory, UpdateManager.ManifestName));
        Assert.Equal(UpdatePath, Manager.FullUpdatePath);
        Assert.Equal(BackupPath, Manager.FullUpdateBackupPath);
        Assert.Equal(UpdatePath + "/Lua/a.lua", Manager.PathFromUpdate("Lua/a.lua"));
        Assert.Equal(m_world.WritablePath + "/Temp/manifest.txt", Manager.PathFromTemp("manifest.txt"));
        // A ".." that stays inside the directory is accepted and left in the path as written.
        Assert.Equal(BackupPath + "/Lua/../x.lua", Manager.PathFromBackup("Lua/../x.lua"));
        Assert.Equal(m_world.WritablePath + "/Temp/", Manager.PathFromTemp(""));
    }

    /// <summary>
    /// "Lua/../../escape.txt" goes one level down and two up, so it ends outside. Backslashes count
    /// as separators, and a leading slash does not hide the climb.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("Lua/../../escape.txt")]
    [InlineData("..\\..\\escape.txt")]
    [InlineData("/../escape.txt")]
    [InlineData("..")]
    public void SubPathsThatClimbOut_AreRefused(string subPath)
    {
        foreach (var helper in new Func<string, string>[] { Manager.PathFromUpdate, Manager.PathFromTemp, Manager.PathFromBackup })
        {
            var error = Assert.Throws<ArgumentException>(() => helper(subPath));
            Assert.Contains(subPath, error.Message);
        }
    }

    [Fact]
    public void FirstStart_ThePackageIsCurrent_AndNothingIsTouched()
    {
        var save = m_world.WriteWritable("save.dat", "progress");

        Manager.Init();

        Assert.Same(Manager.FromBundle, Manager.Final);
        Assert.Equal(5, Manager.Final!.Version);
        // Without a downloaded manifest FromWritable is still an object, with version 0, so the
        // package's 5 wins.
        Assert.Equal(0, Manager.FromWritable!.Version);
        Assert.Equal([m_world.TreePath], FileUtils.Instance.SearchPathArray);
        Assert.Equal(["save.dat"], Directory.GetFileSystemEntries(m_world.WritablePath).Select(Path.GetFileName));
        Assert.Equal("progress", File.ReadAllText(save));
    }

    /// <summary>
    /// Equal versions go to the package: the download must be strictly newer to be used.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(4)]
    public void APackageAsNewAsTheDownload_RemovesUpdateInTheBackground_AndServesEveryNameItself(int downloaded)
    {
        Downloaded(downloaded).WriteTo(UpdatePath);

        Manager.Init();

        Assert.Same(Manager.FromBundle, Manager.Final);
        // Update is gone from its place as soon as Init returns, so its files can't be found by
        // name. The wait at the end is for the deletion that goes on in the background.
        Assert.False(Directory.Exists(UpdatePath));
        foreach (var name in Shipped.Files.Keys.Append("manifest.txt"))
            Assert.Equal(m_world.TreePath + "/" + name, FileUtils.Instance.FullPathForFilename(name));
        Assert.Equal("main v5", System.Text.Encoding.UTF8.GetString(FileUtils.Instance.GetDataFromFile("Lua/App/Main.lua")!));
        WaitUntil(() => Directory.GetFileSystemEntries(m_world.WritablePath).Length == 0);
    }

    [Fact]
    public void ANewerDownload_IsSearchedFirst_AndThePackageFillsTheRest()
    {
        Downloaded(6).WriteTo(UpdatePath);

        Manager.Init();

        Assert.Same(Manager.FromWritable, Manager.Final);
        Assert.Equal(6, Manager.Final!.Version);
        // The order decides which copy is served: Main.lua exists in both places and comes from
        // Update, while Util.lua is missing there and falls through to the package.
        Assert.Equal([UpdatePath, m_world.TreePath], FileUtils.Instance.SearchPathArray);
        Assert.Equal(UpdatePath + "/Lua/App/Main.lua", FileUtils.Instance.FullPathForFilename("Lua/App/Main.lua"));
        Assert.Equal(m_world.TreePath + "/Lua/App/Util.lua", FileUtils.Instance.FullPathForFilename("Lua/App/Util.lua"));
    }

    /// <summary>
    /// The manifest marks a backup as complete. Without it the copy may be partial, so Update stays
    /// as it is and the backup is left on disk.
    /// </summary>
    [Fact]
    public void ABackupWithoutItsManifest_IsIgnored()
    {
        Downloaded(6).WriteTo(UpdatePath);
        m_world.WriteWritable("UpdateBackup/Lua/App/Main.lua", "half a backup");

        Manager.Init();

        Assert.Equal(6, Manager.Final!.Version);
        Assert.Equal("main v6", m_world.ReadWritable("Update/Lua/App/Main.lua"));
        Assert.Equal("half a backup", m_world.ReadWritable("UpdateBackup/Lua/App/Main.lua"));
    }

    [Fact]
    public void ABackupWithItsManifest_ReplacesAPartlyWrittenUpdate()
    {
        Downloaded(6).WriteTo(BackupPath);
        m_world.WriteWritable("Update/Lua/App/Main.lua", "half of v7");
        m_world.WriteWritable("Update/Lua/App/New.lua", "only in v7");

        Manager.Init();

        Assert.False(Directory.Exists(BackupPath));
        Assert.Equal(6, Manager.Final!.Version);
        Assert.Equal("main v6", System.Text.Encoding.UTF8.GetString(FileUtils.Instance.GetDataFromFile("Lua/App/Main.lua")!));
        // The restore replaces the whole directory and does not merge into it, so a file found
        // only in the broken update must not survive.
        Assert.False(FileUtils.Instance.IsFileExists("Lua/App/New.lua"));
        // One entry remains, the restored Update, once the discarded one has been deleted.
        WaitUntil(() => Directory.GetFileSystemEntries(m_world.WritablePath).Length == 1);
    }

    [Fact]
    public void ABackupWithItsManifest_ComesBackEvenWhenUpdateIsGone()
    {
        Downloaded(6).WriteTo(BackupPath);

        Manager.Init();

        Assert.Equal(6, Manager.Final!.Version);
        Assert.Equal("main v6", m_world.ReadWritable("Update/Lua/App/Main.lua"));
    }

    /// <summary>
    /// Files are matched by their full relative path, so manifest.txt.bak is removed although its
    /// name begins like the manifest's. Init has to run first, as it reads the list that decides
    /// what stays.
    /// </summary>
    [Fact]
    public void DeleteInvalidInUpdate_KeepsTheManifestAndListedPaths_AtAnyDepth()
    {
        Downloaded(6).WriteTo(UpdatePath);
        m_world.WriteWritable("Update/Lua/App/Old.lua", "stale");
        m_world.WriteWritable("Update/deep/er/still/stale.bin", "stale");
        m_world.WriteWritable("Update/manifest.txt.bak", "stale");
        Manager.Init();

        Manager.DeleteInvalidInUpdate();

        Assert.Equal(
            ["Lua/App/Main.lua", "manifest.txt"],
            Directory.GetFiles(UpdatePath, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(UpdatePath, f)).Order());
    }

    [Fact]
    public void DeleteInvalidInUpdate_NeedsTheWritableManifestAndTheDirectory()
    {
        Manager.Init();
        // Init has set the writable manifest, so this call gets as far as the directory and fails
        // because there is no Update.
        Assert.Throws<DirectoryNotFoundException>(Manager.DeleteInvalidInUpdate);

        Manager.Clean();
        Assert.Null(Manager.Final);
        Assert.NotNull(Manager.FromBundle);
        // Clean has dropped the writable manifest, so the failure is now a different one, and its
        // message names the method that loads it.
        var error = Assert.Throws<InvalidOperationException>(Manager.DeleteInvalidInUpdate);
        Assert.Contains(nameof(UpdateManager.ParseFromWritable), error.Message);
    }

    /// <summary>
    /// Content is compared by hash, not by path. Util.lua has moved but its hash is known locally,
    /// so it needs no download. Main.lua has a new hash and lang_extra.json is new, giving 7 + 300
    /// = 307 bytes, taken from the manifest's size fields.
    /// </summary>
    [Fact]
    public void DifferentInfo_ListsRemoteContentAbsentLocally_NotMovedFiles()
    {
        Manager.Init();
        var remotePath = m_world.WriteWritable("Temp/manifest.txt",
            $"version=6\ndev=x\n"
            + $"Lua/Moved/Util.lua|{ResourceTree.Hash("util v5")}|7\n"
            + $"Lua/App/Main.lua|{ResourceTree.Hash("main v6")}|7\n"
            + "Lang/lang_extra.json|fresh|300\n");

        var remote = Manager.ParseFromTemp(remotePath);
        var diff = Manager.DifferentInfo(Manager.Final!, remote)!;

        // Parsing the remote manifest leaves the current one in place.
        Assert.Equal(5, Manager.Final!.Version);
        Assert.Equal(["Lang/lang_extra.json", "Lua/App/Main.lua"], Enumerable.Range(0, diff.Count).Select(i => diff.Get(i)!.Path).Order());
        Assert.Equal(307, diff.TotalBytes);
        Assert.Equal(0, Manager.DifferentInfo(remote, remote)!.Count);
        Assert.Equal(0, Manager.DifferentInfo(remote, remote)!.TotalBytes);
        // A manifest without a list gives null, which is distinct from the empty result for two
        // equal manifests.
        Assert.Null(Manager.DifferentInfo(remote, new Manifest { List = null! }));
    }

    /// <summary>
    /// The flag is set at once, but the handler waits for the next engine step. The second step
    /// shows that it is called once and not on each frame.
    /// </summary>
    [Fact]
    public void PostUpdateFinish_RunsTheHandlerOnTheNextFrame()
    {
        using var log = LogCapture.Begin();
        var calls = 0;
        Manager.OnPostUpdateFinishCallback = () => calls++;

        Manager.PostUpdateFinish();

        Assert.True(Manager.IsFromLastUpdate);
        Assert.Equal(0, calls);
        EngineLoop.Step(0.016f);
        Assert.Equal(1, calls);
        Assert.Contains("UpdateManager Operate", log.Lines(LogLevel.Info));
        EngineLoop.Step(0.016f);
        Assert.Equal(1, calls);
    }

    private static void WaitUntil(Func<bool> done)
    {
        // Polls for about five seconds, 500 times 10 ms, and returns as soon as the condition
        // holds. The condition is tested once more afterwards, so a deletion that ends during the
        // last sleep still passes.
        for (var i = 0; i < 500 && !done(); i++)
            Thread.Sleep(10);
        Assert.True(done(), "the background deletion did not finish");
    }
}
