/*
 * Compares an LPeg grammar with a string.find loop on the same generated JSON text. Setup
 * serialises the document, publishes it as a Lua global and runs a script that returns one closure
 * per scanner. It then checks that both cover the document before anything is timed, and the
 * benchmarks just invoke the stored closures.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Velt.Lua;
using Velt.Lua.Modules.Lpeg;

namespace Velt.Bench;

/// <summary>
/// lpeg.match of a JSON grammar over a 100 KB document (it recognises every value, nested to the end) against
/// the baseline: a hand-written Lua loop of string.find calls that walks the same text token by token
/// (strings with their escapes, numbers, literals, punctuation) and counts the tokens.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class LpegJsonScan
{
    /// <summary>
    /// The grammar checks nesting, while scan merely steps over tokens by their first byte: 34
    /// opens a string, 45 or 48 to 57 a number, 116 and 110 skip the four letters of true and null,
    /// 102 the five of false. Inside a string, a backslash (92) moves the search two bytes on, so
    /// an escaped quote does not end it.
    /// </summary>
    private const string Scanners = """
        local lpeg = require 'lpeg'
        local P, S, R, V = lpeg.P, lpeg.S, lpeg.R, lpeg.V
        local ws = S' \t\r\n'^0
        local str = '"' * (P'\\' * 1 + (1 - S'"\\'))^0 * '"'
        local digits = R'09'^1
        local num = P'-'^-1 * (P'0' + R'19' * R'09'^0) * ('.' * digits)^-1 * (S'eE' * S'+-'^-1 * digits)^-1
        local json = P{ 'value',
          value = ws * (V'object' + V'array' + str + num + 'true' + 'false' + 'null') * ws,
          member = ws * str * ws * ':' * V'value',
          object = '{' * ws * (V'member' * (',' * V'member')^0)^-1 * ws * '}',
          array = '[' * ws * (V'value' * (',' * V'value')^0)^-1 * ws * ']',
        }

        local find, byte = string.find, string.byte
        local function scan(s)
          local i, count = 1, 0
          while true do
            i = find(s, '[^ \t\r\n]', i)
            if not i then return count end
            local c = byte(s, i)
            if c == 34 then
              local j = i + 1
              while true do
                local q = find(s, '["\\]', j)
                if byte(s, q) == 92 then j = q + 2 else i = q + 1 break end
              end
            elseif c == 45 or (c >= 48 and c <= 57) then
              local _, e = find(s, '^-?%d+%.?%d*[eE]?[+-]?%d*', i)
              i = e + 1
            elseif c == 116 or c == 110 then
              i = i + 4
            elseif c == 102 then
              i = i + 5
            else
              i = i + 1
            end
            count = count + 1
          end
        end
        return function() return lpeg.match(json, text) end, function() return scan(text) end
        """;

    private LuaState m_state = null!;
    private LuaFunction m_lpeg = null!;
    private LuaFunction m_find = null!;

    [GlobalSetup]
    public void Setup()
    {
        // An item yields 38 tokens counting the comma after it, so 460 items and the wrapper come
        // to 17,489. The quotes in name are there to produce escapes.
        var items = Enumerable.Range(0, 460).Select(i => new
        {
            id = i,
            name = "item \"" + i + "\"",
            price = i * -1.25e-3,
            tags = new[] { "alpha", "beta" },
            owner = new { id = i % 97, active = i % 2 == 0, note = (string?)null },
        });
        var text = JsonSerializer.Serialize(new { version = 3, items }, new JsonSerializerOptions { WriteIndented = true });
        m_state = new LuaState();
        // Must come before DoString, since the script requires lpeg as it loads.
        LuaLpeg.Open(m_state);
        m_state.SetGlobal("text", text);
        var functions = m_state.DoString(Scanners);
        m_lpeg = (LuaFunction)functions[0]!;
        m_find = (LuaFunction)functions[1]!;
        // Without captures, lpeg.match returns the position after the match, and it would accept a
        // mere prefix; length + 1 proves it reached the end. The serialiser escapes non-ASCII by
        // default, so characters and Lua bytes count alike.
        if (text.Length is < 100_000 or > 120_000 || m_lpeg.Invoke<long>() != text.Length + 1 || m_find.Invoke<long>() < 10_000)
            throw new InvalidOperationException("the two scans do not cover the whole document");
    }

    [GlobalCleanup]
    public void Cleanup() => m_state.Dispose();

    [Benchmark(Baseline = true)]
    public long StringFindLoop() => m_find.Invoke<long>();

    [Benchmark]
    public long LpegMatch() => m_lpeg.Invoke<long>();
}
