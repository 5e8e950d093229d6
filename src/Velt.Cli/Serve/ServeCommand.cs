/*
 * Declares the serve subcommand and carries it out. Create sets up the arguments, options and
 * validators, so a missing path, a bad port or a clashing pair of options is a parse error before
 * Serve runs. Serve then works in a fixed order: it reads the package trees into memory, starts
 * the game server if asked, and hands both to the HTTP server, which takes them in its
 * constructor. It blocks until shutdown and returns 0. Tree and StartGameServer write the failures
 * they expect and return null, which Serve turns into exit code 1.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net.Sockets;
using Velt.Cli.Serve.Game;
using Velt.Lua;
using Velt.Cli.Checks;
using Velt.Cli.Run;
using Velt.Cli.Terminal;

namespace Velt.Cli.Serve;

/// <summary>
/// "velt serve GAME [--port N] [--update-from GAME2] [--game-server [--game-port N]]": packs the game
/// (and the second version) and serves their package trees on 127.0.0.1 until stopped, so a game run
/// with --update-url can update itself; with --game-server also a game server whose extension
/// handlers are the game's own Lua files, over TCP and over WebSocket on the HTTP port.
/// </summary>
internal static class ServeCommand
{
    public const int DefaultPort = 8470;
    public const int DefaultGamePort = 9933;

    public static Command Create()
    {
        var game = GameArgument("GAME", "The game whose package tree is served at /: a game package (.zip) or a game's source folder, which is packed first.");

        var port = PortOption("--port", DefaultPort, "The HTTP port on 127.0.0.1");

        var updateFrom = new Option<string?>("--update-from")
        {
            HelpName = "GAME2",
            Description = "A second version of the game (package or source folder), served at /update/. Default: none.",
        };
        // Missing accepts null, so leaving the option out passes and only a path that was given is
        // checked.
        updateFrom.Validators.Add(result => result.Report(Missing(result.GetValueOrDefault<string?>())));

        var gameServer = new Option<bool>("--game-server")
        {
            Description = $"Also runs a game server: login, logout, ping and extension requests answered by the game's {GameServer.FolderName}/*.lua handlers, "
                + $"over TCP on --game-port and over WebSocket at {GameServer.WebSocketPath} on the HTTP port. GAME must be a source folder. Default: off.",
        };
        var gamePort = PortOption("--game-port", DefaultGamePort, "The game server's TCP port on 127.0.0.1");

        var command = new Command("serve", "Serves a game's update over HTTP on 127.0.0.1, and a game server with --game-server, for development.")
        {
            game, port, updateFrom, gameServer, gamePort,
        };
        // These rules span several options, so they sit on the command rather than on one option.
        command.Validators.Add(result =>
        {
            // Implicit tells a typed port from the default: "--game-port 9933" without
            // --game-server is an error even though 9933 is the default value.
            if (result.GetResult(gamePort) is { Implicit: false } && !result.GetValue(gameServer))
                result.AddError("--game-port: only goes with --game-server");
            else if (result.GetValue(gameServer) && result.GetValue(game) is { } path && File.Exists(path))
                result.AddError($"--game-server: {path} is a package; the game server needs the game's source folder, whose {GameServer.FolderName} folder holds its handlers");
        });
        // The game port always has a value because of its default, so null is passed when
        // --game-server is off; Serve takes null to mean no game server.
        command.SetAction(parse => Serve(parse.GetValue(game)!, parse.GetValue(updateFrom), parse.GetValue(port),
            parse.GetValue(gameServer) ? parse.GetValue(gamePort) : null, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    private static Option<int> PortOption(string name, int fallback, string what) => new(name)
    {
        HelpName = "N",
        Description = $"{what}, from 1 to 65535, or 0 for one the system picks (the first lines say which). Default: {fallback}.",
        DefaultValueFactory = _ => fallback,
        CustomParser = result => Port(name, result),
    };

    private static Argument<string> GameArgument(string name, string description)
    {
        var argument = new Argument<string>(name) { Description = description };
        argument.Validators.Add(result => result.Report(Missing(result.GetValueOrDefault<string>())));
        return argument;
    }

    /// <summary>
    /// Checks existence only; whether the path holds a usable game comes out later, in Tree.
    /// </summary>
    private static string? Missing(string? path) =>
        path != null && !File.Exists(path) && !Directory.Exists(path) ? $"{path}: there is no such game package or game folder" : null;

    private static int Port(string option, ArgumentResult result)
    {
        var text = result.Tokens[0].Value;
        // NumberStyles.None takes digits alone, so "-1", "+80" and " 80" fail to parse and no
        // lower bound is needed. 65535 passes, 65536 fails the range test, and a number too big
        // for an int fails TryParse.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535)
            return port;
        result.AddError($"{option}: takes a port from 0 to 65535, not \"{text}\"");
        // This value is not used to listen: the error added above makes VeltCommand.Invoke stop
        // with its usage exit code.
        return 0;
    }

    private static int Serve(string gamePath, string? updatePath, int port, int? gamePort, TextWriter output, TextWriter errors)
    {
        var tree = Tree(gamePath, output, errors);
        // Read even when the first tree failed, so one run reports the problems of both games.
        var update = updatePath == null ? null : Tree(updatePath, output, errors);
        if (tree == null || updatePath != null && update == null)
            return 1;
        // The using disposes the game server on every way out, including when the HTTP port cannot
        // be opened.
        using var game = gamePort is { } tcpPort ? StartGameServer(gamePath, tcpPort, output, errors) : null;
        if (gamePort != null && game == null)
            return 1;
        var server = new TreeServer(tree, update, port, game?.Server, output);
        try
        {
            server.StartAsync().GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            errors.WriteError($"velt serve: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 1;
        }
        // Requests may already be arriving, and their log lines lock this same writer, so holding
        // it keeps the startup lines together.
        lock (output)
        {
            // The address is read only after the start, so with port 0 it shows the port the
            // system picked.
            output.WriteLine($"velt serve: serving {gamePath} ({tree.Count} files) at {server.Address}");
            if (update != null)
                output.WriteLine($"velt serve: serving {updatePath} ({update.Count} files) at {server.Address}{TreeServer.UpdatePrefix}");
            if (game != null)
                output.WriteLine($"velt serve: game server for zone {game.Server.Options.Zone} on {game.Endpoint} (TCP) and "
                    + $"ws://{server.Address.Authority}{GameServer.WebSocketPath}, handlers from {game.Scripts} {GameServer.FolderName}/*.lua files");
            output.Flush();
        }
        server.WaitForShutdownAsync().GetAwaiter().GetResult();
        // The HTTP server goes first; the game server's using ends after it, on return.
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>The game server, or null (the problem written) when its settings, scripts or port fail.</summary>
    private static GameServer? StartGameServer(string gameFolder, int port, TextWriter output, TextWriter errors)
    {
        try
        {
            return GameServer.Start(gameFolder, port, output);
        }
        catch (Exception e) when (e is InvalidDataException or LuaException or LuaBindingException)
        {
            errors.WriteError($"velt serve: {e.Message}");
        }
        catch (SocketException e)
        {
            errors.WriteError($"velt serve: cannot listen on 127.0.0.1:{port}: {e.Message}");
        }
        return null;
    }

    /// <summary>The game's package tree, packed first when it is a source folder; null (problems written) when it does not pack.</summary>
    private static ServedTree? Tree(string path, TextWriter output, TextWriter errors)
    {
        var game = RunnableGame.Find(path);
        if (!game.Prepare(output, errors, "velt serve"))
            return null;
        try
        {
            // Holds the whole tree in memory, so later changes to the package show only after a
            // restart.
            return ServedTree.Read(game.PackagePath);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            errors.WriteError($"velt serve: {game.PackagePath} is not a readable game package: {e.Message}");
            return null;
        }
    }
}
