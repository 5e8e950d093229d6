using NVorbis;

namespace Velt.Engine;

/// <summary>Ogg Vorbis files, decoded whole at load.</summary>
internal static class OggDecoder
{
    public static bool Recognises(ReadOnlySpan<byte> file) => file.StartsWith("OggS"u8);

    public static AudioClip Decode(string name, ReadOnlySpan<byte> file)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file.ToArray(), writable: false), closeOnDispose: true);
            var samples = new List<float>(checked((int)Math.Max(0, reader.TotalSamples * reader.Channels)));
            var buffer = new float[4096 * reader.Channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                samples.AddRange(buffer.AsSpan(0, read));
            return new AudioClip(name, reader.Channels, reader.SampleRate, samples.ToArray());
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"audio clip {name} is not a readable Ogg Vorbis file: {e.Message}", e);
        }
    }
}
