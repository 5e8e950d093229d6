/*
 * Covers FileUtils: finding a name through an ordered list of search paths, reading it from the
 * package or from disk, and the copy and directory helpers. The list starts with the package tree,
 * and a path added in front shadows it. Found names are cached until PurgeCachedEntries, so the
 * order of lookups, added paths and purges decides what a test sees.
 */
using System.Text;
using Velt.Engine;

namespace Velt.Tests.Files;

public sealed class FileUtilsTests : IDisposable
{
    /// <summary>
    /// In UTF-8 the last content is the four bytes C3 BF 00 78. The zero byte and the non-ASCII
    /// pair expose a read that goes through a string or stops at zero.
    /// </summary>
    private readonly GameWorld m_world = new(
        ("assets/shared.txt", "from package"),
        ("assets/Lua/App/Main.lua", "main"),
        ("assets/bin.dat", "\u00ff\u0000x"));

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Not searched by default; a test has to add it with AddSearchPath.
    /// </summary>
    private string UpdatePath => m_world.WritablePath + "/Update";

    [Fact]
    public void TheSearchList_StartsWithThePackageTreeOnly()
    {
        Assert.Equal([m_world.TreePath], FileUtils.Instance.SearchPathArray);
        Assert.Equal(m_world.TreePath + "/shared.txt", FileUtils.Instance.FullPathForFilename("shared.txt"));
    }

    [Fact]
    public void UpdateFirst_ShadowsThePackage_AndOtherNamesStillComeFromThePackage()
    {
        m_world.WriteWritable("Update/shared.txt", "from update");
        var files = FileUtils.Instance;
        // Without a second argument the path goes to the front of the list, ahead of the package
        // tree.
        files.AddSearchPath(UpdatePath);

        Assert.Equal(UpdatePath + "/shared.txt", files.FullPathForFilename("shared.txt"));
        Assert.Equal("from update", Encoding.UTF8.GetString(files.GetDataFromFile("shared.txt")!));
        Assert.Equal(m_world.TreePath + "/Lua/App/Main.lua", files.FullPathForFilename("Lua/App/Main.lua"));
        Assert.Equal("main", Encoding.UTF8.GetString(files.GetDataFromFile("Lua/App/Main.lua")!));
    }

    [Fact]
    public void ResolvedNames_KeepTheirPlaceUntilPurged_AndBothSlashFormsShareOneEntry()
    {
        var files = FileUtils.Instance;
        var inPackage = m_world.TreePath + "/Lua/App/Main.lua";
        Assert.Equal(inPackage, files.FullPathForFilename("Lua/App/Main.lua"));

        m_world.WriteWritable("Update/Lua/App/Main.lua", "newer");
        files.AddSearchPath(UpdatePath);
        // The update now comes first in the list and holds the file, yet the cached answer wins:
        // AddSearchPath does not clear the cache. Code that adds a path after lookups must purge
        // to see the new files.
        Assert.Equal(inPackage, files.FullPathForFilename("Lua/App/Main.lua"));
        // This spelling was not asked for before. It still gives the old place, so the key is
        // stored with one kind of slash.
        Assert.Equal(inPackage, files.FullPathForFilename("Lua\\App\\Main.lua"));

        files.PurgeCachedEntries();
        Assert.Equal(UpdatePath + "/Lua/App/Main.lua", files.FullPathForFilename("Lua\\App\\Main.lua"));
        Assert.Equal(UpdatePath + "/Lua/App/Main.lua", files.FullPathForFilename("Lua/App/Main.lua"));
    }

    [Fact]
    public void AMiss_IsNotCached_SoTheFileIsFoundOnceItExists()
    {
        var files = FileUtils.Instance;
        files.AddSearchPath(UpdatePath);

        // A miss is an empty string, not null, and is not remembered. Caching it would hide a file
        // that is downloaded or written later.
        Assert.Equal("", files.FullPathForFilename("later.txt"));
        Assert.False(files.IsFileExists("later.txt"));
        Assert.Null(files.GetDataFromFile("later.txt"));
        Assert.Equal("", files.FullPathForFilename(null));

        m_world.WriteWritable("Update/later.txt", "here");
        Assert.Equal(UpdatePath + "/later.txt", files.FullPathForFilename("later.txt"));
        Assert.True(files.IsFileExists("later.txt"));
    }

    [Fact]
    public void FullPaths_ResolveToThemselves_WhenTheirTreeHoldsThem()
    {
        var files = FileUtils.Instance;
        // The notes folder is in no search path, so the file is found by its full path alone.
        var onDisk = m_world.WriteWritable("notes/a.txt", "disk");

        Assert.Equal(onDisk, files.FullPathForFilename(onDisk));
        Assert.Equal(m_world.TreePath + "/shared.txt", files.FullPathForFilename(m_world.TreePath + "/shared.txt"));
        // A full path is checked for existence too: a missing file gives an empty string, on disk
        // as well as in the package.
        Assert.Equal("", files.FullPathForFilename(m_world.WritablePath + "/notes/none.txt"));
        Assert.Equal("", files.FullPathForFilename(m_world.TreePath + "/none.txt"));
        Assert.Equal("disk", Encoding.UTF8.GetString(files.GetDataFromFile(onDisk)!));
    }

    [Fact]
    public void PackageReads_AreBinarySafe()
    {
        var expected = Encoding.UTF8.GetBytes("\u00ff\u0000x");

        Assert.Equal(expected, FileUtils.Instance.GetDataFromFile("bin.dat"));
        Assert.Equal(expected, FileUtils.Instance.LuaGetDataFromFile("bin.dat"));
        Assert.Null(FileUtils.Instance.LuaGetDataFromFile("none.dat"));
    }

    [Fact]
    public void AddSearchPath_ComparesOnlyTheAdjacentEnd()
    {
        var files = FileUtils.Instance;

        files.AddSearchPath("p");
        files.AddSearchPath("p");
        files.AddSearchPath("p", false);
        files.AddSearchPath("p", false);
        files.AddSearchPath(m_world.TreePath);

        // A path is skipped just when it equals the entry at the end it would join. With T for the
        // tree, the list goes from [T] to [p, T], skips the second p, becomes [p, T, p], skips the
        // fourth, and then takes T in front because the first entry is p. Duplicates further away
        // are kept.
        Assert.Equal([m_world.TreePath, "p", m_world.TreePath, "p"], files.SearchPathArray);
    }

    [Fact]
    public void Copy_WritesUnderTheWritablePath_FromThePackageOrFromDisk()
    {
        var files = FileUtils.Instance;
        var source = m_world.WriteWritable("src.txt", new string('d', 20_000));

        // A relative destination is placed under the writable path, while a full one is used as
        // given.
        FileUtils.Copy(m_world.TreePath + "/shared.txt", "fromPackage.txt");
        FileUtils.Copy(source, m_world.WritablePath + "/fromDisk.txt");
        // A relative source is looked up in the package.
        FileUtils.Copy("Lua/App/Main.lua", "main.lua");

        Assert.Equal("from package", m_world.ReadWritable("fromPackage.txt"));
        Assert.Equal(new string('d', 20_000), m_world.ReadWritable("fromDisk.txt"));
        Assert.Equal("main", m_world.ReadWritable("main.lua"));
        Assert.Equal(m_world.WritablePath, files.GetWritablePath());
    }

    /// <summary>
    /// Both names resolve to the source under the writable path. Opening the destination for
    /// writing would empty the file before it was read, so the resolved paths have to be compared
    /// first.
    /// </summary>
    [Theory]
    [InlineData("x.txt")]
    [InlineData("sub/../x.txt")]
    public void Copy_OntoItsOwnSourceByAnotherName_RefusesAndKeepsTheSource(string destination)
    {
        var source = m_world.WriteWritable("x.txt", "keep me");
        using var log = LogCapture.Begin();

        FileUtils.Copy(source, destination);

        Assert.Equal("keep me", m_world.ReadWritable("x.txt"));
        Assert.Equal(["Source path and destination path can not same when copy : " + source], log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Copy_RefusesBadPaths_WithItsMessages()
    {
        using var log = LogCapture.Begin();
        var missing = m_world.WritablePath + "/none.txt";

        FileUtils.Copy(null, "x");
        FileUtils.Copy("x", null);
        // The comparison comes before the check for existence, so a missing file copied to itself
        // is reported as the same path.
        FileUtils.Copy(missing, missing);
        FileUtils.Copy(missing, "out.txt");
        // Five calls yield four messages: a name absent from the package is not logged as an error
        // here, and no empty out.txt may be created.
        FileUtils.Copy("notInPackage.txt", "out.txt");

        Assert.Equal(
            [
                "Source path or destination path can not null when copy",
                "Source path or destination path can not null when copy",
                "Source path and destination path can not same when copy : " + missing,
                "Source file not exists persistentDataPath : " + missing,
            ],
            log.Lines(LogLevel.Error));
        Assert.False(File.Exists(m_world.WritablePath + "/out.txt"));
    }

    [Fact]
    public void DirectoryHelpers_CreateCleanRenameAndDelete()
    {
        var files = FileUtils.Instance;
        var top = m_world.WritablePath + "/tree";
        files.CreateDirectory(top + "/a/b");
        // Creating a directory that already exists must be harmless.
        files.CreateDirectory(top + "/a/b");
        m_world.WriteWritable("tree/one.txt", "1");
        m_world.WriteWritable("tree/a/two.txt", "2");
        m_world.WriteWritable("tree/a/b/three.txt", "3");
        Assert.True(files.IsDirectoryExists(top + "/a/b"));

        files.Rename(top + "/one.txt", top + "/uno.txt");
        Assert.Equal("1", m_world.ReadWritable("tree/uno.txt"));
        // Renaming does not overwrite: an existing target raises an IOException.
        Assert.Throws<IOException>(() => files.Rename(top + "/a/two.txt", top + "/uno.txt"));

        files.CleanDirectory(top);
        // Cleaning empties the directory, subfolders included, but keeps the directory itself.
        Assert.True(files.IsDirectoryExists(top));
        Assert.Empty(Directory.GetFileSystemEntries(top));

        files.DeleteDirectory(top);
        Assert.False(files.IsDirectoryExists(top));
        // Cleaning a missing directory throws rather than creating it or doing nothing.
        Assert.Throws<DirectoryNotFoundException>(() => files.CleanDirectory(top));
    }

    [Fact]
    public void AWritablePathThatPrefixesThePackagePath_DoesNotCaptureThePackage()
    {
        // "<root>/demo" is the writable path and "<root>/demo.zip/assets" the package tree.
        Assert.StartsWith(m_world.WritablePath, m_world.TreePath);

        // A bare prefix test would take the package path for one under the writable path, look for
        // it on disk and miss the file. The match has to end at a separator.
        Assert.True(FileUtils.Instance.IsFileExists("shared.txt"));
        Assert.Equal("from package", Encoding.UTF8.GetString(FileUtils.Instance.GetDataFromFile("shared.txt")!));
    }
}
