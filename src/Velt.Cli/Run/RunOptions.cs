using System.Globalization;

namespace Velt.Cli.Run;

/// <summary>"velt run [GAME] [--writable DIR] [--headless FRAMES]": the game (the demo when none is named), its writable directory, and how many frames to run without a window.</summary>
internal sealed record RunOptions(string? Game, string? Writable, int? HeadlessFrames)
{
    public const string Usage = "usage: velt run [GAME_PACKAGE.zip | GAME_FOLDER] [--writable DIR] [--headless FRAMES]";

    /// <summary>The options, or null with the problem in <paramref name="problem"/>.</summary>
    public static RunOptions? Parse(string[] arguments, out string problem)
    {
        problem = "";
        string? game = null, writable = null;
        int? frames = null;
        for (var i = 0; i < arguments.Length; i++)
        {
            var argument = arguments[i];
            switch (argument)
            {
                case "--writable" when i + 1 < arguments.Length:
                    writable = arguments[++i];
                    break;
                case "--headless" when i + 1 < arguments.Length:
                    if (!int.TryParse(arguments[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
                    {
                        problem = $"--headless takes a number of frames of 1 or more, not \"{arguments[i]}\"";
                        return null;
                    }
                    frames = count;
                    break;
                default:
                    if (argument.StartsWith("--", StringComparison.Ordinal))
                    {
                        problem = arguments.Length == i + 1 && argument is "--writable" or "--headless"
                            ? $"{argument} needs a value"
                            : $"{argument} is not an option of velt run";
                        return null;
                    }
                    if (game != null)
                    {
                        problem = $"one game at a time: {game} and {argument}";
                        return null;
                    }
                    game = argument;
                    break;
            }
        }
        return new RunOptions(game, writable, frames);
    }
}
