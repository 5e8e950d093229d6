/*
 * Runs the code blocks that ServicesGuideTests.Block takes from http.md, in a Lua state with the
 * engine bindings registered. Test and script talk through Lua globals: the test sets server and
 * expectedMd5, and the script sets remoteManifest, downloaded and percent, so renaming one in the
 * guide breaks a test here.
 */
using System.Security.Cryptography;
using System.Text;
using Velt.Engine;
using Velt.Lua;
using Velt.Tests.Files;
using Velt.Tests.Sdk;

namespace Velt.Tests.Net.Http;

/// <summary>The examples of docs/http.md, run as scripts against a server on loopback.</summary>
public sealed class HttpGuideTests : IAsyncDisposable
{
    private readonly TempDirectory m_writable = new();
    /// <summary>
    /// Held for what its constructor does: it resets the engine loop and sets up the runloop that
    /// the scripts' callbacks need.
    /// </summary>
    private readonly HttpRun m_run = new();
    private readonly WebServer m_server = new();
    private readonly LuaState m_state = new();

    public HttpGuideTests()
    {
        App.PersistentDataPath = m_writable.Root;
        LuaBindings.Register(m_state);
        m_state.SetGlobal("server", m_server.Url("/files"));
    }

    public async ValueTask DisposeAsync()
    {
        m_state.Dispose();
        await m_server.DisposeAsync();
        m_writable.Dispose();
    }

    [Fact]
    public void The_data_example_fetches_the_manifest()
    {
        m_server.Files["manifest.txt"] = "version=2\n"u8.ToArray();

        m_state.DoString(ServicesGuideTests.Block("http-data", "http.md"), "=guide");
        // DoString only starts the request; the callback that sets the global arrives in a later
        // frame.
        Frames.RunUntil(() => m_state.DoString("return remoteManifest")[0] != null);

        Assert.Equal("version=2\n", m_state.DoString("return remoteManifest")[0]);
    }

    [Fact]
    public void The_download_example_checks_the_file_against_its_hash()
    {
        var script = Encoding.UTF8.GetBytes("print('updated')");
        m_server.Files["Lua/App/Main.lua"] = script;
        // Must be set before the script runs.
        m_state.SetGlobal("expectedMd5", Convert.ToHexStringLower(MD5.HashData(script)));

        m_state.DoString(ServicesGuideTests.Block("http-download", "http.md"), "=guide");
        Frames.RunUntil(() => m_state.DoString("return downloaded")[0] != null);

        Assert.Equal(new object?[] { "Main.lua", 100.0 }, m_state.DoString("return downloaded, percent"));
        Assert.Equal(script, File.ReadAllBytes(m_writable.PathOf("Temp/Lua/App/Main.lua")));
    }
}
