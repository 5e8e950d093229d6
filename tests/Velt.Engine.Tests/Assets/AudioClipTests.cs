/*
 * Checks that AudioClip.Decode turns WAV and Ogg Vorbis bytes into the expected channels, rate,
 * length and samples, and that bad input raises InvalidDataException naming the clip and the
 * problem. WAV input is built in memory by Wav, which nests chunks made by Chunk, and Patch then
 * breaks one header byte. Ogg input comes from the tone.ogg fixture, used whole, cut short or with
 * its rate overwritten. The tests rely on fixed byte offsets, so a change to the layout Wav writes
 * must be carried into them.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velt.Engine.Tests.Assets;

public sealed class AudioClipTests
{
    [Theory]
    [InlineData(1, 8, 0, 0.5f)]
    [InlineData(1, 16, 0, 0.5f)]
    [InlineData(2, 24, 0, -0.25f)]
    [InlineData(1, 32, 0, 0.75f)]
    [InlineData(2, 32, 3, -0.5f)]
    public void Wav_samples_of_every_width_decode_to_the_same_values(int channels, int bits, int floatFormat, float value)
    {
        var frames = 8000;
        // The samples are interleaved, so two channels need twice as many values as there are
        // frames.
        var wav = Wav(channels, 16000, bits, floatFormat == 3, Enumerable.Repeat(value, frames * channels).ToArray());

        var clip = AudioClip.Decode("beep", wav);

        Assert.Equal(("beep", channels, 16000, frames), (clip.Name, clip.Channels, clip.Frequency, clip.Samples));
        // 8000 frames at 16000 Hz last exactly half a second, whatever the channel count.
        Assert.Equal(0.5f, clip.Length);
        // The tolerance is a little wider than one 8-bit step, 1/128 or about 0.0078.
        Assert.All(clip.Data.ToArray(), s => Assert.Equal(value, s, 0.01f));
    }

    [Fact]
    public void Wav_chunks_before_and_between_are_skipped_with_their_padding()
    {
        var plain = Wav(1, 8000, 16, false, [0.5f, -0.5f]);
        // An odd-sized chunk (padded to even) between "fmt " and "data".
        var extra = Chunk("LIST", [1, 2, 3]);
        // Byte 36 is where "data" starts: 8 bytes of RIFF header, 4 of "WAVE", 8 of "fmt " header
        // and 16 of format. The RIFF length is left as it was, so the decoder has to read beyond
        // it to reach the samples.
        var withExtra = plain[..36].Concat(extra).Concat(plain[36..]).ToArray();

        var clip = AudioClip.Decode("x", withExtra);

        Assert.Equal([0.5f, -0.5f], clip.Data.ToArray());
    }

    [Theory]
    [InlineData("truncated", "data chunk needs")]
    [InlineData("adpcm", "sample format 2")]
    [InlineData("no data", "no data chunk")]
    [InlineData("not audio", "neither a WAV nor an Ogg Vorbis")]
    [InlineData("negative rate", "sample rate -8000 is not between 1 and")]
    [InlineData("zero rate", "sample rate 0 is not between 1 and")]
    [InlineData("huge rate", "sample rate 2147483647 is not between 1 and")]
    [InlineData("no channels", "has no channels")]
    [InlineData("zero bits", "0-bit samples")]
    public void Unreadable_audio_fails_naming_the_clip_and_the_problem(string fault, string problem)
    {
        var wav = Wav(1, 8000, 16, false, new float[100]);
        // Format fields start at byte 20, so 20 is the sample format, 22 the channel count and 34
        // the bits per sample. Cutting 50 bytes leaves 150 of the 200 that the data chunk
        // declares. Zero bits must be patched in, because Wav itself cannot write samples of zero
        // width.
        var bytes = fault switch
        {
            "truncated" => wav[..^50],
            "adpcm" => Patch(wav, 20, 2),
            "no data" => wav[..36],
            "negative rate" => Wav(1, -8000, 16, false, new float[100]),
            "zero rate" => Wav(1, 0, 16, false, new float[100]),
            "huge rate" => Wav(1, int.MaxValue, 16, false, new float[100]),
            "no channels" => Patch(wav, 22, 0),
            "zero bits" => Patch(wav, 34, 0),
            _ => Encoding.UTF8.GetBytes("just some text"),
        };

        var error = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("voice", bytes));

        Assert.Contains("voice", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void Ogg_vorbis_knows_channels_rate_and_length_and_decodes_the_samples()
    {
        var clip = AudioClip.Decode("tone", File.ReadAllBytes(Fixture("tone.ogg")));

        Assert.Equal((2, 22050, 11025), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(0.5f, clip.Length, 0.001f);
        var samples = clip.Data.Span;
        // A silent or nearly silent decode would pass the range check below, so a real peak is
        // required too.
        Assert.True(samples.ToArray().Max() > 0.2f, "the 440 Hz tone is audible");
        Assert.All(samples.ToArray(), s => Assert.InRange(s, -1f, 1f));
    }

    [Fact]
    public void A_cut_ogg_file_fails_as_unreadable()
    {
        var file = File.ReadAllBytes(Fixture("tone.ogg"));

        // The first page takes 58 bytes, 28 of header and 30 of identification packet, so the cut
        // falls just inside the second page.
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("tone", file[..60]));

        Assert.Contains("tone is not a readable Ogg Vorbis file", error.Message);
    }

    [Theory]
    [InlineData(0, "sample rate 0 is not between 1 and")]
    [InlineData(-22050, "sample rate -22050 is not between 1 and")]
    public void An_ogg_file_with_a_rate_out_of_range_fails_as_unreadable(int rate, string problem)
    {
        var file = File.ReadAllBytes(Fixture("tone.ogg"));
        // The rate follows the identification packet's type, name, version and channel count on the first page.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(IdentificationPacket + 12), rate);
        // An Ogg page carries a checksum over its bytes, so it has to be renewed for the rate, not
        // a damaged page, to be what fails.
        OggPages.Reseal(file, 0);

        var error = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("tone", file));

        Assert.Contains("tone is not a readable Ogg Vorbis file", error.Message);
        Assert.Contains(problem, error.Message);
    }

    /// <summary>
    /// The page header is 27 fixed bytes plus a segment table of one entry.
    /// </summary>
    private const int IdentificationPacket = 28;

    internal static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", name);

    /// <summary>
    /// Takes interleaved samples and writes them at 8, 16, 24 or 32 bits; float output needs 32.
    /// Samples must stay below 1, since at 8 bits 1 would give 256, which no byte holds.
    /// </summary>
    internal static byte[] Wav(int channels, int rate, int bits, bool isFloat, float[] samples)
    {
        var width = bits / 8;
        var data = new byte[samples.Length * width];
        for (var i = 0; i < samples.Length; i++)
        {
            var at = data.AsSpan(i * width, width);
            var s = samples[i];
            if (isFloat)
                BinaryPrimitives.WriteSingleLittleEndian(at, s);
            else if (bits == 8)
                at[0] = (byte)(s * 128 + 128);
            else if (bits == 16)
                BinaryPrimitives.WriteInt16LittleEndian(at, (short)(s * 32768));
            else if (bits == 24)
            {
                // The low three bytes of the two's complement value are stored, lowest first:
                // -0.25 gives -2097152, stored as 00 00 E0.
                var v = (int)(s * 8388608);
                at[0] = (byte)v; at[1] = (byte)(v >> 8); at[2] = (byte)(v >> 16);
            }
            else
                BinaryPrimitives.WriteInt32LittleEndian(at, (int)(s * 2147483647.0));
        }
        var format = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(format, (ushort)(isFloat ? 3 : 1));
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(format.AsSpan(4), rate);
        // For the int.MaxValue rate this product wraps to -2 under default unchecked arithmetic;
        // the rate field itself stays intact.
        BinaryPrimitives.WriteInt32LittleEndian(format.AsSpan(8), rate * channels * width);
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(12), (ushort)(channels * width));
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(14), (ushort)bits);
        var body = "WAVE"u8.ToArray().Concat(Chunk("fmt ", format)).Concat(Chunk("data", data)).ToArray();
        return Chunk("RIFF", body);
    }

    private static byte[] Chunk(string id, byte[] body)
    {
        // An odd body gets one zero byte that the length field does not count: 3 bytes make a
        // 12-byte chunk with length 3.
        var chunk = new byte[8 + body.Length + (body.Length & 1)];
        Encoding.ASCII.GetBytes(id).CopyTo(chunk, 0);
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), body.Length);
        body.CopyTo(chunk, 8);
        return chunk;
    }

    /// <summary>
    /// Changes a copy, leaving the input intact. One byte is enough for the 16-bit fields patched
    /// here, as their high byte is already zero.
    /// </summary>
    private static byte[] Patch(byte[] bytes, int at, byte value)
    {
        var copy = bytes.ToArray();
        copy[at] = value;
        return copy;
    }
}
