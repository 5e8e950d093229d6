using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Velt.Cli.Checks;
using Velt.Cli.Run;
using Velt.Cli.Terminal;

namespace Velt.Cli.Serve;

/// <summary>
/// "velt serve GAME [--port N] [--update-from GAME2]": packs the game (and the second version) and
/// serves their package trees on 127.0.0.1 until stopped, so a game run with --update-url can update itself.
/// </summary>
internal static class ServeCommand
{
    public const int DefaultPort = 8470;

    public static Command Create()
    {
        var game = GameArgument("GAME", "The game whose package tree is served at /: a game package (.zip) or a game's source folder, which is packed first.");

        var port = new Option<int>("--port")
        {
            HelpName = "N",
            Description = $"The port on 127.0.0.1, from 1 to 65535, or 0 for one the system picks (the first line says which). Default: {DefaultPort}.",
            DefaultValueFactory = _ => DefaultPort,
            CustomParser = Port,
        };

        var updateFrom = new Option<string?>("--update-from")
        {
            HelpName = "GAME2",
            Description = "A second version of the game (package or source folder), served at /update/. Default: none.",
        };
        updateFrom.Validators.Add(result => result.Report(Missing(result.GetValueOrDefault<string?>())));

        var command = new Command("serve", "Serves a game's update over HTTP on 127.0.0.1, for development.") { game, port, updateFrom };
        command.SetAction(parse => Serve(parse.GetValue(game)!, parse.GetValue(updateFrom), parse.GetValue(port),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    private static Argument<string> GameArgument(string name, string description)
    {
        var argument = new Argument<string>(name) { Description = description };
        argument.Validators.Add(result => result.Report(Missing(result.GetValueOrDefault<string>())));
        return argument;
    }

    private static string? Missing(string? path) =>
        path != null && !File.Exists(path) && !Directory.Exists(path) ? $"{path}: there is no such game package or game folder" : null;

    private static int Port(ArgumentResult result)
    {
        var text = result.Tokens[0].Value;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535)
            return port;
        result.AddError($"--port: takes a port from 0 to 65535, not \"{text}\"");
        return 0;
    }

    private static int Serve(string gamePath, string? updatePath, int port, TextWriter output, TextWriter errors)
    {
        var tree = Tree(gamePath, output, errors);
        var update = updatePath == null ? null : Tree(updatePath, output, errors);
        if (tree == null || updatePath != null && update == null)
            return 1;
        var server = new TreeServer(tree, update, port, output);
        try
        {
            server.StartAsync().GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            errors.WriteError($"velt serve: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 1;
        }
        output.WriteLine($"velt serve: serving {gamePath} ({tree.Count} files) at {server.Address}");
        if (update != null)
            output.WriteLine($"velt serve: serving {updatePath} ({update.Count} files) at {server.Address}{TreeServer.UpdatePrefix}");
        output.Flush();
        server.WaitForShutdownAsync().GetAwaiter().GetResult();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>The game's package tree, packed first when it is a source folder; null (problems written) when it does not pack.</summary>
    private static ServedTree? Tree(string path, TextWriter output, TextWriter errors)
    {
        var game = RunnableGame.Find(path);
        if (!game.Prepare(output, errors, "velt serve"))
            return null;
        try
        {
            return ServedTree.Read(game.PackagePath);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            errors.WriteError($"velt serve: {game.PackagePath} is not a readable game package: {e.Message}");
            return null;
        }
    }
}
