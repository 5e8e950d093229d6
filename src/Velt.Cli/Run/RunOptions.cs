using System.Globalization;
using Velt.Engine;

namespace Velt.Cli.Run;

/// <summary>
/// "velt run [GAME] [--writable DIR] [--headless FRAMES | --size WIDTHxHEIGHT] [--screenshot FRAMES FILE]":
/// the game (the demo when none is named), its writable directory, and either frames without a window
/// or the window's size and a screenshot to save after a number of frames (which then ends the run).
/// </summary>
internal sealed record RunOptions(string? Game, string? Writable, int? HeadlessFrames, int Width, int Height, Screenshot? Screenshot)
{
    public const string Usage = "usage: velt run [GAME_PACKAGE.zip | GAME_FOLDER] [--writable DIR] [--headless FRAMES | --size WIDTHxHEIGHT] [--screenshot FRAMES FILE.png]";

    /// <summary>The options, or null with the problem in <paramref name="problem"/>.</summary>
    public static RunOptions? Parse(string[] arguments, out string problem)
    {
        var options = new RunOptions(null, null, null, Display.DefaultWidth, Display.DefaultHeight, null);
        problem = "";
        for (var i = 0; i < arguments.Length && problem.Length == 0; i++)
        {
            var argument = arguments[i];
            var values = argument switch
            {
                "--writable" or "--headless" or "--size" => 1,
                "--screenshot" => 2,
                _ => 0,
            };
            if (i + values >= arguments.Length)
            {
                problem = values == 1 ? $"{argument} needs a value" : $"{argument} needs a number of frames and a file";
                break;
            }
            switch (argument)
            {
                case "--writable":
                    options = options with { Writable = arguments[++i] };
                    break;
                case "--headless":
                    if (Frames("--headless", arguments[++i], ref problem) is { } frames)
                        options = options with { HeadlessFrames = frames };
                    break;
                case "--size":
                    if (Size(arguments[++i], ref problem) is var (width, height))
                        options = options with { Width = width, Height = height };
                    break;
                case "--screenshot":
                    if (Frames("--screenshot", arguments[++i], ref problem) is { } after)
                        options = options with { Screenshot = new Screenshot(after, arguments[++i]) };
                    break;
                default:
                    if (argument.StartsWith("--", StringComparison.Ordinal))
                        problem = $"{argument} is not an option of velt run";
                    else if (options.Game != null)
                        problem = $"one game at a time: {options.Game} and {argument}";
                    else
                        options = options with { Game = argument };
                    break;
            }
        }
        if (problem.Length == 0 && options.HeadlessFrames != null && options.Screenshot != null)
            problem = "--screenshot needs the window, so it cannot go with --headless";
        return problem.Length == 0 ? options : null;
    }

    private static int? Frames(string option, string text, ref string problem)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count >= 1)
            return count;
        problem = $"{option} takes a number of frames of 1 or more, not \"{text}\"";
        return null;
    }

    private static (int, int)? Size(string text, ref string problem)
    {
        var parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width) && width >= 1
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height) && height >= 1)
            return (width, height);
        problem = $"--size takes WIDTHxHEIGHT in whole screen units, such as 1136x640, not \"{text}\"";
        return null;
    }
}

/// <summary>A picture of the window saved as a PNG file after a number of frames.</summary>
internal sealed record Screenshot(int AfterFrames, string File);
