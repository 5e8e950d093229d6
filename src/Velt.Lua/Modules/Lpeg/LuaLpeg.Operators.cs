/*
 * Turns the Lua operators on patterns into new trees. The entry points hand a Make method to
 * Guard; it gathers Lua values in an LpegValues collector, converts operands with ToNode, combines
 * the nodes and ends in Push, which leaves one userdata on the stack. ToNode also takes plain
 * strings, numbers, booleans, functions and tables, the last by way of Grammar. Sequence, Choice
 * and SetOrChar simplify as they build, so a tree can be smaller than the expression written.
 * Operand trees are shared with the result, so a node must not be changed once built.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velt.Lua.Native;

namespace Velt.Lua.Modules.Lpeg;

public static unsafe partial class LuaLpeg
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(nint L) => Guard(L, &MakeChoice);

    /// <summary>
    /// Lua calls __add if either operand is a pattern, so both go through ToNode: in 1 + p the left
    /// side is a number and becomes AnyNode(1).
    /// </summary>
    private static int MakeChoice(nint L)
    {
        var values = LpegValues.Begin(L);
        var left = ToNode(L, 1, values, "__add");
        return Push(L, Choice(left, ToNode(L, 2, values, "__add")), values);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Subtract(nint L) => Guard(L, &MakeDifference);

    /// <summary>p1 - p2: p1 where p2 does not match; two sets give their difference.</summary>
    private static int MakeDifference(nint L)
    {
        var values = LpegValues.Begin(L);
        var left = ToNode(L, 1, values, "__sub");
        var right = ToNode(L, 2, values, "__sub");
        // Only two one-byte matchers can give a set. P(1) - S("ab") does not qualify, as AsSet
        // gives null for AnyNode, and becomes NotNode over the set followed by AnyNode.
        if (AsSet(left) is { } a && AsSet(right) is { } b)
            return Push(L, SetOrChar(LpegCharset.Difference(a, b)), values);
        return Push(L, Sequence(new NotNode(right), left), values);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Multiply(nint L) => Guard(L, &MakeSequence);

    private static int MakeSequence(nint L)
    {
        var values = LpegValues.Begin(L);
        var left = ToNode(L, 1, values, "__mul");
        return Push(L, Sequence(left, ToNode(L, 2, values, "__mul")), values);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Power(nint L) => Guard(L, &MakeRepetition);

    /// <summary>p^n: at least n repetitions for n ≥ 0, at most -n for n &lt; 0.</summary>
    private static int MakeRepetition(nint L)
    {
        var count = CheckInteger(L, 2, "__pow");
        var values = LpegValues.Begin(L);
        var body = ToNode(L, 1, values, "__pow");
        // Bounds the count before it is multiplied or used as an array length. The clamp keeps
        // Math.Abs off long.MinValue, on which it would throw OverflowException.
        LpegNode.CheckSize(Math.Abs(Math.Max(count, -LpegNode.MaxSize)));
        if (count < 0)
        {
            LpegNode.CheckSize(body.Size * -count);
            return Push(L, new AtMostNode(body, (int)-count), values);
        }
        // RepNode has no upper limit, so a body that succeeds without consuming would repeat at
        // one position forever. AtMostNode above is bounded and needs no such check.
        if (LpegAnalysis.Nullable(body))
            throw new LpegException("loop body may accept empty string");
        LpegNode.CheckSize(body.Size * (count + 1));
        // p^2 gives [body, body, RepNode(body)], with the same body object in each place; p^0
        // needs only the RepNode.
        var items = new LpegNode[count + 1];
        Array.Fill(items, body, 0, (int)count);
        items[count] = new RepNode(body);
        return Push(L, count == 0 ? items[0] : new SeqNode(items), values);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Divide(nint L) => Guard(L, &MakeDivision);

    /// <summary>p / string, number, table or function: the string, numbered, query and function captures.</summary>
    private static int MakeDivision(nint L)
    {
        // Done before Begin, because values.Table is a stack index that a later settop could cut
        // off.
        LuaApi.lua_settop(L, 2);
        var values = LpegValues.Begin(L);
        var body = ToNode(L, 1, values, "__div");
        CaptureNode capture;
        // The choice follows the actual Lua type, so p / "1" is a string capture while p / 1 is a
        // numbered one.
        switch (LuaApi.lua_type(L, 2))
        {
            case LuaApi.LUA_TSTRING:
                capture = new CaptureNode(LpegCaptureKind.String, body, values.Add(2));
                break;
            case LuaApi.LUA_TNUMBER:
                var n = CheckInteger(L, 2, "__div");
                if (n < 0 || n > short.MaxValue)
                    throw ArgumentError(2, "__div", "invalid number");
                capture = new CaptureNode(LpegCaptureKind.Number, body, 0, (int)n);
                break;
            case LuaApi.LUA_TTABLE:
                capture = new CaptureNode(LpegCaptureKind.Query, body, values.Add(2));
                break;
            case LuaApi.LUA_TFUNCTION:
                capture = new CaptureNode(LpegCaptureKind.Function, body, values.Add(2));
                break;
            default:
                throw new LpegException($"unexpected {TypeName(L, 2)} as 2nd operand to LPeg '/'");
        }
        return Push(L, capture, values);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Modulo(nint L) => Guard(L, &MakeAccumulator);

    private static int MakeAccumulator(nint L) => CaptureWithFunction(L, LpegCaptureKind.Accumulator, "__mod");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Negate(nint L) => Guard(L, &MakeNot);

    private static int MakeNot(nint L)
    {
        var values = LpegValues.Begin(L);
        return Push(L, new NotNode(ToNode(L, 1, values, "__unm")), values);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Length(nint L) => Guard(L, &MakeAnd);

    private static int MakeAnd(nint L)
    {
        var values = LpegValues.Begin(L);
        return Push(L, new AndNode(ToNode(L, 1, values, "__len")), values);
    }

    private static int Capture(nint L, LpegCaptureKind kind, string function)
    {
        LuaApi.lua_settop(L, 1);
        var values = LpegValues.Begin(L);
        return Push(L, new CaptureNode(kind, ToNode(L, 1, values, function)), values);
    }

    /// <summary>
    /// Serves p % f, Cf and Cmt, which differ only in kind and in the name shown in errors. After
    /// settop a missing second argument reads as nil.
    /// </summary>
    private static int CaptureWithFunction(nint L, LpegCaptureKind kind, string function)
    {
        LuaApi.lua_settop(L, 2);
        if (LuaApi.lua_type(L, 2) != LuaApi.LUA_TFUNCTION)
            throw ArgumentError(2, function, $"function expected, got {TypeName(L, 2)}");
        var values = LpegValues.Begin(L);
        var body = ToNode(L, 1, values, function);
        return Push(L, new CaptureNode(kind, body, values.Add(2)), values);
    }

    /// <summary>Any value lpeg.P takes, as a tree; the Lua values it refers to are gathered in <paramref name="values"/>.</summary>
    private static LpegNode ToNode(nint L, int idx, LpegValues values, string function)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.LUA_TUSERDATA when IsPattern(L, idx):
                // The tree is reused as it stands, so the keys in its capture nodes must still
                // find their values once Merge has brought them into this collector.
                values.Merge(idx);
                return PatternAt(L, idx).Tree;
            case LuaApi.LUA_TSTRING:
                return Literal(LuaStrings.View(L, idx));
            case LuaApi.LUA_TNUMBER:
                var n = CheckInteger(L, idx, function);
                if (Math.Abs(n) > int.MaxValue)
                    throw new LpegException("pattern too complex (a count beyond 2147483647 characters)");
                // 3 becomes AnyNode(3), and -3 becomes NotNode(AnyNode(3)), which succeeds where
                // fewer than three characters are left.
                return n == 0 ? TrueNode.Instance : n > 0 ? new AnyNode((int)n) : new NotNode(new AnyNode((int)-n));
            case LuaApi.LUA_TBOOLEAN:
                return LuaApi.lua_toboolean(L, idx) != 0 ? TrueNode.Instance : FalseNode.Instance;
            case LuaApi.LUA_TTABLE:
                return Grammar(L, LuaApi.lua_absindex(L, idx), values);
            case LuaApi.LUA_TFUNCTION:
                // The capture wraps TrueNode, so the function runs at match time without the
                // capture itself having consumed text.
                return new CaptureNode(LpegCaptureKind.MatchTime, TrueNode.Instance, values.Add(LuaApi.lua_absindex(L, idx)));
            default:
                throw ArgumentError(idx, function, $"pattern expected, got {TypeName(L, idx)}");
        }
    }

    /// <summary>
    /// A grammar table: the initial rule is t[1], or the rule t[1] names; every other entry is a rule. Rule
    /// values are patterns or what lpeg.P turns into one, but not tables.
    /// </summary>
    private static LpegNode Grammar(nint L, int table, LpegValues values)
    {
        LpegStack.Ensure(L, 4);
        var names = new List<object>();
        var bodies = new List<LpegNode>();
        object initial = 1L;
        // This pushes t[1]; if it is a string, the rawget below replaces it with the entry of that
        // name. Either way one value is left on top, the initial rule: for { "S", S = p } it is p
        // with the name "S", for { p } it is p with the name 1.
        if (LuaApi.lua_rawgeti(L, table, 1) == LuaApi.LUA_TSTRING)
        {
            initial = RuleName(L, -1);
            LuaApi.lua_rawget(L, table);
        }
        if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TNIL)
            throw new LpegException("grammar has no initial rule");
        if (!IsRule(L, -1))
            throw new LpegException($"initial rule '{LpegGrammar.NameText(initial)}' is not a pattern");
        // The initial rule takes position 0 in both lists; the others follow in the unspecified
        // order of lua_next.
        names.Add(initial);
        bodies.Add(ToNode(L, LuaApi.lua_gettop(L), values, "P"));
        LuaApi.lua_pop(L, 1);

        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, table) != 0)
        {
            var name = RuleName(L, -2);
            // A string at t[1] only names the initial rule. The Equals test then skips the initial
            // rule itself, which is already in the lists.
            var isInitialName = name is 1L && LuaApi.lua_type(L, -1) == LuaApi.LUA_TSTRING;
            if (!isInitialName && !name.Equals(initial))
            {
                if (!IsRule(L, -1))
                    throw new LpegException($"rule '{LpegGrammar.NameText(name)}' is not a pattern");
                names.Add(name);
                bodies.Add(ToNode(L, LuaApi.lua_gettop(L), values, "P"));
            }
            // Pops the value but leaves the key, which the next lua_next needs.
            LuaApi.lua_pop(L, 1);
        }
        return LpegGrammar.Build(names.ToArray(), bodies.ToArray());
    }

    /// <summary>
    /// Tables are refused, so a rule cannot lead ToNode back into Grammar; an inner grammar has to
    /// arrive as a finished pattern.
    /// </summary>
    private static bool IsRule(nint L, int idx) =>
        LuaApi.lua_type(L, idx) switch
        {
            LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER or LuaApi.LUA_TBOOLEAN or LuaApi.LUA_TFUNCTION => true,
            LuaApi.LUA_TUSERDATA => IsPattern(L, idx),
            _ => false,
        };

    private static LpegNode Literal(ReadOnlySpan<byte> text)
    {
        if (text.Length == 0)
            return TrueNode.Instance;
        if (text.Length == 1)
            return new CharNode(text[0]);
        // The 1L makes the sum a long, which cannot overflow. "abc" is checked as 4: three
        // characters and the sequence around them.
        LpegNode.CheckSize(text.Length + 1L);
        var items = new LpegNode[text.Length];
        for (var i = 0; i < text.Length; i++)
            items[i] = new CharNode(text[i]);
        return new SeqNode(items);
    }

    /// <summary>
    /// TrueNode is neutral here, so p * true hands back p's own tree. Nested sequences are
    /// flattened: (a * b) * c holds three items.
    /// </summary>
    private static LpegNode Sequence(LpegNode left, LpegNode right)
    {
        if (left is TrueNode)
            return right;
        if (right is TrueNode)
            return left;
        LpegNode.CheckSize(left.Size + right.Size + 1);
        return new SeqNode([.. Flat<SeqNode>(left), .. Flat<SeqNode>(right)]);
    }

    private static LpegNode Choice(LpegNode left, LpegNode right)
    {
        // Two one-byte alternatives consume the same amount whichever matches, so their order can
        // be dropped: P("a") + P("b") becomes one set. Other alternatives stay in the order
        // written.
        if (AsSet(left) is { } a && AsSet(right) is { } b)
            return SetOrChar(LpegCharset.Union(a, b));
        if (left is FalseNode)
            return right;
        if (right is FalseNode)
            return left;
        LpegNode.CheckSize(left.Size + right.Size + 1);
        return new ChoiceNode([.. Flat<ChoiceNode>(left), .. Flat<ChoiceNode>(right)]);
    }

    /// <summary>The items of a node of kind <typeparamref name="T"/> (sequence or choice, both associative), or the node alone.</summary>
    private static LpegNode[] Flat<T>(LpegNode node) where T : LpegNode => node switch
    {
        // The type test keeps the kinds apart: a choice inside a sequence must stay one item, or
        // its alternatives would become steps.
        SeqNode seq when typeof(T) == typeof(SeqNode) => seq.Items,
        ChoiceNode choice when typeof(T) == typeof(ChoiceNode) => choice.Items,
        _ => [node],
    };

    private static LpegCharset? AsSet(LpegNode node) => node switch
    {
        SetNode set => set.Set,
        CharNode c => LpegCharset.Of(c.Value),
        _ => null,
    };

    /// <summary>
    /// A result of 0 or more from Single is the byte for a CharNode; a negative one keeps the
    /// SetNode. AsSet reads both forms, so later unions and differences still work.
    /// </summary>
    private static LpegNode SetOrChar(LpegCharset set) =>
        set.Single() is var single and >= 0 ? new CharNode((byte)single) : new SetNode(set);
}
