/*
 * Hosts a small web application inside the test process, which tests fill through Files and Body
 * and question through Ranges. The constructor maps the routes, starts the server and only then
 * reads its address, so Port, Scheme and Url are usable as soon as it returns. Handlers look up
 * Files and Body at request time, so tests may change them while the server runs. Disposing stops
 * the application.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Velt.Tests.Net.Http;

/// <summary>
/// A Kestrel server on 127.0.0.1 for the normal paths: files with ranges, an echo of the request, a
/// status on demand, raw bytes. Records the Range header of every file request.
/// </summary>
internal sealed class WebServer : IAsyncDisposable
{
    private readonly WebApplication m_app;

    /// <summary>
    /// With a certificate the listener speaks HTTPS, and Scheme follows from the bound address;
    /// without one it is plain HTTP.
    /// </summary>
    public WebServer(X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so servers in parallel tests do not collide.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(System.Net.IPAddress.Loopback, 0, listen =>
        {
            if (certificate != null)
                listen.UseHttps(certificate);
        }));
        m_app = builder.Build();
        // The catch-all segment lets a name contain slashes. The Range header is recorded before
        // the lookup, so a 404 leaves an entry too, and a request without the header leaves an
        // empty string.
        m_app.MapGet("/files/{**name}", (string name, HttpContext context) =>
        {
            Ranges.Enqueue(context.Request.Headers.Range.ToString());
            return Files.TryGetValue(name, out var bytes) ? Results.Bytes(bytes, "application/octet-stream", enableRangeProcessing: true) : Results.NotFound();
        });
        m_app.MapMethods("/echo", ["GET", "POST", "PUT"], async (HttpContext context) =>
        {
            var body = await new StreamReader(context.Request.Body).ReadToEndAsync();
            return $"{context.Request.Method} {context.Request.ContentType} {context.Request.QueryString} {body}";
        });
        m_app.MapGet("/status/{code:int}", (int code) => Results.Text("status body", statusCode: code));
        m_app.MapGet("/bytes", () => Results.Bytes(Body));
        // A constructor cannot await, so it blocks here; Urls holds the chosen port only once the
        // server has started.
        m_app.StartAsync().GetAwaiter().GetResult();
        var address = m_app.Urls.First();
        Port = new Uri(address).Port;
        Scheme = new Uri(address).Scheme;
    }

    public int Port { get; }

    public string Scheme { get; }

    public string Url(string path) => $"{Scheme}://127.0.0.1:{Port}{path}";

    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    public ConcurrentQueue<string> Ranges { get; } = new();

    public byte[] Body { get; set; } = [];

    public async ValueTask DisposeAsync() => await m_app.DisposeAsync();
}
