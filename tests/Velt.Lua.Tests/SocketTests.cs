/*
 * Drives the socket library from Lua scripts over loopback connections and compares the returned
 * values or raised messages. Where a script blocks in a call, a Peer answers from its own thread;
 * elsewhere one script holds both ends and relies on timeouts, select or data already queued. Run
 * returns results and Fails returns the message of an expected error. Ports are picked by the
 * system and passed into the scripts, so tests do not compete for a fixed number.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velt.Lua.Modules.Socket;

namespace Velt.Lua.Tests;

/// <summary>
/// socket.core and socket through Lua, against servers the tests start on 127.0.0.1: a C# peer on its own
/// thread where the script blocks, and Lua servers in the same state where the script runs a frame loop.
/// </summary>
public sealed class SocketTests : IDisposable
{
    private readonly LuaState m_state = new();

    public SocketTests()
    {
        // Opening the core comes first because the socket module is built on it. The script
        // assigns socket without local, so later chunks in the same state can use it.
        LuaSocketCore.Open(m_state);
        m_state.DoString("socket = require 'socket'");
    }

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// Whole doubles become longs so that expected counts and ports can be written as 4L;
    /// fractions, strings, booleans and null pass through unchanged.
    /// </summary>
    private object?[] Run(string code) =>
        m_state.DoString(code, "=socket").Select(v => v is double d && Math.Floor(d) == d ? (object)(long)d : v).ToArray();

    /// <summary>
    /// Fails the test if the script finishes without an error, so it suits only misuse that raises,
    /// not calls that return nil and a reason.
    /// </summary>
    private string Fails(string code) => Assert.Throws<LuaException>(() => m_state.DoString(code, "=socket")).LuaMessage;

    /// <summary>A TCP peer on 127.0.0.1 that runs <paramref name="talk"/> with the first client, on its own thread.</summary>
    private sealed class Peer : IDisposable
    {
        /// <summary>
        /// Port 0 asks the system for a free port.
        /// </summary>
        private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
        private readonly Thread m_thread;

        public Peer(Action<NetworkStream> talk)
        {
            // Listening starts before the thread does, so Port can be read at once and a client
            // may connect before AcceptTcpClient is reached; the system queues the connection.
            m_listener.Start();
            Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
            m_thread = new Thread(() =>
            {
                // An exception that escapes a thread ends the whole test process, so the ones an
                // early disconnect causes are caught here. Others still escape.
                try
                {
                    // Leaving this block closes the connection, so a script sees "closed" once
                    // talk returns and the data is read.
                    using var client = m_listener.AcceptTcpClient();
                    talk(client.GetStream());
                }
                catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
                {
                    // The peer went away early: the script's side of the test sees it and says so.
                }
            }) { IsBackground = true };
            m_thread.Start();
        }

        public int Port { get; }


        /// <summary>Lets the peer finish its talk first (a loaded machine may start its thread late), then stops listening.</summary>
        public void Dispose()
        {
            // If no client ever connected, the thread is still waiting in AcceptTcpClient. The
            // join then gives up after ten seconds, and Stop makes the accept throw, which the
            // thread catches.
            m_thread.Join(TimeSpan.FromSeconds(10));
            m_listener.Stop();
        }
    }

    /// <summary>
    /// Latin1 maps each character from 0 to 255 to one byte, so binary data survives unchanged in
    /// both directions.
    /// </summary>
    private static void Write(NetworkStream stream, string text) => stream.Write(Encoding.Latin1.GetBytes(text));

    /// <summary>
    /// Returns only when the other side stops sending, so the script must shut down or close its
    /// socket.
    /// </summary>
    private static string ReadAll(NetworkStream stream)
    {
        using var all = new MemoryStream();
        stream.CopyTo(all);
        return Encoding.Latin1.GetString(all.ToArray());
    }

    [Fact]
    public void ReadsLinesCountsAndAllAsTheServerSendsThem()
    {
        // The pause splits "world" across two sends, so the line has to be assembled from separate
        // reads. Shutting down only the sending side ends '*a', and the last sleep keeps the
        // connection open while the script asks for the peer's name.
        using var peer = new Peer(stream =>
        {
            Write(stream, "hello\r\nwor");
            Thread.Sleep(50);
            Write(stream, "ld\nabcdefgh");
            Write(stream, "tail bytes");
            stream.Socket.Shutdown(SocketShutdown.Send);
            Thread.Sleep(200);
        });
        // The scripts cut tostring at the colon because only the class before it is predictable. A
        // line loses its "\r\n" or "\n", a count may be given as the string '5', and the prefix
        // '>>' does not count towards the three bytes read.
        Assert.Equal(new object?[] { "tcp{master}", "tcp{client}", "hello", "world", "abcde", ">>fgh", "tail bytes", "127.0.0.1", (long)peer.Port, "inet" },
            Run($"""
                local c = socket.tcp()
                local before = tostring(c):match('^[^:]+')
                assert(c:connect('127.0.0.1', {peer.Port}))
                local after = tostring(c):match('^[^:]+')
                local a, b, n = c:receive('*l'), c:receive(), c:receive('5')
                local prefixed = c:receive(3, '>>')
                local rest = c:receive('*a')
                local ip, port, family = c:getpeername()
                c:close()
                return before, after, a, b, n, prefixed, rest, ip, port, family
                """));
    }

    [Fact]
    public void TimeoutsGivePartialResultsThatTheNextCallCompletes()
    {
        // Holds back the rest of the line until the script has seen both timeouts; the peer waits
        // at most ten seconds, so a failed test cannot hang it.
        using var go = new SemaphoreSlim(0);
        using var peer = new Peer(stream =>
        {
            Write(stream, "abc");
            go.Wait(TimeSpan.FromSeconds(10));
            Write(stream, "def\n");
            Thread.Sleep(200);
        });
        // The partial result takes "abc" out of the buffer, so the second timeout has only "" to
        // give. c is left global because the next Run goes on with the same connection.
        Assert.Equal(new object?[] { null, "timeout", "abc", null, "timeout", "" }, Run($"""
            c = assert(socket.connect('127.0.0.1', {peer.Port}))
            c:settimeout(1)
            local line, err, partial = c:receive('*l')
            c:settimeout(0.1, 't')
            local _, err2, partial2 = c:receive(10)
            return line, err, partial, nil, err2, partial2
            """));
        go.Release();
        // Handing the earlier partial back as the prefix gives the whole line. The total limit set
        // with 't' is lifted first, or its 0.1 seconds would still apply.
        Assert.Equal(new object?[] { "abcdef" }, Run("c:settimeout(5) c:settimeout(nil, 't') local l = c:receive('*l', 'abc') c:close() return l"));
    }

    [Fact]
    public void APeerThatClosesGivesClosedWithWhatCameBefore()
    {
        using var peer = new Peer(stream => Write(stream, "xy"));
        // The peer sends two bytes and closes. A request for 2^40 bytes must then end with those
        // two as the partial result, and the next read finds nothing left.
        Assert.Equal(new object?[] { null, "closed", "xy", null, "closed", "" }, Run($"""
            local c = assert(socket.connect('127.0.0.1', {peer.Port}))
            c:settimeout(5)
            local _, err, partial = c:receive(2^40)
            local line, err2, partial2 = c:receive('*l')
            return nil, err, partial, line, err2, partial2
            """));
    }

    [Fact]
    public void SendsTheRangeAskedForAndCountsIt()
    {
        var received = "";
        // The block ends before received is checked because Dispose waits for the peer's thread,
        // which assigns it once ReadAll is done.
        using (var peer = new Peer(stream => received = ReadAll(stream)))
        {
            // send returns the index of the last byte sent, not a count: 2 to 4 sends "bcd" and
            // gives 4. The empty range 3 to 2 sends nothing and gives 2. The statistics count
            // bytes, 3 + 6 + 0 = 9.
            Assert.Equal(new object?[] { 4L, 6L, 2L, 9L }, Run($"""
                local c = assert(socket.connect('127.0.0.1', {peer.Port}))
                local last = c:send('abcdef', 2, 4)
                local all = c:send('\0\255xyz!')
                local none = c:send('abc', 3, 2)
                c:shutdown('send')
                local inBytes, outBytes = c:getstats()
                c:close()
                return last, all, none, outBytes
                """));
        }
        Assert.Equal("bcd\0\u00ffxyz!", received);
    }

    [Fact]
    public void ClosedPortsAndUnknownHostsGiveTheTextsScriptsTest()
    {
        // Listening and stopping yields a port that was free a moment ago, so connecting to it is
        // refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Assert.Equal(new object?[] { null, "connection refused", null, "connection refused", "host not found" }, Run($"""
            local ok, err = socket.tcp():connect('127.0.0.1', {port})
            local c, err2 = socket.connect('127.0.0.1', {port})
            local _, err3 = socket.dns.toip('no-such-host.invalid')
            return ok, err, c, err2, err3
            """));
    }

    [Fact]
    public void AGameLoopConnectsAcceptsAndTalksWithoutEverBlocking()
    {
        // Client and server share one thread, so a call that waited for the other end would stall
        // both. An unfinished connect returns 'timeout'; once select reports the client writable,
        // a second connect call confirms the result. Partial text of the answer goes back in as
        // the prefix in the next frame. 2000 frames of 5 ms give the exchange at least ten seconds
        // before the missing answer fails the comparison.
        Assert.Equal(new object?[] { "hello from the client", "and back", true }, Run("""
            local server = assert(socket.bind('127.0.0.1', 0))
            server:settimeout(0)
            local _, port = server:getsockname()
            local client = socket.tcp()
            client:settimeout(0)
            local ok, err = client:connect('127.0.0.1', port)
            assert(ok or err == 'timeout', err)
            local accepted, heard, answer, partial = nil, nil, nil, ''
            local sent = false
            for frame = 1, 2000 do
              if not accepted then
                accepted = server:accept()
                if accepted then accepted:settimeout(0) end
              end
              if not ok then
                local _, writable = socket.select(nil, { client }, 0)
                if writable[client] then ok = assert(client:connect('127.0.0.1', port)) end
              end
              if ok and not sent then
                assert(client:send('hello from the client\n'))
                sent = true
              end
              if accepted and not heard then
                local line, e, part = accepted:receive('*l')
                heard = line
                assert(line or e == 'timeout', e)
                if heard then accepted:send('and back\n') end
              end
              if heard then
                local line, e, part = client:receive('*l', partial)
                if line then answer = line break end
                partial = part
              end
              socket.sleep(0.005)
            end
            local timeoutOfIdle = select(3, socket.select({ server }, nil, 0))
            client:close() accepted:close() server:close()
            return heard, answer, timeoutOfIdle == 'timeout'
            """));
    }

    [Fact]
    public void SelectReportsReadableBufferedAndTimedOutSockets()
    {
        // The readable table holds the sockets both by position and as keys, hence #readable and
        // readable[client]. Reading 'one' leaves 'two' buffered, which dirty reports. The
        // subtraction checks that select still returns three values when given a closed socket, so
        // 3 - 3 is 0.
        Assert.Equal(new object?[] { 1L, true, 0L, "timeout", "one", true, 0L, "closed" }, Run("""
            local server = assert(socket.bind('127.0.0.1', 0))
            local _, port = server:getsockname()
            local client = assert(socket.connect('127.0.0.1', port))
            local peer = assert(server:accept())
            peer:send('one\ntwo\n')
            local readable, _, err = socket.select({ client, server }, nil, 5)
            local count, named = #readable, readable[client]
            client:settimeout(5)
            local first = client:receive()
            -- 'two' is already in the buffer: ready at once, whatever the system says.
            local dirty = client:dirty()
            local idle, _, idleErr = socket.select({ server }, {}, 0.05)
            client:close()
            local _, closedErr = client:send('x')
            peer:close() server:close()
            return count, named, #idle, idleErr, first, dirty, select('#', socket.select({ client }, nil, 0)) - 3, closedErr
            """));
    }

    [Fact]
    public void UdpSendsToReceivesFromAndConnectsToAPeer()
    {
        // setpeername fixes the peer, so send needs no address, and '*' removes it again; the
        // class in tostring follows each change. The oversized 1e9 limit must be accepted, while a
        // limit of 4 cuts the seven-byte 'cut off' to four.
        Assert.Equal(new object?[] { "ping", "127.0.0.1", true, "udp{connected}", "pong", "udp{unconnected}", null, "timeout", 4L }, Run("""
            local a, b = socket.udp(), socket.udp()
            assert(a:setsockname('127.0.0.1', 0))
            assert(b:setsockname('127.0.0.1', 0))
            local aip, aport = a:getsockname()
            local _, bport = b:getsockname()
            a:settimeout(5) b:settimeout(5)
            assert(b:sendto('ping', aip, aport))
            local data, fromIp, fromPort = a:receivefrom(1e9)
            assert(a:setpeername('127.0.0.1', bport))
            local connectedClass = tostring(a):match('^[^:]+')
            assert(a:send('pong'))
            local back = b:receive()
            assert(a:setpeername('*'))
            local unconnectedClass = tostring(a):match('^[^:]+')
            a:settimeout(0)
            local none, err = a:receive()
            assert(b:sendto('cut off', aip, aport))
            a:settimeout(5)
            local cut = #a:receive(4)
            return data, fromIp, fromPort == bport, connectedClass, back, unconnectedClass, none, err, cut
            """));
    }

    [Fact]
    public void DnsTimeAndTheLuaLayerOnTop()
    {
        // socket and socket.core must be the same table, so functions added by the Lua layer are
        // found on both. skip(1, 'a', 'b') drops one value and returns 'b'.
        Assert.Equal(new object?[] { "127.0.0.1", "127.0.0.1", true, true, true, "LuaSocket 3.1.0", "b" }, Run("""
            local ip, resolved = socket.dns.toip('localhost')
            local name = socket.dns.tohostname('127.0.0.1')
            local t0 = socket.gettime()
            socket.sleep(0.01)
            return ip, resolved.ip[1], type(name) == 'string' and type(socket.dns.gethostname()) == 'string',
              socket.gettime() > t0, package.loaded['socket.core'] == socket, socket._VERSION, socket.skip(1, 'a', 'b')
            """));
        // The try function raises when its first argument is nil, after running the finalizer, and
        // protect turns that into nil and 'boom'. finalized is read only after guarded(nil) has
        // run. With true nothing is raised and 7 comes back.
        Assert.Equal(new object?[] { null, "boom", true, 7L }, Run("""
            local finalized = false
            local try = socket.newtry(function() finalized = true end)
            local guarded = socket.protect(function(x) try(x, 'boom') return 7 end)
            local a, b = guarded(nil)
            return a, b, finalized, guarded(true)
            """));
        // protect converts only errors raised by try; an ordinary error passes through it to the
        // caller.
        Assert.Contains("plain error", Fails("socket.protect(function() error('plain error') end)()"));
    }

    /// <summary>
    /// These mistakes raise instead of returning nil and a reason. The extra parentheses around
    /// select(2, ...) cut its results to the port alone. In the receive rows the connection
    /// completes without accept, so the pattern is checked on a connected socket.
    /// </summary>
    [Theory]
    [InlineData("socket.tcp().listen(socket.udp())", "bad argument #1 to 'listen' (tcp{master} expected, got udp{unconnected})")]
    [InlineData("socket.udp():accept()", "attempt to call a nil value (method 'accept')")]
    [InlineData("local s = assert(socket.bind('127.0.0.1', 0)) local c = socket.connect('127.0.0.1', (select(2, s:getsockname()))) c:receive(-1)", "invalid receive pattern")]
    [InlineData("local s = assert(socket.bind('127.0.0.1', 0)) local c = socket.connect('127.0.0.1', (select(2, s:getsockname()))) c:receive('*x')", "invalid receive pattern '*x'")]
    [InlineData("socket.tcp():settimeout(1, 'q')", "invalid timeout mode 'q'")]
    [InlineData("socket.tcp():setoption('no-such', true)", "unsupported option 'no-such'")]
    [InlineData("socket.tcp():connect('127.0.0.1', 70000)", "port 70000 is not 0 to 65535")]
    [InlineData("socket.select(5)", "bad argument #1 to 'select' (table expected, got number)")]
    public void MisuseRaisesNamingTheArgument(string code, string message) => Assert.Contains(message, Fails(code));

    [Fact]
    public void FailedOperationsReturnNilAndTheReason()
    {
        Assert.Equal(new object?[] { null, "address already in use", null, "closed", 1L, true, -1L, "timeout" }, Run("""
            local first = assert(socket.bind('127.0.0.1', 0))
            local _, port = first:getsockname()
            local second = socket.tcp()
            local ok, err = second:bind('127.0.0.1', port)
            local closed = socket.tcp()
            closed:close()
            local ok2, err2 = closed:connect('127.0.0.1', port)
            local anyIp, anyPort = socket.tcp():getsockname()
            assert(anyIp == '0.0.0.0' and anyPort == 0, anyIp)
            local set = first:setoption('keepalive', true)
            local got = first:getoption('keepalive')
            first:settimeout(0)
            local none, err3 = first:accept()
            return ok, err, ok2, err2, set, got, closed:getfd(), err3
            """));
    }
}
