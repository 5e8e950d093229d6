namespace Velt.Engine;

/// <summary>
/// Decoded sound: interleaved samples from -1 to 1, its channel count and sample rate. Its length is
/// known as soon as it is loaded, without playing it.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>The highest sample rate a file may give: eight times the usual 96 kHz, far above any real clip.</summary>
    public const int MaxFrequency = 768_000;

    /// <summary>The most samples (of all channels) a clip decodes to: 512 MB of floats, some 23 minutes of 48 kHz stereo.</summary>
    public const int MaxSamples = 1 << 27;

    private readonly float[] m_data;

    public AudioClip(string name, int channels, int frequency, float[] interleaved)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has at least one channel");
        if (frequency < 1)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "a clip has a positive sample rate");
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples do not split into {channels} channels", nameof(interleaved));
        Name = name;
        Channels = channels;
        Frequency = frequency;
        m_data = interleaved;
    }

    public int Channels { get; }

    /// <summary>Samples per second of each channel.</summary>
    public int Frequency { get; }

    /// <summary>Samples of each channel.</summary>
    public int Samples => m_data.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>All samples, channel after channel within each frame.</summary>
    public ReadOnlyMemory<float> Data => m_data;

    /// <summary>Reads a WAV (integer PCM or float) or an Ogg Vorbis file.</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> file)
    {
        if (WavDecoder.Recognises(file))
            return WavDecoder.Decode(name, file);
        if (OggDecoder.Recognises(file))
            return OggDecoder.Decode(name, file);
        throw new InvalidDataException($"audio clip {name} is neither a WAV nor an Ogg Vorbis file");
    }
}
