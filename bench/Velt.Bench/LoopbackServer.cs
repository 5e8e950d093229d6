/*
 * Hosts a small in-process web server that gives the HTTP benchmarks a local peer. The constructor
 * returns once the server is listening, so Port and Url are usable straight away.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Velt.Bench;

/// <summary>Kestrel on 127.0.0.1 serving files of a folder with ranges, and a small text at /small.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly WebApplication m_app;

    public LoopbackServer(string folder)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        m_app = builder.Build();
        m_app.MapGet("/files/{name}", (string name) => Results.File(Path.Combine(folder, name), "application/octet-stream", enableRangeProcessing: true));
        m_app.MapGet("/small", () => "{\"ok\":true}");
        m_app.StartAsync().GetAwaiter().GetResult();
        // Read after the start, because the chosen port is not known until the socket is bound.
        Port = new Uri(m_app.Urls.First()).Port;
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Dispose() => m_app.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
