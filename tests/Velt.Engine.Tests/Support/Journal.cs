namespace Velt.Engine.Tests;

/// <summary>
/// What happened, in order, across behaviours, routines and the backend; an entry can trigger a
/// reaction, which is how a test acts at an exact point of the frame.
/// </summary>
internal static class Journal
{
    private static readonly List<string> s_entries = new();
    private static readonly Dictionary<string, Action> s_reactions = new();

    public static void Clear()
    {
        s_entries.Clear();
        s_reactions.Clear();
    }

    public static void Add(string entry)
    {
        s_entries.Add(entry);
        if (s_reactions.TryGetValue(entry, out var reaction))
            reaction();
    }

    /// <summary>Runs <paramref name="reaction"/> each time <paramref name="entry"/> is written, right after it.</summary>
    public static void On(string entry, Action reaction) => s_reactions[entry] = reaction;

    /// <summary>Like <see cref="On"/>, the next time only.</summary>
    public static void Once(string entry, Action reaction) => s_reactions[entry] = () =>
    {
        s_reactions.Remove(entry);
        reaction();
    };

    /// <summary>The entries so far, which are then forgotten.</summary>
    public static string[] Take()
    {
        var taken = s_entries.ToArray();
        s_entries.Clear();
        return taken;
    }

    /// <summary>The entries written by one recorder (label prefix), without taking them.</summary>
    public static string[] Of(string label) => s_entries.Where(e => e.StartsWith(label + ".", StringComparison.Ordinal)).ToArray();
}
