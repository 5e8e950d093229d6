/*
 * Checks that C# lists, arrays and dictionaries behave as live objects inside Lua, with C#
 * indexing from 0 rather than Lua's 1. Every test starts from a fresh LuaState and a fresh Shelf,
 * published to scripts as the global s and also held in m_shelf, so a change can be made on one
 * side and read on the other. The theories feed one-line scripts through Run or DoString and
 * compare text, and the facts cover mutation, walks over changing collections, list subclasses and
 * unbound element types. Bindings must be registered before the shelf is made a global.
 */
using Velt.Engine;

namespace Velt.Lua.Tests;

/// <summary>Scripts reading, walking and changing lists, arrays and dictionaries that C# holds too.</summary>
public sealed class CollectionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a script that clears or
    /// edits the shelf cannot affect the next row.
    /// </summary>
    private readonly LuaState m_state = new();
    private readonly Shelf m_shelf = new();

    public CollectionTests()
    {
        EngineLoop.Reset();
        LuaBindings.Register(m_state);
        m_state.SetGlobal("s", m_shelf);
    }

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// Gives the first result, or null when the script returns nothing; further results are
    /// dropped. The chunk name '=test' is what makes error positions read 'test:1:'.
    /// </summary>
    private object? Run(string code) => m_state.DoString(code, "=test") is { Length: > 0 } results ? results[0] : null;

    /// <summary>
    /// Scripts join their results into one string, so a row also pins how numbers print: an index
    /// or int item must appear as 3, not 3.0. For example '33333' is five separate counts of 3, and
    /// Sum over Scores and Countdown gives 60 + 6 = 66. In '34nilnil22' the two nils are an absent
    /// key and a nil key, both of which read as nil instead of raising an error. The rawequal rows
    /// require the same C# object to reach Lua as the same value each time.
    /// </summary>
    [Theory]
    [InlineData("return s.Names[0] .. s.Names[2] .. s.Names[1.0]", "acb")]
    [InlineData("return s.Names.Count .. s.Names.Length .. #s.Names .. s.Scores.Count .. #s.Scores", "33333")]
    [InlineData("local t = {} for i, v in ipairs(s.Names) do t[#t + 1] = i .. v end return table.concat(t, ' ')", "0a 1b 2c")]
    [InlineData("local t = {} for i, v in pairs(s.Scores) do t[#t + 1] = i .. ':' .. v end return table.concat(t, ' ')", "0:10 1:20 2:30")]
    [InlineData("local t = {} for i, v in ipairs(s.Countdown) do t[#t + 1] = i .. '=' .. v end return #s.Countdown .. ' ' .. table.concat(t, ' ')", "3 0=3 1=2 2=1")]
    [InlineData("return s.Frozen[1] .. s.Frozen.Count", "y2")]
    [InlineData("return tostring(s.Names:Contains('b')) .. s.Names:IndexOf('c') .. s.Names:IndexOf('z') .. tostring(s.Countdown:Contains(2)) .. s.Countdown:IndexOf(1)", "true2-1true2")]
    [InlineData("return tostring(s.Names) .. ' / ' .. tostring(s.Frozen) .. ' / ' .. tostring(s.Lookup)",
        "List<string> (3 items) / ReadOnlyCollection<string> (2 items) / ReadOnlyDictionary<string, Velt.Lua.Tests.Counter> (1 item)")]
    [InlineData("return s.Grid[0][1] + s.Grid[1][0] .. ' ' .. #s.Grid[1]", "5 1")]
    [InlineData("return s.Counters[1].Value .. tostring(rawequal(s.Counters[0], s.Counters[0]))", "2true")]
    [InlineData("return tostring(rawequal(s.Names, s.Names) and Velt.Lua.Tests.Shelf.IsSame(s.Names, s.Names))", "true")]
    [InlineData("return Velt.Lua.Tests.Shelf.Sum(s.Scores) + Velt.Lua.Tests.Shelf.Sum(s.Countdown) .. ''", "66")]
    [InlineData("return s.Stock.apple .. s.Stock['pear'] .. tostring(s.Stock.missing) .. tostring(s.Stock[nil]) .. s.Stock.Count .. #s.Stock", "34nilnil22")]
    [InlineData("return s.ByNumber[2] .. s.ByNumber[1.0] .. tostring(s.ByNumber[3])", "twoonenil")]
    [InlineData("local found, v = s.Stock:TryGetValue('apple') local no, w = s.Stock:TryGetValue('fig') return tostring(s.Stock:ContainsKey('pear')) .. tostring(found) .. v .. tostring(no) .. tostring(w)",
        "truetrue3falsenil")]
    [InlineData("local keys, n = {}, 0 for k, v in pairs(s.Stock) do keys[#keys + 1] = k n = n + v end table.sort(keys) return table.concat(keys, ',') .. n", "apple,pear7")]
    [InlineData("return s.Lookup.one.Value .. s.Lookup.Count .. tostring(s.Lookup:ContainsKey('two'))", "11false")]
    // A dictionary has no positions: ipairs reads d[1], d[2], ... as it reads a table.
    [InlineData("local t = {} for i, v in ipairs(s.ByNumber) do t[#t + 1] = i .. v end return table.concat(t, ',')", "1one,2two")]
    public void Scripts_index_count_and_walk_collections_as_in_CSharp(string code, string expected) => Assert.Equal(expected, Run(code));

    [Fact]
    public void Changes_made_on_either_side_are_seen_by_the_other()
    {
        // Names goes from a, b, c to z, b, c, then z, b, c, d, then z, y, b, c, d; the insert at 5
        // equals the count at that moment and so appends. Assigning nil to a dictionary entry
        // removes it, and 31.9 is cut to 31 on its way into an int array.
        m_state.DoString("""
            s.Names[0] = 'z'
            s.Names:Add('d')
            s.Names:Insert(1, 'y')
            s.Names:Insert(5, 'end')
            s.Scores[2] = 31.9
            s.Stock.pear = nil
            s.Stock.fig = 7
            s.Stock:Add('kiwi', 1)
            s.Points[0].X = 9          -- an item that is a struct comes out as a copy
            local p = s.Points[0] p.Y = 8 s.Points[0] = p
            """, "=test");

        Assert.Equal(["z", "y", "b", "c", "d", "end"], m_shelf.Names);
        Assert.Equal([10, 20, 31], m_shelf.Scores);
        Assert.Equal(new Dictionary<string, int> { ["apple"] = 3, ["fig"] = 7, ["kiwi"] = 1 }, m_shelf.Stock);
        // X is still 1 because the script's X = 9 changed a temporary copy. Y is 8 because the
        // changed copy was assigned back to the list.
        Assert.Equal((1.0, 8.0), (m_shelf.Points[0].X, m_shelf.Points[0].Y));

        m_shelf.Names.Add("e");
        m_shelf.Stock["lime"] = 2;
        // The six names checked above plus 'e' make 7, so 'e' sits at index 6, and lime is 2.
        Assert.Equal("7e2", Run("return #s.Names .. s.Names[6] .. s.Stock.lime"));

        // Seven names lose 'y' and then the first item, which leaves 5. In the last expression +
        // binds tighter than the concatenation, so the two counts are added first and give a
        // single 0.
        Assert.Equal("true false 5 0", Run("""
            local removed, missing = s.Names:Remove('y'), s.Names:Remove('nope')
            s.Names:RemoveAt(0)
            local left = s.Names.Count
            s.Names:Clear()
            s.Stock:Clear()
            return tostring(removed) .. ' ' .. tostring(missing) .. ' ' .. left .. ' ' .. #s.Names + s.Stock.Count
            """));
        Assert.Empty(m_shelf.Names);
        Assert.Empty(m_shelf.Stock);
    }

    [Fact]
    public void Walks_go_on_while_their_collection_changes_as_far_as_CSharp_allows_and_end_on_a_foreign_control_value()
    {
        // A control value no walk gives ends it (a script may call the step function itself).
        Assert.Equal("0 a 0 0", Run("local step, list = ipairs(s.Names) local i, v = step(list, -1) return i .. ' ' .. v .. ' ' .. select('#', step(list, -5)) .. ' ' .. select('#', step(list, math.maxinteger))"));
        // The list's length is looked at again on every step, so the item added during the first
        // step is visited too: 4 steps, not 3.
        Assert.Equal(4.0, Run("local n = 0 for i in ipairs(s.Names) do n = n + 1 if i == 0 then s.Names:Add('d') end end return n"));
        // Replacing the value of an existing key keeps the walk valid: 3 and 4 become 6 and 8,
        // which sum to 14.
        Assert.Equal(14.0, Run("for k, v in pairs(s.Stock) do s.Stock[k] = v * 2 end return s.Stock.apple + s.Stock.pear"));
        // Removing the current key during the walk is allowed, and both entries must still be
        // reached for the count to end at 0.
        Assert.Equal(0.0, Run("for k in pairs(s.Stock) do s.Stock[k] = nil end return #s.Stock"));
        m_shelf.Stock["fig"] = 1;
        m_shelf.Stock["kiwi"] = 2;
        // Clearing inside the first step leaves nothing to visit, so the walk ends quietly after 1
        // step although it began with two entries.
        Assert.Equal(1.0, Run("local steps = 0 for k in pairs(s.Stock) do steps = steps + 1 s.Stock:Clear() end return steps"));
    }

    /// <summary>
    /// Each row pairs a wrong script with its message, without the position. An insert accepts one
    /// index more than a read, so Insert(4) on three items is told 0 to 3 while Names[3] is told 0
    /// to 2. An unknown name on a list is a missing member, but on a dictionary it is taken as a
    /// key: ByNumber.one therefore fails on the key's type. Member names such as Count and Remove
    /// win over keys when assigned, and so does the extension method CountKeys.
    /// </summary>
    [Theory]
    [InlineData("return s.Names[3]", "index 3 is out of range: List<string> has 3 items, indexed from 0 to 2")]
    [InlineData("return s.Names[-1]", "index -1 is out of range: List<string> has 3 items, indexed from 0 to 2")]
    [InlineData("s.Names:Clear() return s.Names[0]", "index 0 is out of range: List<string> is empty")]
    [InlineData("return s.Frozen[2]", "index 2 is out of range: ReadOnlyCollection<string> has 2 items, indexed from 0 to 1")]
    [InlineData("s.Names:Insert(4, 'x')", "index 4 is out of range: List<string> has 3 items, so an insert goes at 0 to 3")]
    [InlineData("s.Names:RemoveAt(3)", "index 3 is out of range: List<string> has 3 items, indexed from 0 to 2")]
    [InlineData("return s.Names[1.5]", "List<string> is indexed by integers from 0, got 1.5")]
    [InlineData("return s.Scores[1/0]", "int[] is indexed by integers from 0, got inf")]
    [InlineData("return s.Names[true]", "List<string> is indexed by integers from 0, got boolean")]
    [InlineData("s.Names[{}] = 'x'", "List<string> is indexed by integers from 0, got table")]
    [InlineData("return s.Names.Size", "List<string> has no member 'Size'")]
    [InlineData("s.Names.Size = 1", "List<string> has no member 'Size'")]
    [InlineData("s.Names[0] = {}", "List<string> item: expects string, got table")]
    [InlineData("s.Scores[0] = 'x'", "int[] item: expects number, got string")]
    [InlineData("s.Scores:Add(1)", "int[] has no member 'Add'")]
    [InlineData("s.Names:Add({})", "List<string>.Add: argument 1 expects string, got table")]
    [InlineData("s.Names.Add('x')", "List<string>.Add: expects a List<string> as self, got string (call it with ':')")]
    [InlineData("s.Names.Count = 1", "property 'Count' of List<string> is read-only")]
    [InlineData("s.Names.Add = 1", "method 'Add' of List<string> cannot be assigned")]
    [InlineData("s.Frozen[0] = 'q'", "ReadOnlyCollection<string> is read-only")]
    [InlineData("s.Frozen:Add('q')", "ReadOnlyCollection<string> is read-only")]
    [InlineData("s.Countdown[0] = 1", "Countdown is read-only")]
    [InlineData("s.Countdown:Add(1)", "Countdown has no member 'Add'")]
    [InlineData("return s.Stock[true]", "Dictionary<string, int> key: expects string, got boolean")]
    [InlineData("return s.ByNumber.one", "Dictionary<int, string> key: expects number, got string")]
    [InlineData("s.Stock.fig = 'x'", "Dictionary<string, int> value: expects number, got string")]
    [InlineData("s.Stock[nil] = 1", "Dictionary<string, int> cannot have a nil key")]
    [InlineData("s.Stock:Add('apple', 1)", "ArgumentException: An item with the same key has already been added. Key: apple")]
    [InlineData("s.Stock:Add('fig', {})", "Dictionary<string, int>.Add: argument 2 expects number, got table")]
    [InlineData("s.Stock.Count = 1", "property 'Count' of Dictionary<string, int> is read-only")]
    [InlineData("s.Stock.Remove = 1", "method 'Remove' of Dictionary<string, int> cannot be assigned")]
    [InlineData("Velt.Lua.Tests.StringMaps.Make().CountKeys = 1", "method 'CountKeys' of Dictionary<string, string> cannot be assigned")]
    [InlineData("s.Lookup.one = nil", "ReadOnlyDictionary<string, Velt.Lua.Tests.Counter> is read-only")]
    [InlineData("s.Lookup:Clear()", "ReadOnlyDictionary<string, Velt.Lua.Tests.Counter> is read-only")]
    [InlineData("for k in pairs(s.Stock) do s.Stock[k .. 'x'] = 1 end", "Dictionary<string, int> changed while pairs walked it (a walk may replace values and remove keys, not add them)")]
    public void Misuse_is_a_Lua_error_at_the_line_that_made_it(string code, string expected)
    {
        var error = Assert.Throws<LuaException>(() => m_state.DoString(code, "=test"));
        // An exact comparison, so the position must be the script's own line and nothing may
        // follow the message.
        Assert.Equal("test:1: " + expected, error.LuaMessage);
        // A failed call must leave no values on the Lua stack, or repeated errors would make it
        // grow.
        Assert.Equal(0, m_state.StackTop);
    }

    [Fact]
    public void A_class_that_is_a_list_has_its_properties_and_the_lists_items()
    {
        // Title comes from Playlist itself, while the index, the length and Contains come from its
        // List<string> base.
        Assert.Equal("rock intro 1 true", Run("local p = s.Playlist p.Title = 'rock' return p.Title .. ' ' .. p[0] .. ' ' .. #p .. ' ' .. tostring(p:Contains('intro'))"));
        Assert.Equal("test:1: index 1 is out of range: Velt.Lua.Tests.Playlist has 1 item, indexed from 0 to 0",
            Assert.Throws<LuaException>(() => Run("return s.Playlist[1]")).LuaMessage);
    }

    [Fact]
    public void A_collection_of_a_type_the_bindings_never_pass_stays_an_opaque_object()
    {
        // No exported signature mentions List<Guid>, so even Count is refused, though the type
        // still shows in the message.
        m_state.SetGlobal("guids", new List<Guid> { Guid.Empty });
        Assert.Equal("test:1: List<Guid> has no member 'Count'", Assert.Throws<LuaException>(() => Run("return guids.Count")).LuaMessage);
    }

    [Fact]
    public void Ipairs_walks_tables_as_before_and_reports_a_missing_argument_at_the_callers_line()
    {
        // Plain Lua tables keep counting from 1, unlike the C# lists above, which ipairs walks
        // from 0.
        Assert.Equal("1a2b", Run("local t = {} for i, v in ipairs({ 'a', 'b' }) do t[#t + 1] = i .. v end return table.concat(t)"));
        Assert.Equal("test:1: bad argument #1 to 'ipairs' (table expected, got no value)",
            Assert.Throws<LuaException>(() => Run("ipairs()")).LuaMessage);
    }
}
