using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;
using Velt.Cli.Serve.Game;
using Velt.Sfs2x.Server;

namespace Velt.Cli.Serve;

/// <summary>
/// The development server of a game's update: its tree at "/", and a second version at "/update/"
/// when given, over HTTP on 127.0.0.1 with single byte ranges (206, 416), ETag, Last-Modified, HEAD
/// and If-Range. Each request is logged in one line. With a game server, its WebSocket clients
/// connect at <see cref="GameServer.WebSocketPath"/> on the same port.
/// </summary>
internal sealed class TreeServer : IAsyncDisposable
{
    public const string UpdatePrefix = "update/";

    private readonly WebApplication m_app;

    public TreeServer(ServedTree tree, ServedTree? update, int port, SFSServer? gameServer, TextWriter log)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, port));
        m_app = builder.Build();
        m_app.Use(async (context, next) =>
        {
            var clock = Stopwatch.StartNew();
            await next(context);
            var range = context.Request.Headers.Range.ToString();
            var line = $"velt serve: {context.Request.Method} {context.Request.Path}{(range.Length > 0 ? " " + range : "")} "
                + $"{context.Response.StatusCode} {context.Response.ContentLength ?? 0} bytes {clock.ElapsedMilliseconds} ms";
            lock (log)
                log.WriteLine(line);
        });
        if (gameServer != null)
        {
            m_app.UseWebSockets();
            // Its WebSocket clients would hold the host's shutdown open until they leave.
            m_app.Lifetime.ApplicationStopping.Register(gameServer.Dispose);
            m_app.Map(GameServer.WebSocketPath, async context =>
            {
                if (!context.WebSockets.IsWebSocketRequest)
                {
                    context.Response.StatusCode = StatusCodes.Status400BadRequest;
                    return;
                }
                using var socket = await context.WebSockets.AcceptWebSocketAsync();
                await gameServer.ServeWebSocketAsync(socket);
            });
        }
        // A request delegate, not a lambda with parameters: those are bound by reflection, and velt compiles ahead of time.
        m_app.MapMethods("/{**path}", [HttpMethods.Get, HttpMethods.Head], context =>
        {
            var path = context.Request.RouteValues["path"] as string ?? "";
            var (served, name) = update != null && path.StartsWith(UpdatePrefix, StringComparison.Ordinal)
                ? (update, path[UpdatePrefix.Length..])
                : (tree, path);
            var result = served.Find(name) is { } file
                ? Results.Bytes(file.Content, "application/octet-stream", lastModified: file.LastModified,
                    entityTag: new EntityTagHeaderValue(file.ETag), enableRangeProcessing: true)
                : Results.NotFound();
            return result.ExecuteAsync(context);
        });
    }

    public Uri Address => new(m_app.Urls.First() + "/");

    public Task StartAsync() => m_app.StartAsync();

    /// <summary>Returns when the process is told to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => m_app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync() => await m_app.DisposeAsync();
}
