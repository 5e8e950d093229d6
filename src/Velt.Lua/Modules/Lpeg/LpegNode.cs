namespace Velt.Lua.Modules.Lpeg;

/// <summary>
/// A pattern as a tree, shared and never changed once built: operators make new nodes over old ones. Depth
/// and size are kept so that a script cannot build a tree that the compiler's recursion or memory cannot take.
/// </summary>
internal abstract class LpegNode
{
    public const int MaxDepth = 1000;
    public const long MaxSize = 1 << 22;

    protected LpegNode(params LpegNode[] children)
    {
        long size = 1;
        var depth = 0;
        foreach (var child in children)
        {
            size += child.Size;
            depth = Math.Max(depth, child.Depth);
            HasOpenCalls |= child.HasOpenCalls;
        }
        Size = size;
        Depth = depth + 1;
        if (Depth > MaxDepth)
            throw new LpegException($"pattern too complex (nested deeper than {MaxDepth} levels)");
        if (Size > MaxSize)
            throw new LpegException($"pattern too complex (more than {MaxSize} nodes)");
    }

    public long Size { get; }
    public int Depth { get; }
    public bool HasOpenCalls { get; protected init; }

    /// <summary>Fails unless a node of <paramref name="size"/> nodes may be built.</summary>
    public static void CheckSize(long size)
    {
        if (size > MaxSize)
            throw new LpegException($"pattern too complex (more than {MaxSize} nodes)");
    }
}

internal sealed class TrueNode : LpegNode
{
    public static readonly TrueNode Instance = new();
}

internal sealed class FalseNode : LpegNode
{
    public static readonly FalseNode Instance = new();
}

/// <summary>Exactly <see cref="Count"/> bytes, whatever they are.</summary>
internal sealed class AnyNode(int count) : LpegNode
{
    public int Count { get; } = count;
}

internal sealed class CharNode(byte value) : LpegNode
{
    public byte Value { get; } = value;
}

internal sealed class SetNode(LpegCharset set) : LpegNode
{
    public LpegCharset Set { get; } = set;
}

/// <summary>One UTF-8 encoded code point in [From, To].</summary>
internal sealed class UtfRangeNode(int from, int to) : LpegNode
{
    public int From { get; } = from;
    public int To { get; } = to;
}

internal sealed class SeqNode(LpegNode[] items) : LpegNode(items)
{
    public LpegNode[] Items { get; } = items;
}

internal sealed class ChoiceNode(LpegNode[] items) : LpegNode(items)
{
    public LpegNode[] Items { get; } = items;
}

internal sealed class NotNode(LpegNode body) : LpegNode(body)
{
    public LpegNode Body { get; } = body;
}

internal sealed class AndNode(LpegNode body) : LpegNode(body)
{
    public LpegNode Body { get; } = body;
}

/// <summary>Zero or more repetitions.</summary>
internal sealed class RepNode(LpegNode body) : LpegNode(body)
{
    public LpegNode Body { get; } = body;
}

/// <summary>At most <see cref="Count"/> repetitions.</summary>
internal sealed class AtMostNode(LpegNode body, int count) : LpegNode(body)
{
    public LpegNode Body { get; } = body;
    public int Count { get; } = count;
}

internal sealed class BehindNode(LpegNode body, int length) : LpegNode(body)
{
    public LpegNode Body { get; } = body;
    public int Length { get; } = length;
}

/// <summary>A rule named outside any grammar yet (lpeg.V); a grammar turns it into a <see cref="RuleRefNode"/>.</summary>
internal sealed class OpenCallNode : LpegNode
{
    public OpenCallNode(object name)
    {
        Name = name;
        HasOpenCalls = true;
    }

    public object Name { get; }
}

/// <summary>The rules of one grammar; the references into it are made before the rules are filled in.</summary>
internal sealed class LpegRules(object[] names)
{
    public object[] Names { get; } = names;
    public LpegNode[] Bodies { get; } = new LpegNode[names.Length];

    /// <summary>Whether each rule may match empty, known once the grammar is checked.</summary>
    public bool?[] Nullable { get; } = new bool?[names.Length];

    /// <summary>Each rule's fixed length once asked (-1: none), so that questions never repeat work per path.</summary>
    public int?[] FixedLengths { get; } = new int?[names.Length];
}

internal sealed class RuleRefNode(LpegRules rules, int index) : LpegNode
{
    public LpegRules Rules { get; } = rules;
    public int Index { get; } = index;
}

/// <summary>A closed grammar; its first rule is where matching starts.</summary>
internal sealed class GrammarNode(LpegRules rules) : LpegNode(rules.Bodies)
{
    public LpegRules Rules { get; } = rules;
}

/// <summary>
/// A capture of <see cref="Body"/> (none for positions, constants, arguments and back references). Lua values
/// it needs (names, constants, functions, tables, strings) sit in the pattern's value table under
/// <see cref="Key"/> and after it.
/// </summary>
internal sealed class CaptureNode : LpegNode
{
    public CaptureNode(LpegCaptureKind kind, LpegNode? body, long key = 0, int aux = 0)
        : base(body == null ? [] : [body])
    {
        Kind = kind;
        Body = body;
        Key = key;
        Aux = aux;
    }

    public LpegCaptureKind Kind { get; }
    public LpegNode? Body { get; }
    public long Key { get; }
    public int Aux { get; }
}

internal enum LpegCaptureKind : byte
{
    Close,
    Simple,
    Position,
    Const,
    Arg,
    Backref,
    Group,
    Table,
    Subst,
    Fold,
    Query,
    String,
    Number,
    Function,
    Accumulator,
    MatchTime,
    MatchTimeValues,
}

/// <summary>An error in building or matching a pattern, raised in Lua with this message.</summary>
internal sealed class LpegException(string message) : Exception(message);

/// <summary>A Lua error raised by a function a pattern called; its value is on top of the Lua stack.</summary>
internal sealed class LpegLuaError() : Exception("a Lua function called by a pattern raised an error");
