/*
 * Turns the command line of "velt run" into one checked options record and starts the run with it.
 * Values pass through three stages: custom parsers convert single options, validators on the
 * argument and options check paths, and a validator on the command checks options against each
 * other. An error from any stage stops the action, so a parser may return null or even a rejected
 * value after adding one. Omitted options mostly stay null up to the action, which fills in only
 * the window size and the service list and leaves the other defaults to the run itself.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Velt.Cli.Checks;
using Velt.Engine;
using Velt.Engine.Desktop;

namespace Velt.Cli.Run;

/// <summary>
/// "velt run": its argument and options with their help, and the checks of every value and path,
/// made before the game starts; a good command line becomes <see cref="RunOptions"/> for <see cref="GameRun"/>.
/// </summary>
internal static class RunCommand
{
    public static Command Create()
    {
        var game = new Argument<string?>("GAME")
        {
            Description = "A game package (.zip) or a game's source folder, which is packed first (only what changed is built again). "
                + "Default: the demo game, from its source folder samples/demo.",
            Arity = ArgumentArity.ZeroOrOne,
        };
        // An omitted GAME is null and passes unchecked; RunnableGame.Find then takes the demo
        // folder.
        game.Validators.Add(result => result.Report(result.GetValueOrDefault<string?>() is { } path && !File.Exists(path) && !Directory.Exists(path)
            ? $"{path}: there is no such game package or game folder"
            : null));

        var writable = new Option<string?>("--writable")
        {
            HelpName = "DIR",
            Description = "The game's writable (persistent-data) directory, made if it is not there. "
                + "Default: a directory of the game's own under the user's data folder (~/.local/share/velt/games/).",
        };
        writable.Validators.Add(result => result.Report(PathChecks.WritableDirectory(result.GetValueOrDefault<string>()!)));

        var headless = new Option<int?>("--headless")
        {
            HelpName = "FRAMES",
            Description = "Runs FRAMES frames without a window, as fast as the machine goes (each one frame of game time), then ends; "
                + "exits 1 if an error was logged. Default: the game runs in a window until it is closed.",
            CustomParser = result => Frames(result),
        };

        // Nullable so that an omitted size differs from a given one; the default is filled in by
        // the action. The custom parser is needed because the library has no conversion from text
        // to a tuple.
        var size = new Option<(int Width, int Height)?>("--size")
        {
            HelpName = "WIDTHxHEIGHT",
            Description = $"The window's size in screen units, each side from {WindowSettings.MinimumSide} to {WindowSettings.MaximumSide}. "
                + $"Default: {Display.DefaultWidth}x{Display.DefaultHeight}.",
            CustomParser = result => Size(result),
        };

        // One option takes two values: "--screenshot 60 shot.png" reaches the parser as the tokens
        // "60" and "shot.png". Without the arity of two and several arguments per token, the file
        // name would not belong to the option.
        var screenshot = new Option<Screenshot?>("--screenshot")
        {
            HelpName = "FRAMES FILE.png",
            Description = "Saves the window as a PNG file after FRAMES frames, then ends; exits 1 if an error was logged. Default: no screenshot.",
            Arity = new ArgumentArity(2, 2),
            AllowMultipleArgumentsPerToken = true,
            CustomParser = result => Shot(result),
        };

        var service = ServiceOptions.Service();
        var network = ServiceOptions.Network();

        var updateUrl = new Option<string?>("--update-url")
        {
            HelpName = "URL",
            Description = "The server the game fetches its resource update from, such as the /update/ tree of velt serve "
                + "(http://127.0.0.1:8470/update/). Default: none; the game does not update.",
            CustomParser = UpdateUrl,
        };

        var fps = new Option<bool>("--fps")
        {
            Description = "Shows the frame rate in the window's top-left corner, measured every half second. Default: not shown.",
        };

        var command = new Command("run", "Runs a game in a window, or headless.") { game, writable, headless, size, screenshot, service, network, updateUrl, fps };
        // This check sits on the command because it compares several options, which a validator on
        // a single option is not meant to do.
        command.Validators.Add(result =>
        {
            // Implicit marks a result the library made itself, for instance from a default value.
            // Only an option typed by the user counts as given, so a default added to one of these
            // options later would not cause a false conflict.
            if (result.GetResult(headless) is not { Implicit: false })
                return;
            if (result.GetResult(size) is { Implicit: false })
                result.AddError("--size sets the window's size, so it cannot go with --headless, which opens no window");
            if (result.GetResult(screenshot) is { Implicit: false })
                result.AddError("--screenshot needs the window, so it cannot go with --headless");
        });
        command.SetAction(parse =>
        {
            // The size is filled in for headless runs as well, though no window uses it there.
            var (width, height) = parse.GetValue(size) ?? (Display.DefaultWidth, Display.DefaultHeight);
            // Null keeps its meaning in the record: no game means the demo, no writable directory
            // means the game's own, and no frame count means a window.
            var options = new RunOptions(parse.GetValue(game), parse.GetValue(writable), parse.GetValue(headless), width, height, parse.GetValue(screenshot))
            {
                Services = parse.GetValue(service) ?? [],
                Network = parse.GetValue(network),
                UpdateUrl = parse.GetValue(updateUrl),
                ShowFps = parse.GetValue(fps),
            };
            return GameRun.Run(options, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error);
        });
        return command;
    }

    private static int? Frames(ArgumentResult result) => Frames(result, result.Tokens[0].Value, "--headless");

    /// <summary>
    /// Shared by --headless and --screenshot; the option's name is passed in so that the message
    /// names the one the user typed.
    /// </summary>
    private static int? Frames(ArgumentResult result, string text, string option)
    {
        // NumberStyles.None takes digits only, so "+5", "-1", " 5" and "1,000" fail whatever the
        // user's culture. "0" parses but fails the lower bound, and 2147483648 fails because it
        // overflows an int.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count >= 1)
            return count;
        result.AddError($"{option}: takes a number of frames of 1 or more, not \"{text}\"");
        return null;
    }

    /// <summary>An absolute http or https address, ending in "/" so that the game can put a file's path behind it.</summary>
    private static string? UpdateUrl(ArgumentResult result)
    {
        var text = result.Tokens[0].Value;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https") || url.Query.Length > 0 || url.Fragment.Length > 0)
        {
            result.AddError($"--update-url: takes an http:// or https:// address without a query, such as http://127.0.0.1:8470/update/, not \"{text}\"");
            return null;
        }
        return text.EndsWith('/') ? text : text + "/";
    }

    private static (int, int)? Size(ArgumentResult result)
    {
        var text = result.Tokens[0].Value;
        // "1136x640" gives the two parts "1136" and "640". "1136" gives one and "1x2x3" three, so
        // both are refused, as is "1136X640", because only a small x separates.
        var parts = text.Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height))
        {
            result.AddError($"--size: takes WIDTHxHEIGHT in whole screen units, such as 1136x640, not \"{text}\"");
            return default;
        }
        // Both limits are themselves allowed. The size is still returned after this error, which
        // is enough to keep the run from starting.
        if (width is < WindowSettings.MinimumSide or > WindowSettings.MaximumSide || height is < WindowSettings.MinimumSide or > WindowSettings.MaximumSide)
            result.AddError($"--size: {text} is outside the window sizes from {WindowSettings.MinimumSide}x{WindowSettings.MinimumSide} to {WindowSettings.MaximumSide}x{WindowSettings.MaximumSide}");
        return (width, height);
    }

    private static Screenshot? Shot(ArgumentResult result)
    {
        if (result.Tokens.Count != 2)
        {
            result.AddError("--screenshot: needs a number of frames and a file");
            return null;
        }
        var file = result.Tokens[1].Value;
        // The count is checked before the file, so a bad count ends here with its own error
        // already added and the path is not looked at.
        if (Frames(result, result.Tokens[0].Value, "--screenshot") is not { } frames)
            return null;
        // The path is checked at parsing, so an unusable file is reported before the game runs its
        // frames rather than when the picture is due.
        if (PathChecks.WritableFile(file, ".png") is { } problem)
        {
            result.AddError($"--screenshot: {problem}");
            return null;
        }
        return new Screenshot(frames, file);
    }
}
