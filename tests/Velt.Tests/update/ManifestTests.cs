/*
 * Pins down how Manifest reads its text format: up to two key=value lines, then entries of the
 * form path|hash|size. Most tests go through ParseText, which writes the text to a file of its own
 * and parses that, because Parse takes a path. Entries end up in List, keyed by hash, and in
 * PathList, keyed by path, and the tests check both since they can differ. Two kinds of bad input
 * are kept apart: a malformed line ends the parse with an exception, while a path that leaves the
 * tree is skipped with a warning.
 */
using Velt.Engine;
using Velt.Tests.Files;

namespace Velt.Tests.Update;

public sealed class ManifestTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own world, and
    /// Dispose ends it.
    /// </summary>
    private readonly GameWorld m_world = new(("assets/manifest.txt", "version=3\ndev=pkg\nLua/a.lua|ha|10\n"));

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Passing a manifest in lets a test parse twice into the same object, or inspect it after
    /// Parse has thrown and nothing was returned.
    /// </summary>
    private Manifest ParseText(string text, Manifest? into = null)
    {
        var path = m_world.WriteWritable("m" + Guid.NewGuid().ToString("N") + ".txt", text);
        var manifest = into ?? new Manifest();
        manifest.Parse(path);
        return manifest;
    }

    [Fact]
    public void TheFirstTwoKeyValueLines_AreVersionAndDevVersion_WhateverTheirKeys()
    {
        var manifest = ParseText("anything=12\nwhat=abc\nLua/a.lua|h1|10\n");

        Assert.Equal(12, manifest.Version);
        Assert.Equal("abc", manifest.DevVersion);
        var info = Assert.Single(manifest.List).Value;
        Assert.Equal(("Lua/a.lua", "h1", 10), (info.Path, info.Hash, info.Size));
    }

    [Fact]
    public void WithoutKeyValueLines_TheFirstTwoLinesAreEntries()
    {
        // The last line has no line break at its end and is still read.
        var manifest = ParseText("a|h1|1\nb|h2|2\nc|h3|3");

        Assert.Equal(0, manifest.Version);
        Assert.Equal("", manifest.DevVersion);
        Assert.Equal(["h1", "h2", "h3"], manifest.List.Keys.Order());
    }

    [Fact]
    public void EntriesAreKeyedByHash_TheLaterPathWins_AndEveryPathIsListed()
    {
        // Both entries have the hash "same", so List holds one of them while PathList keeps two
        // paths.
        var manifest = ParseText("v=1\nd=x\nfirst/a.png|same|4\nsecond/a.png|same|4\n");

        Assert.Equal("second/a.png", Assert.Single(manifest.List).Value.Path);
        Assert.Equal(["first/a.png", "second/a.png"], manifest.PathList.Keys.Order());
        Assert.All(manifest.PathList, p => Assert.Equal(p.Key, p.Value));
    }

    [Fact]
    public void CarriageReturns_StayInTheLastField_YetNumbersStillParse()
    {
        // Lines are split at \n alone, so DevVersion keeps its \r, while "7\r" and "5\r" still
        // read as numbers. A fourth field is ignored, and so is the empty last line.
        var manifest = ParseText("v=7\r\nd=x\r\na|h|5\r\nb|g|6|extra\r\n\n");

        Assert.Equal(7, manifest.Version);
        Assert.Equal("x\r", manifest.DevVersion);
        Assert.Equal(5, manifest.List["h"].Size);
        Assert.Equal(6, manifest.List["g"].Size);
        Assert.Equal(2, manifest.List.Count);
    }

    [Fact]
    public void Parsing_AddsToWhatIsThere_AndAMissingFileChangesNothingButPath()
    {
        var manifest = ParseText("v=1\nd=one\na|h1|1\n");
        ParseText("v=2\nd=two\nb|h2|2\n", manifest);

        Assert.Equal(2, manifest.Version);
        Assert.Equal(["h1", "h2"], manifest.List.Keys.Order());

        // Path is set even though there is no such file, so a later DeleteFile would act on the
        // new path.
        manifest.Parse(m_world.WritablePath + "/none.txt");
        Assert.Equal(m_world.WritablePath + "/none.txt", manifest.Path);
        Assert.Equal(2, manifest.Version);
        Assert.Equal("two", manifest.DevVersion);
        Assert.Equal(2, manifest.List.Count);
    }

    [Fact]
    public void TheShippedManifest_IsReadFromThePackage()
    {
        var manifest = new Manifest();

        // A bare name is resolved through the search paths, which lead to the package's
        // assets/manifest.txt.
        manifest.Parse("manifest.txt");

        Assert.Equal(3, manifest.Version);
        Assert.Equal("pkg", manifest.DevVersion);
        Assert.Equal("Lua/a.lua", manifest.List["ha"].Path);
    }

    [Theory]
    [InlineData("v=x\nd=y\na|h1|1\n", 1, 0)]
    [InlineData("v=4\nd=y\na|h1|1\nb|h2\nc|h3|3\n", 4, 1)]
    [InlineData("v=4\nd=y\na|h1|1\nb|h2|big\nc|h3|3\n", 4, 1)]
    [InlineData("v=4\nd=y\na|h1|1\nb|h2|99999999999\n", 4, 1)]
    [InlineData("v=4\nd=y\na|h1|1\n\r\nc|h3|3\n", 4, 1)]
    [InlineData("a|h1|1\nno fields here\n", 2, 1)]
    public void AMalformedLine_StopsTheParseNamingIt_AndKeepsWhatCameBefore(string text, int badLine, int kept)
    {
        var manifest = new Manifest();

        var error = Assert.Throws<FormatException>(() => ParseText(text, manifest));

        Assert.Contains($"line {badLine}:", error.Message);
        Assert.Contains(text.Split('\n')[badLine - 1], error.Message);
        Assert.Equal(kept, manifest.List.Count);
    }

    /// <summary>
    /// Covers climbing with either kind of slash, rooted paths, network shares, drive letters with
    /// and without a slash, and an empty path. Backslashes and drive letters are refused whatever
    /// system the test runs on.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("Lua/../../outside.txt")]
    [InlineData("Lua\\..\\..\\outside.txt")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("\\\\server\\share\\x")]
    [InlineData("C:/Windows/x.dll")]
    [InlineData("c:x")]
    [InlineData("")]
    public void AnEntryLeavingTheTree_IsSkippedWithAWarningNamingTheLine(string path)
    {
        using var log = LogCapture.Begin();

        var manifest = ParseText($"v=2\nd=x\nok/a.txt|h1|1\n{path}|evil|6\nok/b.txt|h2|2\n");

        // The entry after the bad one is still read, so a bad path doesn't end the parse as a
        // malformed line does.
        Assert.Equal(["h1", "h2"], manifest.List.Keys.Order());
        Assert.Equal(["ok/a.txt", "ok/b.txt"], manifest.PathList.Keys.Order());
        var warning = Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Contains("line 4:", warning);
        Assert.Contains($"{path}|evil|6", warning);
    }

    /// <summary>
    /// Only a path segment that is exactly ".." climbs. Dots inside a longer name, or a single dot,
    /// are accepted, and the path is stored as written.
    /// </summary>
    [Theory]
    [InlineData("a..b/c.txt")]
    [InlineData("..hidden/c.txt")]
    [InlineData("dir../c.txt")]
    [InlineData("./c.txt")]
    public void DotsThatDoNotClimb_AreOrdinaryNames(string path)
    {
        using var log = LogCapture.Begin();

        var manifest = ParseText($"{path}|h|1\n");

        Assert.Equal(path, manifest.List["h"].Path);
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// PathList, DevVersion and Path survive Clean. DeleteFile relies on the remembered Path, and
    /// calling it again when the file is gone does nothing.
    /// </summary>
    [Fact]
    public void Clean_DropsEntriesAndVersionOnly_AndDeleteFileRemovesTheParsedFile()
    {
        var manifest = ParseText("v=5\nd=dev\na|h1|1\n");

        manifest.Clean();

        Assert.Empty(manifest.List);
        Assert.Equal(0, manifest.Version);
        Assert.Equal("dev", manifest.DevVersion);
        Assert.Equal(["a"], manifest.PathList.Keys);
        Assert.True(File.Exists(manifest.Path));
        manifest.DeleteFile();
        Assert.False(File.Exists(manifest.Path));
        manifest.DeleteFile();
    }
}
