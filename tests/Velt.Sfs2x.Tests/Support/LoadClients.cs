/*
 * Measures dropped requests and answer times for many concurrent clients. RunAsync connects them
 * all, prepares one run per client behind a shared start signal, releases them together and merges
 * their latencies into a Result. Within a run, one task reads answers while the other sends on a
 * timer, and a queue of send times links the two. That pairing relies on answers coming back in
 * the order of the requests.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Protocol;

namespace Velt.Sfs2x.Tests.Support;

/// <summary>
/// Many simulated clients on async sockets: all connect (and log in as guests when asked), then at
/// one moment each starts sending an "echo" request with a ten-key object at a fixed rate, and times
/// every answer (a connection's answers come back in the order asked). Requests without an answer
/// a few seconds after the last send count as dropped.
/// </summary>
internal static class LoadClients
{
    public sealed record Result(int Clients, long Sent, long Answered, double P50Milliseconds, double P99Milliseconds, double MaxMilliseconds)
    {
        public long Dropped => Sent - Answered;

        public override string ToString() =>
            $"{Clients} clients, {Sent} requests, {Dropped} dropped, p50 {P50Milliseconds:F2} ms, p99 {P99Milliseconds:F2} ms, max {MaxMilliseconds:F2} ms";
    }

    /// <summary>
    /// Encoded once and shared by all clients, so building the packet costs nothing during the
    /// timed run.
    /// </summary>
    public static byte[] Request { get; } = PacketWriter.Write(new SFSMessage(1, 13, new SFSObject()
        .PutUtfString("c", "echo").PutInt("r", -1).PutSFSObject("p", TenKeys())).ToObject());

    /// <summary>Runs the load against 127.0.0.1:<paramref name="port"/>; <paramref name="zone"/> null skips handshake and login (a raw echo peer).</summary>
    public static async Task<Result> RunAsync(int port, string? zone, int clients, int perSecond, TimeSpan duration)
    {
        // Without asynchronous continuations, SetResult could run the waiting clients' next steps
        // one after another on its own thread and delay the later ones.
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The cast cuts off fractions: 10 a second for 3 s gives 30 requests, for 0.25 s it gives
        // 2.
        var perClient = (int)(perSecond * duration.TotalSeconds);
        var connected = new List<Task<Connected>>();
        for (var i = 0; i < clients; i++)
            connected.Add(ConnectAsync(port, zone));
        var ready = await Task.WhenAll(connected);
        // Offsets spread the clients over one interval to avoid a burst: with 200 clients at 10 a
        // second, client i starts i * 0.5 ms late. ToList creates the runs now, so they are
        // waiting before the signal is given.
        var runs = ready.Select((client, i) => client.RunAsync(start.Task, perClient, TimeSpan.FromSeconds(1.0 / perSecond), TimeSpan.FromSeconds(1.0 / perSecond) * i / clients)).ToList();
        start.SetResult();
        var results = await Task.WhenAll(runs);
        foreach (var client in ready)
            client.Dispose();
        var latencies = results.SelectMany(r => r.Latencies).Order().ToArray();
        // Takes the sorted value at the cut-off index, clamped to the last: with 4 answers p50
        // reads index 2 and p99 index 3. No answers give NaN instead of an index error.
        double At(double quantile) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(quantile * latencies.Length))];
        return new Result(clients, results.Sum(r => (long)r.Sent), latencies.Length, At(0.50), At(0.99), latencies.Length == 0 ? double.NaN : latencies[^1]);
    }

    private static SFSObject TenKeys()
    {
        var parameters = new SFSObject();
        for (var i = 0; i < 10; i++)
            parameters.PutInt($"key{i}", i * 1000);
        return parameters;
    }

    private static async Task<Connected> ConnectAsync(int port, string? zone)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(IPAddress.Loopback, port);
        var client = new Connected(new NetworkStream(socket, ownsSocket: true));
        if (zone == null)
            return client;
        await client.SendAsync(new SFSMessage(0, 0, new SFSObject().PutUtfString("api", "1.8.6").PutUtfString("cl", "load")));
        // The handshake's answer must be read off first, or the next read would take it for the
        // login's.
        await client.NextAsync();
        await client.SendAsync(new SFSMessage(0, 1, new SFSObject().PutUtfString("zn", zone).PutUtfString("un", "").PutUtfString("pw", "")));
        var login = await client.NextAsync();
        // A refused login stops the whole run here; otherwise it would show up later as dropped
        // requests.
        if (login.Params.ContainsKey("ec"))
            throw new InvalidOperationException($"The load client's login was refused: {login.Params}");
        return client;
    }

    private sealed class Connected(NetworkStream stream) : IDisposable
    {
        private readonly PacketReader m_reader = new();
        private readonly byte[] m_buffer = new byte[16384];

        public async Task SendAsync(SFSMessage message) => await stream.WriteAsync(PacketWriter.Write(message.ToObject()));

        public async Task<SFSMessage> NextAsync()
        {
            SFSObject envelope;
            // One read may bring part of a packet or several; m_reader keeps the remainder between
            // calls, so the stream is read only when no whole message is buffered.
            while (!m_reader.TryRead(out envelope))
            {
                var read = await stream.ReadAsync(m_buffer);
                if (read == 0)
                    throw new IOException("The server closed a load client's connection.");
                m_reader.Feed(m_buffer.AsSpan(0, read));
            }
            return SFSMessage.FromObject(envelope);
        }

        public async Task<(int Sent, List<double> Latencies)> RunAsync(Task start, int count, TimeSpan interval, TimeSpan offset)
        {
            var sentAt = new System.Collections.Concurrent.ConcurrentQueue<long>();
            var latencies = new List<double>(count);
            var stopReading = new CancellationTokenSource();
            var reading = Task.Run(async () =>
            {
                try
                {
                    while (latencies.Count < count)
                    {
                        // Cancelling ends the wait, not the read beneath it; the loop stops then,
                        // so no second read is started.
                        await NextAsync().WaitAsync(stopReading.Token);
                        sentAt.TryDequeue(out var at);
                        latencies.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException)
                {
                    // Dropped: what has not come back is counted by the caller.
                }
            });
            await start;
            await Task.Delay(offset);
            // Ticks are counted from the timer's creation, so time spent writing does not add to
            // the interval. Ticks missed during a slow write merge into one.
            using var timer = new PeriodicTimer(interval);
            var sent = 0;
            for (; sent < count; sent++)
            {
                // Queued before the write, so that even an immediate answer finds its send time.
                sentAt.Enqueue(Stopwatch.GetTimestamp());
                await stream.WriteAsync(Request);
                await timer.WaitForNextTickAsync();
            }
            // The grace period starts after the last send's tick. When all answers are in, the
            // reading task has already ended and nothing is waited for.
            stopReading.CancelAfter(TimeSpan.FromSeconds(5));
            // Only the reading task adds to latencies, so the list may be returned once that task
            // has finished.
            await reading;
            return (sent, latencies);
        }

        public void Dispose() => stream.Dispose();
    }
}
