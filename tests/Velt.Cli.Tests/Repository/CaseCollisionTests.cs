using System.Diagnostics;

namespace Velt.Cli.Tests.Repository;

/// <summary>
/// A checkout on a case-insensitive file system cannot hold two paths that differ only in case, so
/// no two tracked files or folders of the repository may.
/// </summary>
public sealed class CaseCollisionTests
{
    [Fact]
    public void Paths_that_differ_only_in_case_are_found_for_files_and_for_the_folders_above_them()
    {
        string[] tracked = ["src/Lua/Native/Api.cs", "src/Lua/native/trampoline.c", "README.md", "docs/readme.md", "docs/Readme.md", "src/Lua/Other.cs"];

        Assert.Equal(["docs/Readme.md | docs/readme.md", "src/Lua/Native | src/Lua/native"], CaseCollisions(tracked));
    }

    [SkippableFact]
    public void No_two_tracked_paths_of_the_repository_differ_only_in_case()
    {
        var root = VeltProcess.RepositoryRoot;
        Skip.IfNot(Directory.Exists(Path.Combine(root, ".git")) || File.Exists(Path.Combine(root, ".git")), "not a git checkout");

        Assert.Empty(CaseCollisions(TrackedPaths(root)));
    }

    /// <summary>Each group of paths (files, and every folder above them) that are the same when case is folded, as "a | b".</summary>
    private static string[] CaseCollisions(IEnumerable<string> tracked)
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in tracked)
            for (var end = path.IndexOf('/'); ; end = path.IndexOf('/', end + 1))
            {
                paths.Add(end < 0 ? path : path[..end]);
                if (end < 0)
                    break;
            }
        return paths.GroupBy(p => p.ToUpperInvariant())
            .Where(group => group.Count() > 1)
            .Select(group => string.Join(" | ", group.Order(StringComparer.Ordinal)))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    private static string[] TrackedPaths(string root)
    {
        // A clone owned by another user (as on some CI machines) is still read: listing its files runs nothing of it.
        var start = new ProcessStartInfo("git", ["-c", "safe.directory=*", "-C", root, "ls-files", "-z"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var git = Process.Start(start)!;
        var errors = git.StandardError.ReadToEndAsync();
        var output = git.StandardOutput.ReadToEnd();
        git.WaitForExit();
        Assert.True(git.ExitCode == 0, $"git ls-files failed: {errors.Result}");
        return output.Split('\0', StringSplitOptions.RemoveEmptyEntries);
    }
}
