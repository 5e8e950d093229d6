namespace Velt.Engine;

/// <summary>
/// The keys of one timeline: times in strictly rising order, a fixed number of values per key, and per key
/// whether the way to the next key is linear or stepped (held until the next key).
/// </summary>
public sealed class Keys
{
    private readonly float[] m_times;
    private readonly float[] m_values;
    private readonly bool[] m_stepped;
    private readonly int m_width;

    public Keys(float[] times, float[] values, bool[] stepped)
    {
        if (times.Length == 0 || values.Length % times.Length != 0 || stepped.Length != times.Length)
            throw new ArgumentException("keys need a time, a curve and the same number of values each");
        for (var i = 1; i < times.Length; i++)
            if (!(times[i] > times[i - 1]))
                throw new ArgumentException($"key {i + 1} at {times[i]} s does not come after key {i} at {times[i - 1]} s", nameof(times));
        m_times = times;
        m_values = values;
        m_stepped = stepped;
        m_width = values.Length / times.Length;
    }

    public int Count => m_times.Length;

    public float LastTime => m_times[^1];

    public float Time(int key) => m_times[key];

    /// <summary>
    /// The key at or before <paramref name="time"/> and how far the way to the next key has gone (0 when stepped,
    /// before the first key or after the last).
    /// </summary>
    public (int Key, float Fraction) Locate(float time)
    {
        if (time <= m_times[0])
            return (0, 0);
        if (time >= m_times[^1])
            return (m_times.Length - 1, 0);
        int low = 0, high = m_times.Length - 1;
        while (high - low > 1)
        {
            var middle = (low + high) >> 1;
            if (m_times[middle] <= time)
                low = middle;
            else
                high = middle;
        }
        return m_stepped[low] ? (low, 0) : (low, (time - m_times[low]) / (m_times[low + 1] - m_times[low]));
    }

    /// <summary>Value <paramref name="channel"/> between <paramref name="key"/> and the next.</summary>
    public float Value(int key, float fraction, int channel)
    {
        var from = m_values[key * m_width + channel];
        return fraction == 0 ? from : from + (m_values[(key + 1) * m_width + channel] - from) * fraction;
    }
}
