/*
 * Times JSON work on one generated document, held both as UTF-8 bytes for the baseline and as a
 * Lua string for cjson. Setup compiles two Lua closures that the benchmarks merely invoke, so
 * script compilation is not measured. Each closure returns a small value, not the document, which
 * keeps table conversion to C# out of the figures.
 */
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Velt.Lua;
using Velt.Lua.Modules;

namespace Velt.Bench;

/// <summary>cjson.encode and cjson.decode of a 1 MB document against System.Text.Json's own parse of the same text.</summary>
[MemoryDiagnoser]
public class CJsonBenchmarks
{
    private LuaState m_state = null!;
    private LuaFunction m_encode = null!;
    private LuaFunction m_decode = null!;
    private byte[] m_utf8 = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Item 100, for example, has price 125, owner id 3 and active true. The serializer's
        // default encoder writes the é as an escape sequence, so the parsers meet escapes as well.
        var items = Enumerable.Range(0, 6000).Select(i => new
        {
            id = i,
            name = "item-" + i,
            price = i * 1.25,
            tags = new[] { "alpha", "beta", "gamma" },
            owner = new { id = i % 97, name = "owner \u00e9 " + (i % 97), active = i % 2 == 0 },
        });
        var text = JsonSerializer.Serialize(new { version = 3, items });
        m_utf8 = Encoding.UTF8.GetBytes(text);

        m_state = new LuaState();
        LuaCJson.Open(m_state);
        m_state.SetGlobal("text", text);
        // The document is decoded once here and captured by the encode closure, while the decode
        // closure parses the global text again on each call.
        var functions = m_state.DoString("""
            local cjson = require 'cjson'
            local document = cjson.decode(text)
            return function() return #cjson.encode(document) end, function() return cjson.decode(text) ~= nil end
            """);
        m_encode = (LuaFunction)functions[0]!;
        m_decode = (LuaFunction)functions[1]!;
    }

    [GlobalCleanup]
    public void Cleanup() => m_state.Dispose();

    [Benchmark(Baseline = true)]
    public int SystemTextJsonParse()
    {
        using var document = JsonDocument.Parse(m_utf8);
        return document.RootElement.GetProperty("items").GetArrayLength();
    }

    [Benchmark]
    public int CJsonDecode() => m_decode.Invoke<bool>() ? 1 : 0;

    [Benchmark]
    public int CJsonEncode() => m_encode.Invoke<int>();
}
