/*
 * Builds the same player record twice, once as an SFSObject written to bytes by SFSWriter and once
 * as UTF-8 JSON, then times reading each back. Encoding happens only in Setup, so the benchmarks
 * measure decoding alone. Both return the length of the items array, which uses the result and
 * touches the decoded data.
 */
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Velt.Sfs2x.Data;

namespace Velt.Bench;

/// <summary>
/// Decoding one typical 1 KB message (a player with stats and an inventory) from the wire format,
/// against System.Text.Json parsing the same data written as JSON into a document.
/// </summary>
[MemoryDiagnoser]
public class SFSDecoding
{
    private byte[] m_binary = null!;
    private byte[] m_json = null!;

    [GlobalSetup]
    public void Setup()
    {
        var items = new SFSArray();
        var jsonItems = new List<object>();
        for (var i = 0; i < 12; i++)
        {
            // Each item is added to both lists in one pass, so a field changed here must be
            // changed in the JSON line too. Item 4, for example, has id 1004, count 12 and
            // equipped true.
            items.AddSFSObject(new SFSObject().PutInt("id", 1000 + i).PutUtfString("name", "item " + i).PutShort("count", (short)(i * 3)).PutBool("equipped", i % 4 == 0));
            jsonItems.Add(new { id = 1000 + i, name = "item " + i, count = i * 3, equipped = i % 4 == 0 });
        }
        // The gold value, 1L << 40, is 1,099,511,627,776, which is too large for an int and so
        // needs PutLong.
        var player = new SFSObject().PutInt("id", 7).PutUtfString("name", "alice").PutLong("gold", 1L << 40).PutDouble("x", 12.5).PutDouble("y", -3.25)
            .PutUtfString("guild", "The Long Night").PutIntArray("stats", [12, 15, 9, 20, 11, 14]).PutSFSArray("items", items)
            .PutSFSObject("settings", new SFSObject().PutBool("music", true).PutBool("sound", false).PutUtfString("language", "en"));
        m_binary = SFSWriter.Write(player);
        m_json = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new
        {
            id = 7, name = "alice", gold = 1L << 40, x = 12.5, y = -3.25, guild = "The Long Night",
            stats = new[] { 12, 15, 9, 20, 11, 14 }, items = jsonItems, settings = new { music = true, sound = false, language = "en" },
        }));
        // Lengths from 700 to 1400 pass. Only the binary form is checked; the JSON may be of
        // another size.
        if (m_binary.Length is < 700 or > 1400)
            throw new InvalidOperationException($"the message is {m_binary.Length} bytes, not about 1 KB");
    }

    [Benchmark(Baseline = true)]
    public int SystemTextJsonParse()
    {
        // The document rents pooled memory, which disposal gives back; the item count is read
        // before that happens.
        using var document = JsonDocument.Parse(m_json);
        return document.RootElement.GetProperty("items").GetArrayLength();
    }

    [Benchmark]
    public int SFSDecode() => SFSReader.Read(m_binary).GetSFSArray("items").Count;
}
