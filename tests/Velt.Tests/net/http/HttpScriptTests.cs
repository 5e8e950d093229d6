/*
 * Runs Lua scripts that create HTTP tasks through the engine bindings, against a loopback server.
 * A script only starts its tasks and stores the outcome in globals from its callbacks; the test
 * steps frames while polling those globals, then reads them back. The HttpRun field matters for
 * its constructor, which prepares the engine loop.
 */
using Velt.Engine;
using Velt.Lua;
using Velt.Tests.Files;

namespace Velt.Tests.Net.Http;

/// <summary>Scripts driving requests and downloads, the way a game's update code does.</summary>
public sealed class HttpScriptTests : IAsyncDisposable
{
    private readonly TempDirectory m_writable = new();
    private readonly HttpRun m_run = new();
    private readonly WebServer m_server = new();
    private readonly LuaState m_state = new();

    public HttpScriptTests()
    {
        App.PersistentDataPath = m_writable.Root;
        LuaBindings.Register(m_state);
    }

    public async ValueTask DisposeAsync()
    {
        m_state.Dispose();
        await m_server.DisposeAsync();
        m_writable.Dispose();
    }

    [Fact]
    public void A_script_fetches_text_and_downloads_a_file_with_progress()
    {
        m_server.Body = "version=2"u8.ToArray();
        m_server.Files["a.bin"] = new byte[50_000];
        m_state.SetGlobal("base", m_server.Url(""));
        m_state.SetGlobal("target", m_writable.PathOf("Temp/a.bin"));

        // Both transfers are started before a frame runs, so they are under way together. The data
        // task gets a request object, while the download is started with a plain URL string.
        m_state.DoString("""
            log = {}
            local request = Velt.HttpRequest.New(base .. '/echo')
            request:AddParam('v', '1')
            request.Timeout = 5
            local task = Velt.HttpDataTask.New()
            task.OnTaskFinishCallback = function(t, data, err) log[#log + 1] = 'data ' .. tostring(data) .. ' ' .. tostring(err) end
            task:Start(request)
            local download = Velt.HttpDownloadTask.New()
            download.SavePath = target
            download.OnTaskProgressCallback = function(t, cur, total) last = cur .. '/' .. total end
            download.OnTaskFinishCallback = function(t, err) log[#log + 1] = 'file ' .. t.FileName .. ' ' .. tostring(err) end
            download:Start(base .. '/files/a.bin')
            """, "=test");
        // Each finish callback adds one entry, so two entries mean that both tasks have ended.
        Frames.RunUntil(() => m_state.DoString("return #log == 2")[0] is true);

        // Either transfer may finish first; sorting puts the "data" entry before the "file" entry
        // in both cases.
        var results = m_state.DoString("table.sort(log) return log[1], log[2], last");
        Assert.Equal(new object?[] { "data GET  ?v=1  nil", "file a.bin nil", "50000/50000" }, results);
        Assert.Equal(50_000, new FileInfo(m_writable.PathOf("Temp/a.bin")).Length);
    }

    [Fact]
    public void A_script_sees_the_error_record_of_a_failed_request()
    {
        m_state.SetGlobal("url", m_server.Url("/status/503"));

        // One assignment sets done together with the other three globals, so they are complete
        // once the poll sees done as true.
        m_state.DoString("""
            done = false
            local task = Velt.HttpDataTask.New()
            task.OnTaskFinishCallback = function(t, data, err) done, code, native, text = true, err.Code, err.NativeCode, data end
            task:Start(Velt.HttpRequest.New(url))
            """, "=test");
        Frames.RunUntil(() => m_state.DoString("return done")[0] is true);

        // Lua numbers come back as doubles. The 7 is WebExceptionStatus.ProtocolError, reported
        // beside the HTTP status, and data is nil for a failed request.
        Assert.Equal(new object?[] { 503.0, 7.0, null }, m_state.DoString("return code, native, text"));
    }
}
