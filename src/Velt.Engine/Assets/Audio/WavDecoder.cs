/*
 * Walks the chunks of a WAV file and turns its sample data into floats. Decode starts just past
 * the 12-byte header that Recognises tests and does not test it again. It keeps the format fields
 * in locals until the data chunk arrives, then hands that chunk to Samples and returns without
 * reading further. Unknown chunks are skipped, and problems found in the file are thrown through
 * Fault as InvalidDataException.
 */
using System.Buffers.Binary;

namespace Velt.Engine;

/// <summary>RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits, or 32-bit float, in any channel count.</summary>
internal static class WavDecoder
{
    private const ushort PcmFormat = 1;
    private const ushort FloatFormat = 3;
    private const ushort ExtensibleFormat = 0xFFFE;

    /// <summary>
    /// The length test comes first so that the slices cannot run past a short file; the size field
    /// at bytes 4 to 7 is ignored.
    /// </summary>
    public static bool Recognises(ReadOnlySpan<byte> file) =>
        file.Length >= 12 && file[..4].SequenceEqual("RIFF"u8) && file.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static AudioClip Decode(string name, ReadOnlySpan<byte> file)
    {
        int channels = 0, frequency = 0, bits = 0;
        ushort format = 0;
        var position = 12;
        while (position + 8 <= file.Length)
        {
            var id = file.Slice(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(position + 4)..]);
            var body = position + 8;
            // Compared unsigned, before the cast to int: a size above the int range is refused
            // here instead of turning negative in the slice.
            if (size > (uint)(file.Length - body))
                throw Fault(name, $"its {System.Text.Encoding.ASCII.GetString(id)} chunk needs {size} bytes but only {file.Length - body} remain");
            var chunk = file.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                    throw Fault(name, "its format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                frequency = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The extensible form keeps its actual format code at byte 24, hence the 26 bytes
                // needed. A shorter chunk leaves the code at 0xFFFE, which Samples refuses.
                if (format == ExtensibleFormat && chunk.Length >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                if (channels == 0)
                    throw Fault(name, "its format has no channels");
                if (frequency is < 1 or > AudioClip.MaxFrequency)
                    throw Fault(name, $"its sample rate {frequency} is not between 1 and {AudioClip.MaxFrequency}");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Zero channels can only mean that no format chunk has been read, since one
                // declaring zero is refused above.
                if (channels == 0)
                    throw Fault(name, "its data comes before its format");
                // Max avoids dividing by zero when bits is below 8; Samples rejects such depths
                // afterwards.
                if (chunk.Length / Math.Max(1, bits / 8) > AudioClip.MaxSamples)
                    throw Fault(name, $"it holds more than {AudioClip.MaxSamples} samples");
                return new AudioClip(name, channels, frequency, Samples(name, chunk, format, bits, channels));
            }
            // Chunks are padded to an even length.
            position = body + (int)size + (int)(size & 1);
        }
        throw Fault(name, "it has no data chunk");
    }

    private static float[] Samples(string name, ReadOnlySpan<byte> data, ushort format, int bits, int channels)
    {
        if (format != PcmFormat && format != FloatFormat)
            throw Fault(name, $"its sample format {format} is neither integer PCM nor float");
        if (format == FloatFormat && bits != 32 || format == PcmFormat && bits is not (8 or 16 or 24 or 32))
            throw Fault(name, $"{bits}-bit samples of format {format} are not supported");
        var width = bits / 8;
        // Rounds down to whole frames, as AudioClip requires: 10 bytes of 16-bit stereo give 2
        // frames, and the last 2 bytes are dropped.
        var frames = data.Length / (width * channels);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var at = data.Slice(i * width, width);
            // Integers are divided by half their range, so 16-bit -32768 becomes -1. 8-bit samples
            // are unsigned with silence at 128. For 24 bits, shifting up and back by 8 spreads the
            // sign bit: FF FF FF becomes -1 before scaling.
            samples[i] = format == FloatFormat
                ? BinaryPrimitives.ReadSingleLittleEndian(at)
                : bits switch
                {
                    8 => (at[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f,
                    24 => ((at[0] | at[1] << 8 | at[2] << 16) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(at) / 2147483648f,
                };
        }
        return samples;
    }

    private static InvalidDataException Fault(string name, string problem) => new($"audio clip {name} is not a readable WAV file: {problem}");
}
