/*
 * Pins down how RPCData converts between Lua tables and SFSObject. For sending, a test passes a
 * table expression to Sent and compares the typed object's dump, or the error that names the bad
 * key. For receiving, it places an object in RecvData and inspects the result of ToTable from Lua.
 * One test joins both directions through the binary writer and reader. The scripts share the
 * global data within a test, and the captured log holds the warnings for cases that are not
 * errors.
 */
using Velt.Engine;
using Velt.Lua;
using Velt.Sfs2x.Data;
using Velt.Tests.Lua;

namespace Velt.Tests.Net.Rpc;

/// <summary>Lua tables to the server's typed objects and back, through the real Lua engine.</summary>
public sealed class RPCDataLuaExtensionTests : IDisposable
{
    private readonly RpcScript m_script = new();
    private readonly LogCapture m_log = LogCapture.Begin();

    public void Dispose()
    {
        m_log.Dispose();
        m_script.Dispose();
    }

    /// <summary>
    /// Leaves the RPCData in the Lua global data, which several tests use again after this call. A
    /// refused table surfaces as a LuaException from Run.
    /// </summary>
    private static SFSObject? Sent(string table)
    {
        RpcScript.Run($"data = Velt.RPCData.New(); data:FromTable({table})");
        return ((RPCData)RpcScript.Eval("data")!).SendData;
    }

    /// <summary>
    /// Numbers lose their fraction towards zero, so 1.9 gives 1 and -1.9 gives -1. A string is a
    /// utf_string under a key but a text inside a sequence. An empty table counts as an object, not
    /// an array. Gaps close up, so { 1, nil, 3 } arrives as two items, and the number key 7 becomes
    /// the name "7". Only an int64 gives a long.
    /// </summary>
    [Theory]
    [InlineData("{ a = 1.9 }", "{(int) a: 1;}")]
    [InlineData("{ b = true }", "{(bool) b: true;}")]
    [InlineData("{ c = 'text' }", "{(utf_string) c: text;}")]
    [InlineData("{ n = -1.9 }", "{(int) n: -1;}")]
    [InlineData("{ list = { 1, 2, 3 } }", "{(sfs_array) list: [(int) 0: 1; (int) 1: 2; (int) 2: 3;];}")]
    [InlineData("{ s = { 'x', 'y' } }", "{(sfs_array) s: [(text) 0: x; (text) 1: y;];}")]
    [InlineData("{ e = {} }", "{(sfs_object) e: {};}")]
    [InlineData("{ arr = { 1, nil, 3 } }", "{(sfs_array) arr: [(int) 0: 1; (int) 1: 3;];}")]
    [InlineData("{ [7] = 'seven' }", "{(utf_string) 7: seven;}")]
    [InlineData("{ big = int64.new('1099511627776') }", "{(long) big: 1099511627776;}")]
    [InlineData("{ deep = { { inner = { ok = false } } } }", "{(sfs_array) deep: [(sfs_object) 0: {(sfs_object) inner: {(bool) ok: false;};};];}")]
    public void A_table_becomes_the_typed_object_its_values_call_for(string table, string dump) =>
        Assert.Equal(dump, Sent(table)!.ToString());

    [Fact]
    public void A_string_too_long_for_a_short_string_is_sent_as_text()
    {
        // 32767 is the largest signed 16-bit length and still travels as a short string; 40000 is
        // well beyond it.
        var sent = Sent("{ long = string.rep('x', 40000), short = string.rep('y', 32767) }")!;
        Assert.Equal((SFSDataType.Text, SFSDataType.UtfString), (sent["long"].Type, sent["short"].Type));
    }

    [Fact]
    public void A_sequence_at_the_top_is_refused_with_a_warning_and_the_earlier_object_stays()
    {
        // Assert.Same compares references, so the refused call must leave the very object of the
        // first call in place.
        var before = Sent("{ kept = 1 }");
        RpcScript.Run("data:FromTable({ 1, 2 })");
        Assert.Same(before, ((RPCData)RpcScript.Eval("data")!).SendData);
        Assert.Equal(["The send data can not array"], m_log.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The path starts at "table" and adds .name, [position] or a quoted key when the name is not
    /// an identifier. The two range rows lie one step outside 32 bits, at 2147483648 and
    /// -2147483649. The expected text is only a part of the message, so the NaN row can stop before
    /// the printed value, which differs between platforms.
    /// </summary>
    [Theory]
    [InlineData("{ f = print }", "table.f is a function, which cannot be sent")]
    [InlineData("{ list = { 1, coroutine.create(print) } }", "table.list[2] is a thread, which cannot be sent")]
    [InlineData("(function() local t = { a = {} }; t.a.back = t; return t end)()", "table.a.back holds a table it is inside of (a cycle)")]
    [InlineData("{ mixed = { 1, 2, name = 'x' } }", "table.mixed mixes a sequence of 2 with other keys (such as 'name')")]
    [InlineData("{ [true] = 1 }", "table has a boolean key; keys are strings or numbers")]
    [InlineData("{ ['odd key'] = { n = 2^31 } }", "table[\"odd key\"].n is 2147483648.0, outside the 32-bit range of numbers sent; send it as an int64")]
    [InlineData("{ n = -2147483649 }", "table.n is -2147483649, outside the 32-bit range")]
    [InlineData("{ nan = 0/0 }", "table.nan is")]
    [InlineData("{ u = Velt.RPCData.New() }", "table.u is a Velt.RPCData, not an int64, and cannot be sent")]
    [InlineData("{ list = { Velt.RPCData.New() } }", "table.list[1] is a Velt.RPCData, not an int64")]
    public void A_table_that_cannot_travel_is_an_error_naming_the_key_path(string table, string expected)
    {
        var error = Assert.Throws<LuaException>(() => Sent(table));
        Assert.Contains("FromTable: " + expected, error.Message);
        // The error leaves the conversion midway, possibly several tables deep, and still must not
        // leave values on the Lua stack.
        Assert.Equal(0, LuaGame.State.StackTop);
    }

    [Fact]
    public void Nesting_deeper_than_the_decoder_takes_is_refused()
    {
        // The chain of 150 tables passes the limit of 100 without any cycle, so it is the depth
        // check that refuses it.
        var error = Assert.Throws<LuaException>(() =>
            Sent("(function() local t = {}; local c = t; for i = 1, 150 do c.n = {}; c = c.n end; return t end)()"));
        Assert.Contains("nests tables deeper than 100", error.Message);
    }

    [Fact]
    public void A_received_object_becomes_a_table_of_the_values_scripts_can_hold()
    {
        // Covers single values, typed arrays and nesting; the byte and null entries, at the top
        // and inside arr, are those that must disappear.
        var received = new SFSObject()
            .PutLong("long", 1L << 40).PutLong("huge", long.MaxValue).PutByte("byte", 7).PutNull("none")
            .PutInt("i", -3).PutShort("s", 12).PutFloat("f", 0.5f).PutDouble("d", -0.25).PutBool("b", true)
            .PutUtfString("u", "hé").PutText("t", "text")
            .PutSFSArray("arr", new SFSArray().AddInt(1).AddNull().AddByte(9).AddInt(2))
            .PutIntArray("ints", [4, 5]).PutLongArray("longs", [1])
            .PutSFSObject("o", new SFSObject().PutSFSArray("inner", new SFSArray().AddUtfString("x")));
        RpcScript.Run("data = Velt.RPCData.New()");
        ((RPCData)RpcScript.Eval("data")!).RecvData = received;
        // The order of pairs is unspecified, so the keys are sorted before they are compared.
        RpcScript.Run("""
            t = data:ToTable()
            keys = {}
            for k in pairs(t) do keys[#keys + 1] = k end
            table.sort(keys)
            """);
        // "byte" and "none" are missing here, since the conversion skips both kinds.
        Assert.Equal("arr b d f huge i ints long o s t u", RpcScript.Eval("table.concat(keys, ' ')"));
        // Compared inside Lua, because numbers reach C# as doubles, as the 2.0 below shows, and a
        // double cannot hold long.MaxValue exactly.
        Assert.Equal(true, RpcScript.Eval("t.long == 1099511627776 and math.type(t.long) == 'integer'"));
        Assert.Equal(true, RpcScript.Eval("t.huge == math.maxinteger"));
        Assert.Equal("-3 12 0.5 -0.25 true hé text", RpcScript.Eval("table.concat({ t.i, t.s, t.f, t.d, tostring(t.b), t.u, t.t }, ' ')"));
        Assert.Equal("1 2 | 4 5 | x", RpcScript.Eval("table.concat(t.arr, ' ') .. ' | ' .. table.concat(t.ints, ' ') .. ' | ' .. t.o.inner[1]"));
        // The skipped null and byte leave no holes: 1 and 2 sit next to each other, so the length
        // is 2.
        Assert.Equal(2.0, RpcScript.Eval("#t.arr"));
    }

    [Fact]
    public void Nothing_received_gives_an_empty_table_and_a_warning()
    {
        Assert.Equal(true, RpcScript.Run("return next(Velt.RPCData.New():ToTable()) == nil"));
        Assert.Equal(["RPCData recvData is null"], m_log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_table_survives_the_trip_to_the_wire_and_back()
    {
        // Covers a non-ASCII string, an array of booleans, a nested object and a negative 64-bit
        // number. After decoding, table.concat would print a float as 42.0, so the plain 42 shows
        // that integers come back as integers.
        var sent = Sent("{ name = 'hé', n = 42, flags = { true, false }, pos = { x = 3, y = -4 }, id = int64.new('-5') }")!;
        var decoded = SFSReader.Read(SFSWriter.Write(sent));
        ((RPCData)RpcScript.Eval("data")!).RecvData = decoded;
        Assert.Equal("hé 42 true false 3 -4 -5",
            RpcScript.Run("local t = data:ToTable(); return table.concat({ t.name, t.n, tostring(t.flags[1]), tostring(t.flags[2]), t.pos.x, t.pos.y, t.id }, ' ')"));
    }
}
