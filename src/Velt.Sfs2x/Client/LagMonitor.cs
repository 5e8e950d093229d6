using System.Diagnostics;

namespace Velt.Sfs2x.Client;

/// <summary>
/// Measures the round trip of pings and reports the average of the last few, so one slow answer does
/// not make the lag jump. When running it sends a ping every interval on a timer thread of its own.
/// </summary>
internal sealed class LagMonitor
{
    public const int DefaultIntervalSeconds = 4;
    public const int DefaultQueueSize = 10;

    private readonly object m_lock = new();
    private readonly Queue<int> m_recent = new();
    private readonly Stopwatch m_sinceSent = new();
    private Timer? m_timer;
    private int m_queueSize = DefaultQueueSize;

    public bool IsRunning => m_timer != null;

    public void Start(int intervalSeconds, int queueSize, Action sendPing)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(intervalSeconds, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(queueSize, 1);
        Stop();
        lock (m_lock)
        {
            m_queueSize = queueSize;
            m_recent.Clear();
        }
        var interval = TimeSpan.FromSeconds(intervalSeconds);
        m_timer = new Timer(_ => sendPing(), null, interval, interval);
    }

    public void Stop()
    {
        m_timer?.Dispose();
        m_timer = null;
    }

    public void PingSent()
    {
        lock (m_lock)
            m_sinceSent.Restart();
    }

    /// <summary>Takes the round trip that just ended and returns the average of the recent ones, in milliseconds.</summary>
    public int PongReceived()
    {
        lock (m_lock)
        {
            m_recent.Enqueue((int)m_sinceSent.ElapsedMilliseconds);
            while (m_recent.Count > m_queueSize)
                m_recent.Dequeue();
            return (int)Math.Round(m_recent.Average());
        }
    }
}
