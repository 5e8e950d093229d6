using System.Diagnostics;

namespace Velt.Cli.Pack;

/// <summary>
/// How far a pack is, for packs that take longer than a moment: a bar redrawn in place on a
/// terminal, a plain line now and then anywhere else (a log, a pipe). Quick packs show neither. The
/// pack's own lines go out between redraws, so a bar never runs into them.
/// </summary>
internal sealed class PackProgress(TextWriter bar, TextWriter lines, bool terminal, string title)
{
    private const int BarWidth = 30;
    private const string ClearLine = "\r\u001b[K";

    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private TimeSpan? m_shownAt;
    private bool m_barShown;

    /// <summary>How long a pack runs before it shows how far it is.</summary>
    public TimeSpan Moment { get; init; } = TimeSpan.FromSeconds(0.5);

    /// <summary>The time between two redraws of the bar, and ten times it between two plain lines.</summary>
    public TimeSpan Interval { get; init; } = TimeSpan.FromSeconds(0.1);

    /// <summary>For the pack's own lines ("wrote ..."); velt run leaves them out and says in its own words what it packed.</summary>
    public void WriteLine(string line)
    {
        Done();
        lines.WriteLine(line);
    }

    public void Bundles(int done, int total)
    {
        var now = m_clock.Elapsed;
        if (now < Moment || done >= total)
        {
            if (done >= total)
                Done();
            return;
        }
        if (now - m_shownAt < (terminal ? Interval : Interval * 10))
            return;
        m_shownAt = now;
        if (terminal)
        {
            var filled = BarWidth * done / total;
            bar.Write($"{ClearLine}{title} [{new string('#', filled)}{new string('.', BarWidth - filled)}] {done}/{total} bundles");
            m_barShown = true;
        }
        else
        {
            bar.WriteLine($"{title}: {done}/{total} bundles");
        }
    }

    /// <summary>Takes the bar off the terminal's line, before anything else is written there.</summary>
    public void Done()
    {
        if (!m_barShown)
            return;
        bar.Write(ClearLine);
        m_barShown = false;
    }
}
