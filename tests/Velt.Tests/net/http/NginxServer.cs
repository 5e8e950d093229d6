using System.Diagnostics;
using System.Net.Sockets;
using Velt.Tests.Files;

namespace Velt.Tests.Net.Http;

/// <summary>
/// nginx from the system, started on 127.0.0.1 from a configuration of its own in a temporary folder,
/// serving the files put in <see cref="FilesRoot"/> and logging each request's Range header and status.
/// <see cref="Problem"/> says why it is not running where nginx is missing or does not start.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly TempDirectory m_folder = new();
    private readonly Process? m_process;

    public NginxServer()
    {
        var binary = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);
        if (binary == null)
        {
            Problem = "nginx is not installed (.ci/run installs the Debian package nginx)";
            return;
        }
        Port = FaultServer.RefusingPort();
        Directory.CreateDirectory(FilesRoot);
        File.WriteAllText(m_folder.PathOf("nginx.conf"), Configuration(m_folder.Root, Port));
        var start = new ProcessStartInfo(binary) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { "-p", m_folder.Root, "-c", m_folder.PathOf("nginx.conf"), "-e", m_folder.PathOf("error.log") })
            start.ArgumentList.Add(argument);
        m_process = Process.Start(start)!;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!Listening())
        {
            if (m_process.HasExited || DateTime.UtcNow > deadline)
            {
                Problem = $"nginx did not start on 127.0.0.1:{Port}: {ErrorLog()}";
                return;
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>Why nginx is not serving, or null when it is.</summary>
    public string? Problem { get; }

    public int Port { get; }

    public string FilesRoot => m_folder.PathOf("files");

    public string Url(string name) => $"http://127.0.0.1:{Port}/{name}";

    /// <summary>"RANGE STATUS" of every request nginx has logged, in order.</summary>
    public string[] Requests()
    {
        var log = m_folder.PathOf("access.log");
        using var stream = new FileStream(log, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public void Dispose()
    {
        if (m_process is { HasExited: false })
        {
            m_process.Kill();
            m_process.WaitForExit();
        }
        m_process?.Dispose();
        m_folder.Dispose();
    }

    private bool Listening()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private string ErrorLog() => File.Exists(m_folder.PathOf("error.log")) ? File.ReadAllText(m_folder.PathOf("error.log")).Trim() : "no error log";

    // One process, no master: it ends with the test run and writes only in its own folder.
    private static string Configuration(string folder, int port) => $$"""
        daemon off;
        master_process off;
        worker_processes 1;
        pid {{folder}}/nginx.pid;
        error_log {{folder}}/error.log;
        events { worker_connections 64; }
        http {
            log_format ranges '$http_range $status';
            access_log {{folder}}/access.log ranges;
            client_body_temp_path {{folder}}/body;
            proxy_temp_path {{folder}}/proxy;
            fastcgi_temp_path {{folder}}/fastcgi;
            uwsgi_temp_path {{folder}}/uwsgi;
            scgi_temp_path {{folder}}/scgi;
            server {
                listen 127.0.0.1:{{port}};
                root {{folder}}/files;
            }
        }
        """;
}
