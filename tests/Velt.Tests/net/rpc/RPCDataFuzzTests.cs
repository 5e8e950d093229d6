/*
 * Feeds generated data through both directions of the RPCData conversion and checks the outcome by
 * rule instead of by exact value. Lua code builds tables that may hold unsendable values, cycles
 * or bad keys, and FromTable must either accept them or raise its own error. C# code builds nested
 * server objects, which ToTable must turn into tables without failing. Fixed seeds make the runs
 * repeatable, and a Lua stack of height zero at the end shows that neither path leaves values
 * behind.
 */
using Velt.Lua;
using Velt.Sfs2x.Data;
using Velt.Tests.Lua;

namespace Velt.Tests.Net.Rpc;

/// <summary>
/// Random tables from scripts and random objects from the server through the conversion: a table
/// converts or is refused with a FromTable error, an object always converts, and the stack stays sound.
/// </summary>
public sealed class RPCDataFuzzTests : IDisposable
{
    private readonly RpcScript m_script = new();

    public void Dispose() => m_script.Dispose();

    [Fact]
    public void Random_tables_convert_or_are_refused_by_name()
    {
        // The last three leaves (a function, a thread, an RPCData) can never be sent, and random()
        // * 1e10 often exceeds the 32-bit range. A roll of 10 reuses a table from seen, which
        // gives a cycle when that table is still being filled and a shared table otherwise. Tables
        // at depth 7 take only leaves, which ends the recursion. Numeric keys get about 30% of the
        // values, so sequences with gaps and mixed tables occur, and a few keys are booleans.
        var outcome = (LuaTable)RpcScript.Run("""
            local random = math.random
            math.randomseed(17)
            local leaves = {
              function() return random(-1e6, 1e6) end, function() return random() * 1e10 end,
              function() return random() < 0.5 end, function() return string.rep('x', random(0, 40)) end,
              function() return int64.new(random(-1e9, 1e9)) end, function() return print end,
              function() return coroutine.create(print) end, function() return Velt.RPCData.New() end,
            }
            local function make(depth, seen)
              local t = {}
              seen[#seen + 1] = t
              for i = 1, random(0, 6) do
                local roll = random(1, 10)
                local value
                if roll <= 6 or depth > 6 then value = leaves[random(#leaves)]()
                elseif roll <= 9 then value = make(depth + 1, seen)
                else value = seen[random(#seen)] end
                if random() < 0.3 then t[i] = value
                elseif random() < 0.05 then t[random() < 0.5] = value
                else t['k' .. random(1, 20)] = value end
              end
              return t
            end
            local converted, refused, other = 0, 0, {}
            for case = 1, 2000 do
              local data = Velt.RPCData.New()
              local ok, message = pcall(data.FromTable, data, make(0, {}))
              if ok then converted = converted + 1
              elseif tostring(message):find('FromTable: table', 1, true) then refused = refused + 1
              else other[#other + 1] = tostring(message) end
            end
            return { converted = converted, refused = refused, other = table.concat(other, '\n') }
            """)!;
        // Errors without the FromTable prefix are collected here, so a failure prints their texts.
        Assert.Equal("", outcome["other"]);
        // Both outcomes must occur often; otherwise the generator would be testing only one path.
        Assert.True(Convert.ToInt32(outcome["converted"]) > 100 && Convert.ToInt32(outcome["refused"]) > 100,
            $"converted {outcome["converted"]}, refused {outcome["refused"]}");
        Assert.Equal(0, LuaGame.State.StackTop);
    }

    [Fact]
    public void Random_received_objects_always_become_tables()
    {
        var random = new Random(17);
        RpcScript.Run("data = Velt.RPCData.New()");
        // This is the very object behind the script's global data, so setting RecvData below is
        // what ToTable sees.
        var data = (RPCData)RpcScript.Eval("data")!;
        for (var i = 0; i < 500; i++)
        {
            data.RecvData = RandomObject(random, 0);
            var entries = Convert.ToInt32(RpcScript.Run("local n = 0; for _ in pairs(data:ToTable()) do n = n + 1 end; return n"));
            // The table may hold fewer entries than the object, because some values, such as
            // nulls, are left out; it may never hold more.
            Assert.InRange(entries, 0, data.RecvData.Count);
        }
        Assert.Equal(0, LuaGame.State.StackTop);
    }

    /// <summary>
    /// Draws up to seven entries from 30 names, so an object can be empty and a name can come up
    /// twice.
    /// </summary>
    private static SFSObject RandomObject(Random random, int depth)
    {
        var obj = new SFSObject();
        for (var i = random.Next(8); i > 0; i--)
            obj.Put("k" + random.Next(30), RandomValue(random, depth));
        return obj;
    }

    /// <summary>
    /// Beyond depth 5 the draw stops at 11, which leaves out the two container cases and so ends
    /// the recursion. The upper bounds of Next are exclusive, so the largest short, int and long
    /// are never drawn.
    /// </summary>
    private static SFSValue RandomValue(Random random, int depth) => (random.Next(depth > 5 ? 12 : 14)) switch
    {
        0 => SFSValue.Null,
        1 => new(SFSDataType.Bool, random.Next(2) == 0),
        2 => new(SFSDataType.Byte, (byte)random.Next(256)),
        3 => new(SFSDataType.Short, (short)random.Next(short.MinValue, short.MaxValue)),
        4 => new(SFSDataType.Int, random.Next(int.MinValue, int.MaxValue)),
        5 => new(SFSDataType.Long, random.NextInt64(long.MinValue, long.MaxValue)),
        6 => new(SFSDataType.Float, (float)random.NextDouble()),
        7 => new(SFSDataType.Double, random.NextDouble() * 1e300),
        8 => new(SFSDataType.UtfString, new string('s', random.Next(50))),
        9 => new(SFSDataType.Text, new string('t', random.Next(50))),
        10 => new(SFSDataType.IntArray, Enumerable.Range(0, random.Next(5)).ToArray()),
        11 => new(SFSDataType.DoubleArray, new double[random.Next(5)]),
        12 => new(SFSDataType.SFSObject, RandomObject(random, depth + 1)),
        _ => new(SFSDataType.SFSArray, Enumerable.Range(0, random.Next(6)).Aggregate(new SFSArray(), (a, _) => a.Add(RandomValue(random, depth + 1)))),
    };
}
