using System.Diagnostics;
using System.Reflection;
using Velt.Tests.Files;

namespace Velt.Tests.Update;

/// <summary>
/// A child process applies a new tree to Update while UpdateBackup holds the old one, and is killed
/// (SIGKILL) part way; the next start must find a complete tree whose every file matches its manifest.
/// </summary>
public sealed class UpdateCrashTests
{
    private static readonly ResourceTree Shipped = new(1, new Dictionary<string, string>
    {
        ["Lua/App/Main.lua"] = "main v1",
        ["Lang/lang.json"] = "lang v1",
    });

    private static readonly ResourceTree Old = new(2, new Dictionary<string, string>
    {
        ["Lua/App/Main.lua"] = "main v2",
        ["Lua/App/Util.lua"] = "util v2",
        ["Lang/lang.json"] = "lang v2",
        ["assetbundle/ui.bundle"] = new string('u', 40_000),
    });

    private static readonly ResourceTree New = new(3, new Dictionary<string, string>
    {
        ["Lua/App/Main.lua"] = "main v3 " + new string('m', 30_000),
        ["Lua/App/Util.lua"] = "util v2",
        ["Lang/lang.json"] = "lang v3",
        ["assetbundle/fresh.bundle"] = new string('f', 60_000),
        ["assetbundle/more/deep.bundle"] = new string('d', 20_000),
    });

    // Old's files and its manifest into the backup; New's files and manifest in two halves each; stale files; backup removal.
    private static readonly int TotalSteps = Old.Files.Count + 1 + 2 * (New.Files.Count + 1) + 2;

    private static readonly string ChildPath = typeof(UpdateCrashTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "UpdateCrashChild").Value!;

    public static TheoryData<int> EveryStep => [.. Enumerable.Range(1, TotalSteps)];

    [Theory]
    [MemberData(nameof(EveryStep))]
    public async Task AKillAtAnyStep_IsFollowedByACompleteTree(int step)
    {
        using var world = Prepare();

        var lines = await RunChild(world, stopAt: step, killAfterLines: step);

        Assert.StartsWith($"step {step} ", lines[^1]);
        StartAgainAndCheck(world, lines.Any(l => l.EndsWith(" backup removed")) ? New : Old);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(12)]
    [InlineData(0)]
    public async Task AKillWhileTheChildRunsOn_IsFollowedByACompleteTree(int killAfterLines)
    {
        using var world = Prepare();

        var lines = await RunChild(world, stopAt: -1, killAfterLines: killAfterLines);

        Assert.True(lines.Count >= killAfterLines);
        var tree = StartAgainAndCheck(world, expected: null);
        if (killAfterLines == 0)
            Assert.Same(New, tree);
    }

    private static GameWorld Prepare()
    {
        var world = new GameWorld(Shipped.PackageEntries());
        Old.WriteTo(world.WritablePath + "/Update");
        New.WriteTo(world.WritablePath + "/Temp/staged");
        return world;
    }

    /// <summary>Runs the child; kills it after it printed that many lines (0: lets it finish) and returns the lines it printed.</summary>
    private static async Task<List<string>> RunChild(GameWorld world, int stopAt, int killAfterLines)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { ChildPath, world.WritablePath, world.WritablePath + "/Temp/staged", stopAt.ToString() })
            start.ArgumentList.Add(argument);
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        try
        {
            while (killAfterLines == 0 || lines.Count < killAfterLines)
            {
                var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
                if (line == null)
                    break;
                if (line.StartsWith("step ", StringComparison.Ordinal))
                    lines.Add(line);
            }
        }
        finally
        {
            if (!child.HasExited)
                child.Kill();
            await child.WaitForExitAsync();
        }
        Assert.True(killAfterLines == 0 || lines.Count == killAfterLines, $"the child stopped early: {await errors}");
        if (killAfterLines == 0)
            Assert.Equal(TotalSteps, lines.Count);
        return lines;
    }

    /// <summary>Starts the framework afresh in this process, checks the current tree file by file and returns which tree it is.</summary>
    private static ResourceTree StartAgainAndCheck(GameWorld world, ResourceTree? expected)
    {
        world.StartAfresh();
        var manager = UpdateManager.Instance;

        manager.Init();

        var final = manager.Final!;
        var tree = final.Version == New.Version ? New : Old;
        if (expected != null)
            Assert.Same(expected, tree);
        Assert.Equal(tree.Version, final.Version);
        Assert.Equal(tree.Files.Keys.Order(), final.List.Values.Select(i => i.Path).Order());
        foreach (var info in final.List.Values)
        {
            Assert.Equal(manager.PathFromUpdate(info.Path), FileUtils.Instance.FullPathForFilename(info.Path));
            Assert.Equal(info.Hash, Md5.FileGen(info.Path));
        }

        // The discarded Update is deleted on a pool thread: let it finish before the folder goes.
        for (var i = 0; i < 500 && Directory.Exists(world.WritablePath + "/UpdateTemp"); i++)
            Thread.Sleep(10);
        return tree;
    }
}
