namespace Velt.Lua.Modules.Lpeg;

/// <summary>Questions asked of a tree before it is used: can it match the empty string, has it one fixed length, has it captures.</summary>
internal static class LpegAnalysis
{
    /// <summary>How deep a question may recurse through trees and the rules they call, so the C# stack always has room.</summary>
    public const int MaxRecursion = 4000;

    /// <summary>Whether the tree may match without consuming input; open calls count as consuming (their grammar checks them again).</summary>
    public static bool Nullable(LpegNode node, int depth = 0)
    {
        CheckRecursion(depth++);
        return node switch
        {
            TrueNode or RepNode or AtMostNode or NotNode or AndNode or BehindNode => true,
            SeqNode seq => seq.Items.All(item => Nullable(item, depth)),
            ChoiceNode choice => choice.Items.Any(item => Nullable(item, depth)),
            CaptureNode capture => capture.Body == null || Nullable(capture.Body, depth),
            RuleRefNode call => call.Rules.Nullable[call.Index] ?? Nullable(call.Rules.Bodies[call.Index], depth),
            GrammarNode grammar => Nullable(grammar.Rules.Bodies[0], depth),
            _ => false,
        };
    }

    public static void CheckRecursion(int depth)
    {
        if (depth > MaxRecursion)
            throw new LpegException($"pattern too complex (its rules nest deeper than {MaxRecursion} levels)");
    }

    /// <summary>The one length every match of the tree has, or -1.</summary>
    public static int FixedLength(LpegNode node, int depth = 0)
    {
        if (depth++ > MaxRecursion)
            return -1;
        switch (node)
        {
            case CharNode or SetNode:
                return 1;
            case AnyNode any:
                return any.Count;
            case TrueNode or FalseNode or NotNode or AndNode or BehindNode:
                return 0;
            case UtfRangeNode range:
                var length = Utf8Length(range.From);
                return length == Utf8Length(range.To) ? length : -1;
            case SeqNode seq:
                long total = 0;
                foreach (var item in seq.Items)
                {
                    var part = FixedLength(item, depth);
                    if (part < 0)
                        return -1;
                    total += part;
                }
                return total > int.MaxValue ? -1 : (int)total;
            case ChoiceNode choice:
                var first = FixedLength(choice.Items[0], depth);
                return choice.Items.All(item => FixedLength(item, depth) == first) ? first : -1;
            case CaptureNode capture:
                return capture.Kind == LpegCaptureKind.MatchTime ? -1 : capture.Body == null ? 0 : FixedLength(capture.Body, depth);
            case RuleRefNode call:
                var lengths = call.Rules.FixedLengths;
                if (lengths[call.Index] is { } known)
                    return known;
                // A rule that reaches itself has no fixed length; the mark stands while it is being measured.
                lengths[call.Index] = -1;
                return (int)(lengths[call.Index] = FixedLength(call.Rules.Bodies[call.Index], depth))!;
            case GrammarNode grammar:
                return FixedLength(grammar.Rules.Bodies[0], depth);
            default:
                return -1;
        }
    }

    public static bool HasCaptures(LpegNode node, HashSet<LpegRules>? seen = null)
    {
        switch (node)
        {
            case CaptureNode:
                return true;
            case SeqNode seq:
                return seq.Items.Any(item => HasCaptures(item, seen));
            case ChoiceNode choice:
                return choice.Items.Any(item => HasCaptures(item, seen));
            case NotNode n:
                return HasCaptures(n.Body, seen);
            case AndNode a:
                return HasCaptures(a.Body, seen);
            case RepNode r:
                return HasCaptures(r.Body, seen);
            case AtMostNode m:
                return HasCaptures(m.Body, seen);
            case BehindNode b:
                return HasCaptures(b.Body, seen);
            case RuleRefNode call:
                return HasRuleCaptures(call.Rules, seen);
            case GrammarNode grammar:
                return HasRuleCaptures(grammar.Rules, seen);
            default:
                return false;
        }
    }

    private static bool HasRuleCaptures(LpegRules rules, HashSet<LpegRules>? seen)
    {
        seen ??= new HashSet<LpegRules>();
        return seen.Add(rules) && rules.Bodies.Any(body => HasCaptures(body, seen));
    }

    public static int Utf8Length(int codePoint) => codePoint switch
    {
        < 0x80 => 1,
        < 0x800 => 2,
        < 0x10000 => 3,
        < 0x200000 => 4,
        < 0x4000000 => 5,
        _ => 6,
    };
}
