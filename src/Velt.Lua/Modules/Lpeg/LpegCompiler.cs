/*
 * Compiles a pattern tree in two steps. Generate walks the tree and appends instructions, whose
 * indices serve as jump targets; forward jumps are emitted without a target and set by PointAt
 * once it is known. Calls to grammar rules wait in m_calls until Link, when each rule's start has
 * been recorded. An instance holds the state of one compilation, so Compile creates a new one for
 * each tree.
 */
namespace Velt.Lua.Modules.Lpeg;

/// <summary>
/// Turns a tree into instructions for <see cref="LpegMachine"/>: choices push a backtrack entry, commits
/// drop it, loops update it in place, and each grammar rule is a subroutine reached by call and return.
/// </summary>
internal sealed class LpegCompiler
{
    private readonly List<LpegInstruction> m_code = new();
    private readonly Dictionary<LpegRules, int[]> m_ruleStarts = new();
    /// <summary>
    /// A rule may call one that comes later in its grammar, so the call's place is noted here and
    /// its target filled in at the end.
    /// </summary>
    private readonly List<(int At, LpegRules Rules, int Index)> m_calls = new();

    public static LpegInstruction[] Compile(LpegNode tree)
    {
        var compiler = new LpegCompiler();
        compiler.Generate(tree);
        compiler.Emit(LpegOp.End);
        return compiler.Link();
    }

    /// <summary>
    /// Index the next instruction will get, and so the target for a jump to whatever follows.
    /// </summary>
    private int Here => m_code.Count;

    private int Emit(LpegOp op, int arg = 0)
    {
        m_code.Add(new LpegInstruction { Op = op, Arg = arg });
        return m_code.Count - 1;
    }

    private void PointAt(int at, int target)
    {
        var instruction = m_code[at];
        instruction.Arg = target;
        m_code[at] = instruction;
    }

    private void Generate(LpegNode node)
    {
        switch (node)
        {
            // Matching the empty string needs no instruction.
            case TrueNode:
                break;
            case FalseNode:
                Emit(LpegOp.Fail);
                break;
            case AnyNode any:
                Emit(LpegOp.Any, any.Count);
                break;
            case CharNode c:
                Emit(LpegOp.Char, c.Value);
                break;
            case SetNode set:
                m_code.Add(new LpegInstruction { Op = LpegOp.Set, Set = set.Set });
                break;
            case UtfRangeNode range:
                m_code.Add(new LpegInstruction { Op = LpegOp.UtfRange, Arg = range.From, Aux = range.To });
                break;
            case SeqNode seq:
                foreach (var item in seq.Items)
                    Generate(item);
                break;
            case ChoiceNode choice:
                GenerateChoice(choice.Items);
                break;
            case NotNode not:
            {
                var choiceAt = Emit(LpegOp.Choice);
                Generate(not.Body);
                // Reached when the body matched: the entry pushed by this Choice must go too, so
                // that the failure reaches the one before it. A failing body resumes just after
                // this instruction.
                Emit(LpegOp.FailTwice);
                PointAt(choiceAt, Here);
                break;
            }
            case AndNode and:
            {
                var choiceAt = Emit(LpegOp.Choice);
                Generate(and.Body);
                // For a body of one instruction: Choice to 3, body, BackCommit to 4, Fail. A match
                // returns to the starting position and skips the Fail; a failing body lands on it.
                var backAt = Emit(LpegOp.BackCommit);
                PointAt(choiceAt, Here);
                Emit(LpegOp.Fail);
                PointAt(backAt, Here);
                break;
            }
            case RepNode rep:
                GenerateRepetition(rep.Body);
                break;
            case AtMostNode atMost:
                GenerateAtMost(atMost.Body, atMost.Count);
                break;
            case BehindNode behind:
                // A length of 0 needs no step back.
                if (behind.Length > 0)
                    Emit(LpegOp.Behind, behind.Length);
                Generate(behind.Body);
                break;
            case CaptureNode capture:
                GenerateCapture(capture);
                break;
            case GrammarNode grammar:
                GenerateGrammar(grammar.Rules);
                break;
            case RuleRefNode call:
                m_calls.Add((Emit(LpegOp.Call), call.Rules, call.Index));
                break;
            case OpenCallNode open:
                // A rule name still open here was never bound to a grammar's rules.
                throw new LpegException($"rule '{LpegGrammar.NameText(open.Name)}' used outside a grammar");
            default:
                throw new InvalidOperationException($"no code for pattern node {node.GetType().Name}");
        }
    }

    private void GenerateChoice(LpegNode[] items)
    {
        // Each alternative but the last ends in a Commit past the whole choice, whose end is not
        // yet known. Two alternatives of one instruction give Choice to 3, a, Commit to 4, b.
        var commits = new List<int>();
        for (var i = 0; i < items.Length - 1; i++)
        {
            var choiceAt = Emit(LpegOp.Choice);
            Generate(items[i]);
            commits.Add(Emit(LpegOp.Commit));
            PointAt(choiceAt, Here);
        }
        // The last alternative gets no entry, so its failure is the failure of the choice. The
        // array must not be empty.
        Generate(items[^1]);
        foreach (var commit in commits)
            PointAt(commit, Here);
    }

    /// <summary>A loop keeps one backtrack entry and moves it forward after each round; a loop over a set is one span.</summary>
    private void GenerateRepetition(LpegNode body)
    {
        // A span needs no backtrack entry or jump for each byte.
        if (AsSet(body) is { } set)
        {
            m_code.Add(new LpegInstruction { Op = LpegOp.Span, Set = set });
            return;
        }
        var choiceAt = Emit(LpegOp.Choice);
        var start = Here;
        Generate(body);
        // Jumps to the body and not to the Choice, since the entry is already there. Nothing
        // emitted here tests for a round that consumes no input, so the body is expected to
        // consume some.
        Emit(LpegOp.PartialCommit, start);
        PointAt(choiceAt, Here);
    }

    /// <summary>
    /// The body is emitted count times, so the code grows with the count, which should be at least
    /// 1 because the first copy is unconditional.
    /// </summary>
    private void GenerateAtMost(LpegNode body, int count)
    {
        var choiceAt = Emit(LpegOp.Choice);
        Generate(body);
        for (var i = 1; i < count; i++)
        {
            // The target is simply the next instruction; only the update of the entry matters. For
            // count 3 and a one-instruction body the copies are at 1, 3 and 5, and both the Choice
            // and the final Commit lead to 7.
            Emit(LpegOp.PartialCommit, Here + 1);
            Generate(body);
        }
        var commitAt = Emit(LpegOp.Commit);
        PointAt(choiceAt, Here);
        PointAt(commitAt, Here);
    }

    private void GenerateCapture(CaptureNode capture)
    {
        // Kind, key and count travel on the opening instruction only; the closing one carries none
        // of them.
        var instruction = new LpegInstruction { Kind = capture.Kind, Key = capture.Key, Aux = capture.Aux };
        if (capture.Body == null)
        {
            instruction.Op = LpegOp.FullCapture;
            m_code.Add(instruction);
            return;
        }
        instruction.Op = LpegOp.OpenCapture;
        m_code.Add(instruction);
        Generate(capture.Body);
        // A match-time capture closes with its own instruction because its function must run
        // during the match.
        Emit(capture.Kind == LpegCaptureKind.MatchTime ? LpegOp.CloseMatchTime : LpegOp.CloseCapture);
    }

    /// <summary>Call the first rule, jump over the rules, then each rule as a subroutine.</summary>
    private void GenerateGrammar(LpegRules rules)
    {
        var starts = new int[rules.Bodies.Length];
        // Registered before the bodies are generated; the array is filled as each rule's start
        // becomes known.
        m_ruleStarts[rules] = starts;
        // The call returns to the Jump behind it, which leads past the rules so that execution
        // does not fall into them.
        m_calls.Add((Emit(LpegOp.Call), rules, 0));
        var jumpAt = Emit(LpegOp.Jump);
        for (var i = 0; i < rules.Bodies.Length; i++)
        {
            starts[i] = Here;
            Generate(rules.Bodies[i]);
            Emit(LpegOp.Return);
        }
        PointAt(jumpAt, Here);
    }

    /// <summary>Points calls at their rules; a call right before a return becomes a jump, so tail calls keep no stack.</summary>
    private LpegInstruction[] Link()
    {
        // Each called grammar must have been generated as part of this tree, or the lookup of its
        // starts throws.
        foreach (var (at, rules, index) in m_calls)
            PointAt(at, m_ruleStarts[rules][index]);
        var code = m_code.ToArray();
        for (var i = 0; i + 1 < code.Length; i++)
        {
            // Only the operation changes, so the target set above stays. The Return is kept, as
            // other jumps, such as a Commit at the end of a rule, may lead to it.
            if (code[i].Op == LpegOp.Call && code[i + 1].Op == LpegOp.Return)
                code[i].Op = LpegOp.Jump;
        }
        return code;
    }

    /// <summary>
    /// Null sends the loop to the general form; a single character is treated as a set of one.
    /// </summary>
    private static LpegCharset? AsSet(LpegNode node) => node switch
    {
        SetNode set => set.Set,
        CharNode c => LpegCharset.Of(c.Value),
        _ => null,
    };
}
