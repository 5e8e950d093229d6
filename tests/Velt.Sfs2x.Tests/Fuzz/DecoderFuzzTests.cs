/*
 * Feeds seeded damaged packets through the incoming path and checks that each one either decodes
 * or ends in an SFSProtocolException. The corpus joins captured packets with framed object
 * vectors; one case in ten is pure noise, one is damage placed inside a compressed payload, and
 * the other eight are direct mutations. All cases run on one worker thread, which shares its
 * progress and verdict with the test thread through captured locals. Because every choice comes
 * from one Random, adding or moving a draw changes all the cases that follow.
 */
using System.Diagnostics;
using System.IO.Compression;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Protocol;

namespace Velt.Sfs2x.Tests.Fuzz;

/// <summary>
/// Seeded, bounded fuzzing of the whole incoming path (stream reader, inflation, typed data,
/// envelope): every input must decode or be refused with <see cref="SFSProtocolException"/>, within
/// a time and allocation bound per case. The same seed always gives the same cases.
/// </summary>
public sealed class DecoderFuzzTests
{
    private const int Cases = 20_000;
    private static readonly TimeSpan s_perCase = TimeSpan.FromSeconds(2);
    private const long MaxAllocatedPerCase = 64L * 1024 * 1024;

    private static byte[][] Corpus()
    {
        var packets = Vectors.Packets.Values.Select(Vectors.Hex).ToList();
        packets.AddRange(Vectors.Objects.Select(v => Frame(0x80, Vectors.Hex(v.Bytes))));
        return [.. packets];
    }

    /// <summary>
    /// The length is written big-endian in two bytes, so 300 bytes (0x012C) become 01 2C; a payload
    /// over 65,535 bytes would lose its high bits.
    /// </summary>
    private static byte[] Frame(byte header, byte[] payload) =>
        [header, (byte)(payload.Length >> 8), (byte)payload.Length, .. payload];

    // Damage inside a compressed payload is otherwise caught by zlib's checksum before the decoder sees it.
    private static byte[] CompressedMutation(Random random, byte[] packet)
    {
        var reader = new PacketReader();
        reader.Feed(packet);
        reader.TryRead(out var message);
        var damaged = PacketMutator.Mutate(random, SFSWriter.Write(message));
        using var output = new MemoryStream();
        // Disposing the zlib stream writes its final block and checksum, so this must happen
        // before the output is copied.
        using (var zlib = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true))
            zlib.Write(damaged);
        return Frame(0xA0, output.ToArray());
    }

    [Fact]
    public void EveryInputDecodesOrIsRefusedWithinBounds()
    {
        var corpus = Corpus();
        var random = new Random(17);
        // These locals are written by the worker and read after Join; on a timeout, current names
        // the case that hung.
        var current = -1;
        var outcome = "";
        var refusedCount = 0;
        var run = new Thread(() =>
        {
            var refused = 0;
            for (var i = 0; i < Cases; i++)
            {
                current = i;
                var input = (i % 10) switch
                {
                    0 => PacketMutator.Noise(random),
                    1 => CompressedMutation(random, corpus[random.Next(corpus.Length)]),
                    _ => PacketMutator.Mutate(random, corpus[random.Next(corpus.Length)]),
                };
                var pieces = 1 + random.Next(3);
                var clock = Stopwatch.StartNew();
                // The counter belongs to the calling thread, so both readings must be taken on the
                // worker that decodes.
                var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    Decode(input, pieces);
                }
                catch (SFSProtocolException)
                {
                    refused++;
                }
                catch (Exception e)
                {
                    // An exception that escaped the thread would end the whole test process, so it
                    // is turned into a failing outcome with the input in hex.
                    outcome = $"case {i} ({Convert.ToHexString(input)}) escaped {e.GetType().Name}: {e.Message}";
                    return;
                }
                var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                if (clock.Elapsed > s_perCase || allocated > MaxAllocatedPerCase)
                {
                    outcome = $"case {i} ({Convert.ToHexString(input)}) took {clock.Elapsed} and allocated {allocated} bytes";
                    return;
                }
            }
            refusedCount = refused;
            outcome = $"done: {refused} of {Cases} refused";
        });
        run.Start();
        // The per-case clock is read only after Decode returns; an endless loop is caught by this
        // limit alone.
        Assert.True(run.Join(TimeSpan.FromMinutes(2)), $"case {current} did not finish");
        Assert.StartsWith("done", outcome);
        // Both paths must be reached, or the mutations are too mild or too wild to test anything.
        Assert.InRange(refusedCount, Cases / 10, Cases - Cases / 10);
    }

    private static void Decode(byte[] input, int pieces)
    {
        var reader = new PacketReader();
        // Integer division can add a feed: 10 bytes in 3 pieces gives steps of 3, 3, 3 and 1. The
        // minimum of 1 keeps the loop moving when the input is shorter than the piece count.
        var step = Math.Max(1, input.Length / pieces);
        for (var at = 0; at < input.Length; at += step)
        {
            reader.Feed(input.AsSpan(at, Math.Min(step, input.Length - at)));
            while (reader.TryRead(out var message))
                SFSMessage.FromObject(message).ToObject().ToString();
        }
    }
}
