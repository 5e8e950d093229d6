/*
 * Keeps the game-server guide true by running the files printed in it. The test cuts the Server
 * files out of the Markdown with a regular expression, writes them to a server folder, starts the
 * server and plays through the promised behaviour with real clients.
 */
using System.Text.RegularExpressions;
using Velt.Sfs2x.Data;

namespace Velt.Cli.Tests.Server;

/// <summary>The game-server guide's settings and handlers, taken from docs/game-server.md as they stand, doing what the guide says.</summary>
public sealed partial class GameServerGuideTests : IDisposable
{
    private readonly ServerFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    [Fact]
    public void TheGuidesServerFilesDoWhatItSays()
    {
        var guide = File.ReadAllText(Path.Combine(VeltProcess.RepositoryRoot, "docs", "game-server.md"));
        // ToDictionary throws on a repeated path, so the guide may show each file only once in
        // this form. The pattern matches bare \n line ends.
        var files = ServerFile().Matches(guide).ToDictionary(m => m.Groups["path"].Value, m => m.Groups["body"].Value);
        Assert.Equal(["Server/guide.lua", "Server/settings.json"], files.Keys.Order());
        foreach (var (path, body) in files)
            m_folder.Write(path, body);
        m_folder.Start();

        // Version 1 must be refused while version 2 gets in below.
        using (var old = new GameClient(m_folder.Port))
            Assert.Equal("please update the game", old.TryLogIn("Guide", "bob", "", new SFSObject().PutInt("version", 1)).Params["errorMessage"]);
        using var client = new GameClient(m_folder.Port);
        Assert.Equal("Welcome back", client.LogIn("Guide", "alice", "secret", new SFSObject().PutInt("version", 2)).GetUtfString("motd"));
        Assert.Equal("{(int) v: 1;}", client.Request("echo", new SFSObject().PutInt("v", 1)).ToString());
        // The first answer is dropped; this call only raises the count, so the next one reports 2.
        client.Request("hello");
        var hello = client.Request("hello");
        Assert.Equal(("Hello, alice", 2), (hello.GetUtfString("text"), hello.GetInt("times")));
        // The reply comes first, then the pushes count down from 2 to 1.
        Assert.True(client.Request("countdown", new SFSObject().PutInt("from", 2)).GetBool("started"));
        Assert.Equal(2, client.Response("count").GetInt("left"));
        Assert.Equal(1, client.Response("count").GetInt("left"));
        client.Logout();
        m_folder.WaitForLog("alice left");
    }

    // A block after a line ending in `Server/...`: is that file.
    [GeneratedRegex(@"`(?<path>Server/[^`]+)`:\n\n```\w*\n(?<body>.*?)```", RegexOptions.Singleline)]
    private static partial Regex ServerFile();
}
