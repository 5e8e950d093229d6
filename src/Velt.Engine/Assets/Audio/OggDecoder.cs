/*
 * Decodes a complete Ogg Vorbis file through NVorbis into the interleaved floats an AudioClip
 * holds. Recognises looks only at the four-byte signature, so a file that passes it can still fail
 * in Decode. Decode checks the stream's header values, then reads block by block until the reader
 * returns nothing, and reports damage as InvalidDataException.
 */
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
            if (reader.Channels < 1)
                throw Fault(name, "it has no channels");
            if (reader.SampleRate is < 1 or > AudioClip.MaxFrequency)
                throw Fault(name, $"its sample rate {reader.SampleRate} is not between 1 and {AudioClip.MaxFrequency}");
            // The length the stream claims is only a hint: it may be damaged, and a claim of billions of
            // samples must not be allocated up front.
            var claimed = Math.Clamp(reader.TotalSamples * reader.Channels, 0, Math.Min(AudioClip.MaxSamples, file.Length * 16L));
            // Only the starting capacity: a 1,000-byte file reserves at most 16,000 samples, and
            // the list grows if more are decoded.
            var samples = new List<float>((int)claimed);
            var buffer = new float[4096 * reader.Channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                // Tested before appending, so the list never grows past the limit whatever length
                // the stream claimed.
                if (samples.Count + read > AudioClip.MaxSamples)
                    throw Fault(name, $"it decodes to more than {AudioClip.MaxSamples} samples");
                samples.AddRange(buffer.AsSpan(0, read));
            }
            return new AudioClip(name, reader.Channels, reader.SampleRate, samples.ToArray());
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            // Exceptions from Fault bypass this wrapper, which keeps their message from being
            // prefixed twice.
            throw new InvalidDataException($"audio clip {name} is not a readable Ogg Vorbis file: {e.Message}", e);
        }
    }

    private static InvalidDataException Fault(string name, string problem) => new($"audio clip {name} is not a readable Ogg Vorbis file: {problem}");
}
