using Velt.Cli.Run;
using Velt.Cli.Terminal;

namespace Velt.Cli.Publish;

/// <summary>
/// "velt publish": makes a folder that runs a game on a machine without .NET: the velt command
/// compiled ahead of time into one native executable named after the game, the native libraries and
/// files it loads, and the game's package beside it (a game folder is packed first).
/// </summary>
internal static class Publisher
{
    /// <summary>Publishes <paramref name="game"/> (a package or a game folder) into <paramref name="output"/>; 0, or 1 with the problem written to <paramref name="errors"/>.</summary>
    public static int Publish(string game, string output, string runtime, TextWriter progress, TextWriter errors)
    {
        var found = RunnableGame.Find(game);
        if (!found.Prepare(progress, errors))
            return Fail(errors, $"velt publish: {found.SourceFolder} does not pack; nothing published");

        var staging = Directory.CreateTempSubdirectory("velt-publish-");
        try
        {
            progress.WriteLine($"velt publish: compiling the native executable for {runtime} (this takes a minute or two)");
            if (!NativeBuild.Run(runtime, staging.FullName, errors))
                return Fail(errors, "velt publish: the native build failed; nothing published");
            PublishedFolder.Fill(staging.FullName, Path.GetFullPath(output), found);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(errors, $"velt publish: {output} cannot be written: {e.Message}");
        }
        finally
        {
            staging.Delete(recursive: true);
        }
        progress.WriteLine($"velt publish: wrote {Path.Combine(Path.GetFullPath(output), PublishedGame.ExecutableName(found.Name))}");
        return 0;
    }

    private static int Fail(TextWriter errors, string message)
    {
        errors.WriteError(message);
        return 1;
    }
}
