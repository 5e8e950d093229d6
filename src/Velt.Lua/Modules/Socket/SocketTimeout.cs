using System.Diagnostics;

namespace Velt.Lua.Modules.Socket;

/// <summary>
/// The two time-outs of a socket: the block time-out bounds each wait, the total time-out the whole operation.
/// Negative means none. An operation starts its clock with <see cref="Start"/>.
/// </summary>
internal sealed class SocketTimeout
{
    private long m_started;

    public double Block { get; set; } = -1;
    public double Total { get; set; } = -1;

    public void Start() => m_started = Stopwatch.GetTimestamp();

    /// <summary>Seconds the next wait may take; negative for no bound.</summary>
    public double Remaining()
    {
        if (Block < 0 && Total < 0)
            return -1;
        if (Total < 0)
            return Block;
        var left = Math.Max(Total - Stopwatch.GetElapsedTime(m_started).TotalSeconds, 0);
        return Block < 0 ? left : Math.Min(Block, left);
    }

    /// <summary>Microseconds for Socket.Poll and Socket.Select: -1 waits without bound.</summary>
    public static int Microseconds(double seconds) =>
        seconds < 0 ? -1 : seconds * 1e6 >= int.MaxValue ? int.MaxValue : (int)(seconds * 1e6);
}
