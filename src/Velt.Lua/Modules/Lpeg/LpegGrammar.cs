/*
 * Links the rule trees of a grammar in three passes that share one LpegRules object. Close swaps
 * rule names for references that hold this object and an index, so rules can refer to themselves
 * or to each other before their bodies are filled in. CheckLeftRecursion and AtStart then call
 * each other across rules and store each answer in rules.Nullable. CheckLoops runs last, and a
 * GrammarNode is returned only when no check has thrown.
 */
using System.Globalization;

namespace Velt.Lua.Modules.Lpeg;

/// <summary>
/// Closes a grammar: every open call in its rules becomes a reference to a rule, then the rules are
/// checked for left recursion and for loops whose body may match the empty string.
/// </summary>
internal static class LpegGrammar
{
    public const int MaxRules = 1000;

    /// <summary>Builds the grammar of <paramref name="bodies"/>, whose first rule is the initial one.</summary>
    public static GrammarNode Build(object[] names, LpegNode[] bodies)
    {
        if (names.Length > MaxRules)
            throw new LpegException($"grammar has too many rules (limit is {MaxRules})");
        var rules = new LpegRules(names);
        var index = new Dictionary<object, int>();
        // With a duplicate name the later rule wins. Lookup uses object equality, so a boxed 1.0
        // and a boxed 1L are different names.
        for (var i = 0; i < names.Length; i++)
            index[names[i]] = i;
        for (var i = 0; i < bodies.Length; i++)
            rules.Bodies[i] = Close(bodies[i], rules, index);
        var nullable = rules.Nullable;
        var path = new List<int>();
        // Each round starts with an empty path, because a rule takes itself off again when its
        // walk ends.
        for (var i = 0; i < names.Length; i++)
            CheckLeftRecursion(rules, i, nullable, path, 0);
        // Needs the pass above to have finished: by then every slot of rules.Nullable holds an
        // answer.
        for (var i = 0; i < names.Length; i++)
            CheckLoops(rules.Bodies[i], rules.Names[i]);
        // The node's base constructor reads size, depth and open calls from the bodies, so all of
        // them must be closed and stored by now.
        return new GrammarNode(rules);
    }

    /// <summary>
    /// The invariant culture keeps error texts the same on every machine: 1.5 gives "1.5" even
    /// where the decimal sign is a comma.
    /// </summary>
    public static string NameText(object name) => name switch
    {
        string text => text,
        double number => number.ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(name, CultureInfo.InvariantCulture) ?? "?",
    };

    private static LpegNode Close(LpegNode node, LpegRules rules, Dictionary<object, int> index)
    {
        // Nodes are immutable, so a subtree without open calls is shared as it is, and only the
        // branches leading to an open call are rebuilt.
        if (!node.HasOpenCalls)
            return node;
        LpegNode[] All(LpegNode[] items) => Array.ConvertAll(items, item => Close(item, rules, index));
        return node switch
        {
            OpenCallNode call => index.TryGetValue(call.Name, out var target)
                ? new RuleRefNode(rules, target)
                : throw new LpegException($"rule '{NameText(call.Name)}' undefined in given grammar"),
            SeqNode seq => new SeqNode(All(seq.Items)),
            ChoiceNode choice => new ChoiceNode(All(choice.Items)),
            NotNode n => new NotNode(Close(n.Body, rules, index)),
            AndNode a => new AndNode(Close(a.Body, rules, index)),
            RepNode r => new RepNode(Close(r.Body, rules, index)),
            AtMostNode m => new AtMostNode(Close(m.Body, rules, index), m.Count),
            BehindNode b => new BehindNode(Close(b.Body, rules, index), b.Length),
            CaptureNode c => new CaptureNode(c.Kind, c.Body == null ? null : Close(c.Body, rules, index), c.Key, c.Aux),
            _ => node,
        };
    }

    /// <summary>
    /// Walks what rule <paramref name="rule"/> can reach before it consumes input; meeting a rule of the
    /// current path again is left recursion. A rule checked once keeps its answer (whether it may match empty).
    /// </summary>
    private static bool CheckLeftRecursion(LpegRules rules, int rule, bool?[] nullable, List<int> path, int depth)
    {
        // Must precede the path test. A rule still being walked has null here, so it falls through
        // and is caught below.
        if (nullable[rule] is { } known)
            return known;
        if (path.Contains(rule))
            throw new LpegException($"rule '{NameText(rules.Names[rule])}' may be left recursive");
        path.Add(rule);
        var result = AtStart(rules.Bodies[rule], rules, nullable, path, depth);
        path.RemoveAt(path.Count - 1);
        nullable[rule] = result;
        return result;
    }

    /// <summary>Whether the tree may match empty, checking every rule it reaches without consuming input.</summary>
    private static bool AtStart(LpegNode node, LpegRules rules, bool?[] nullable, List<int> path, int depth)
    {
        // Depth keeps counting through rule references, which LpegNode.Depth does not do, since a
        // reference has no child nodes.
        LpegAnalysis.CheckRecursion(depth++);
        switch (node)
        {
            case TrueNode or BehindNode:
                return true;
            case NotNode n:
                // The result is dropped because a predicate consumes nothing either way; the walk
                // is only there to find left recursion inside the body.
                AtStart(n.Body, rules, nullable, path, depth);
                return true;
            case AndNode a:
                AtStart(a.Body, rules, nullable, path, depth);
                return true;
            case RepNode r:
                AtStart(r.Body, rules, nullable, path, depth);
                return true;
            case AtMostNode m:
                AtStart(m.Body, rules, nullable, path, depth);
                return true;
            case CaptureNode c:
                return c.Body == null || AtStart(c.Body, rules, nullable, path, depth);
            case SeqNode seq:
                // Stops at the first item that must consume, since later items start further on. S
                // <- 'a' S passes, while S <- 'a'^-1 S gets past the optional item, meets S on the
                // path and throws.
                foreach (var item in seq.Items)
                {
                    if (!AtStart(item, rules, nullable, path, depth))
                        return false;
                }
                return true;
            case ChoiceNode choice:
                var any = false;
                // The non-short-circuit |= walks the remaining alternatives even after one may
                // match empty, so left recursion in a later one is still found.
                foreach (var item in choice.Items)
                    any |= AtStart(item, rules, nullable, path, depth);
                return any;
            // The guard keeps the walk inside this grammar, because an index into another
            // LpegRules would select an unrelated slot here.
            case RuleRefNode call when call.Rules == rules:
                return CheckLeftRecursion(rules, call.Index, nullable, path, depth);
            default:
                return LpegAnalysis.Nullable(node);
        }
    }

    /// <summary>
    /// Does not follow rule references: Build visits each body itself, and following them would
    /// never end in a recursive grammar.
    /// </summary>
    private static void CheckLoops(LpegNode node, object ruleName)
    {
        switch (node)
        {
            case RepNode r:
                // Such a body could succeed without advancing, so the repetition would never end.
                // AtMostNode is bounded by its count and only has its body searched.
                if (LpegAnalysis.Nullable(r.Body))
                    throw new LpegException($"empty loop in rule '{NameText(ruleName)}'");
                CheckLoops(r.Body, ruleName);
                break;
            case AtMostNode m:
                CheckLoops(m.Body, ruleName);
                break;
            case SeqNode seq:
                foreach (var item in seq.Items)
                    CheckLoops(item, ruleName);
                break;
            case ChoiceNode choice:
                foreach (var item in choice.Items)
                    CheckLoops(item, ruleName);
                break;
            case NotNode n:
                CheckLoops(n.Body, ruleName);
                break;
            case AndNode a:
                CheckLoops(a.Body, ruleName);
                break;
            case BehindNode b:
                CheckLoops(b.Body, ruleName);
                break;
            case CaptureNode { Body: { } body }:
                CheckLoops(body, ruleName);
                break;
        }
    }
}
