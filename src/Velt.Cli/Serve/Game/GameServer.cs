using System.Net;
using System.Net.Sockets;
using Velt.Lua;
using Velt.Sfs2x.Server;

namespace Velt.Cli.Serve.Game;

/// <summary>
/// The game server of "velt serve --game-server": the game's settings and its Lua handlers from the
/// game's "Server" folder, TCP on 127.0.0.1, and WebSocket clients handed over by the HTTP host. Its
/// log lines go to the command's output, never a password.
/// </summary>
internal sealed class GameServer : IDisposable
{
    public const string FolderName = "Server";
    public const string WebSocketPath = "/BlueBox/websocket";

    private GameServer(SFSServer server, IPEndPoint endpoint, int scripts)
    {
        Server = server;
        Endpoint = endpoint;
        Scripts = scripts;
    }

    public SFSServer Server { get; }
    public IPEndPoint Endpoint { get; }
    public int Scripts { get; }

    /// <summary>Reads the settings, runs the scripts and listens.</summary>
    /// <exception cref="InvalidDataException">The settings are damaged.</exception>
    /// <exception cref="LuaException">A script does not load or fails as it runs.</exception>
    /// <exception cref="SocketException">The port cannot be listened on.</exception>
    public static GameServer Start(string gameFolder, int port, TextWriter output)
    {
        var options = GameServerSettings.Read(gameFolder);
        var folder = Path.Combine(gameFolder, FolderName);
        void Log(string text)
        {
            lock (output)
                output.WriteLine($"velt serve: game server: {text}");
        }
        if (options.Users.Count == 0 && !options.AnyUser)
            Log($"no users in {GameServerSettings.FileName} and anyUser is off: every login will be refused");
        var server = new SFSServer(options, new LuaHandlers(folder, Log), Log);
        try
        {
            server.Start();
            return new GameServer(server, server.ListenTcp(port), LuaHandlers.Scripts(folder).Length);
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    public void Dispose() => Server.Dispose();
}
