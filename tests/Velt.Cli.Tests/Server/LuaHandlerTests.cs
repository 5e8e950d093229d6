/*
 * Runs Lua handlers in a server inside the test process and checks what clients receive and what
 * the server logs. The constructor writes the settings and two scripts and then starts the server;
 * xUnit builds a new instance for each test case, so user numbers and Lua state begin afresh.
 * Tests log in through GameClient, call handlers by name and read answers and pushes in order of
 * arrival, while failures are also looked up in the server folder's log.
 */
using Velt.Lua;
using Velt.Sfs2x.Data;

namespace Velt.Cli.Tests.Server;

/// <summary>Handlers written in Lua in a game's Server folder, served in this process: answers, conversions, failures, hooks, pushes and timers.</summary>
public sealed class LuaHandlerTests : IDisposable
{
    private const string Zone = "Tests";
    private readonly ServerFolder m_folder = new();

    public LuaHandlerTests()
    {
        m_folder.Write("Server/settings.json", """{"zone": "Tests", "anyUser": true, "users": {"alice": "secret"}}""");
        m_folder.Write("Server/a.lua", """
            function handlers.echo(user, params) return params end
            function handlers.kinds(user, params)
              return { small = 7, big = 1 << 40, fraction = 0.25, text = "hé", long = int64.new("9007199254740993"),
                       list = { 1, "two", { three = 3 } }, empty = {}, flag = false, who = user.name }
            end
            function handlers.fails(user, params)
              local nothing = nil
              return nothing.field
            end
            function handlers.sendsAFunction() return { deep = { f = print } } end
            function handlers.mixes() return { list = { 1, 2, x = 3 } } end
            function handlers.loops() local t = {} t.again = t return t end
            function handlers.quiet() end
            function handlers.stash(user, params) user.note = params.note return {} end
            function handlers.recall(user) return { note = user.note } end
            """);
        // Both scripts add to the same handlers table. In "later", the timer variable is declared
        // before server.every is called so that the callback can see it and cancel on the third
        // beat.
        m_folder.Write("Server/b.lua", """
            function server.onLogin(user, params)
              if params.banned then error("banned players stay out", 0) end
              return { welcome = "hi " .. user.name }
            end
            function server.onLeave(user) server.log("left:", user.name) end
            function handlers.later(user, params)
              server.after(0.05, function() server.push(user, "once", { v = params.v }) end)
              local n = 0
              local timer
              timer = server.every(0.02, function()
                n = n + 1
                server.push(user, "beat", { n = n })
                if n == 3 then timer:cancel() end
              end)
              return {}
            end
            function handlers.brokenTimer()
              server.after(0, function() error("the timer broke") end)
              return {}
            end
            """);
        // The scripts are loaded by the start, so both files have to be written first.
        m_folder.Start();
    }

    public void Dispose() => m_folder.Dispose();

    [Fact]
    public void AnswersKeepTheirTypesAndEchoKeepsWhatCameIn()
    {
        using var client = new GameClient(m_folder.Port);
        Assert.Equal("hi alice", client.LogIn(Zone, "alice", "secret").GetUtfString("welcome"));
        // 1L << 50 does not fit in 32 bits, so it has to travel as a long.
        var sent = new SFSObject().PutInt("i", -5).PutLong("l", 1L << 50).PutDouble("d", 1.5).PutUtfString("s", "x")
            .PutBool("b", true).PutSFSArray("a", new SFSArray().AddInt(1).AddUtfString("y")).PutSFSObject("o", new SFSObject().PutInt("k", 2));
        var back = client.Request("echo", sent);
        // Lua tables have no key order, so each key is compared on its own.
        Assert.Equal(sent.Keys.Order(), back.Keys.Order());
        // The text form includes the type, as in "(int) k: 2;", so a value that came back with
        // another type would fail as well.
        foreach (var key in sent.Keys)
            Assert.Equal(new SFSObject().Put(key, sent[key]).ToString(), new SFSObject().Put(key, back[key]).ToString());

        var kinds = client.Request("kinds");
        // The size of a Lua integer picks its type: 7 goes as an int, while 1 << 40 is too large
        // for that and goes as a long.
        Assert.Equal(SFSDataType.Int, kinds["small"].Type);
        Assert.Equal((SFSDataType.Long, (object)(1L << 40)), (kinds["big"].Type, kinds["big"].Data));
        Assert.Equal((SFSDataType.Double, (object)0.25), (kinds["fraction"].Type, kinds["fraction"].Data));
        // This is 2^53 + 1, which a double cannot hold, so a detour through a floating-point
        // number would change it.
        Assert.Equal((SFSDataType.Long, (object)9007199254740993L), (kinds["long"].Type, kinds["long"].Data));
        Assert.Equal("hé", kinds.GetUtfString("text"));
        // Lua's keys 1 to 3 become indexes 0 to 2, and each element keeps its own type.
        Assert.Equal("[(int) 0: 1; (utf_string) 1: two; (sfs_object) 2: {(int) three: 3;};]", kinds.GetSFSArray("list").ToString());
        // An empty table could be either kind; it is sent as an object.
        Assert.Equal(SFSDataType.SFSObject, kinds["empty"].Type);
        Assert.False(kinds.GetBool("flag"));
        Assert.Equal("alice", kinds.GetUtfString("who"));
    }

    /// <summary>
    /// Each pair is a command and the exact error text for both client and log. A path such as
    /// ".deep.f" leads to the offending value. "Guest#1" is the name given to the first user who
    /// logs in without one.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "fails", "handlers.fails failed for user 1 'Guest#1': Server/a.lua:8: attempt to index a nil value (local 'nothing')" },
        { "sendsAFunction", "the answer of handlers.sendsAFunction.deep.f: a function cannot be sent" },
        { "mixes", "the answer of handlers.mixes.list: a table is sent as an array (keys 1..n) or an object (string keys), not both at once" },
        { "loops", "the answer of handlers.loops.again: the table holds itself" },
        { "missing", "no handler for 'missing': add handlers.missing to a Server/*.lua file" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailingHandlerIsLoggedAndAnsweredAsAnErrorAndTheServerGoesOn(string command, string error)
    {
        using var client = new GameClient(m_folder.Port);
        client.LogIn(Zone);
        Assert.Equal(error, client.Request(command).GetUtfString("error"));
        // WaitForLog returns the matching line, and the traceback is looked for in that line and
        // the three after it.
        var logged = m_folder.WaitForLog(error);
        if (command == "fails")
            Assert.Contains("stack traceback", string.Join("\n", m_folder.Log.SkipWhile(line => line != logged).Take(4)));
        // The same connection must still get a proper answer after the failure.
        Assert.Equal(1, client.Request("echo", new SFSObject().PutInt("v", 1)).GetInt("v"));
    }

    [Fact]
    public void AHandlerThatReturnsNothingAnswersNothingAndUserTablesKeepWhatHandlersPutInThem()
    {
        using var client = new GameClient(m_folder.Port);
        client.LogIn(Zone);
        client.Request("stash", new SFSObject().PutUtfString("note", "kept"));
        // No answer is awaited. If "quiet" did send one, it would arrive ahead of that of "recall"
        // and fail the command check.
        client.Send("quiet");
        Assert.Equal("kept", client.Request("recall").GetUtfString("note"));
    }

    [Fact]
    public void TheLoginHookRefusesWithItsTextAndTheLeaveHookRuns()
    {
        using var client = new GameClient(m_folder.Port);
        // The hook raises its error with level 0, so Lua adds no file position and the client gets
        // the bare text. The same connection may then try again.
        var refused = client.TryLogIn(Zone, "bob", "", new SFSObject().PutBool("banned", true));
        Assert.Equal((Sfs2x.Client.SFSEvent.LoginError, "banned players stay out"), (refused.Type, refused.Params["errorMessage"]));
        client.LogIn(Zone, "bob");
        client.Logout();
        // server.log puts a tab between its arguments.
        m_folder.WaitForLog("left:\tbob");
    }

    [Fact]
    public void TimersPushAndRepeatUntilCancelledAndAFailingTimerIsLogged()
    {
        using var client = new GameClient(m_folder.Port);
        client.LogIn(Zone);
        client.Request("later", new SFSObject().PutInt("v", 9));
        // Beats are due at 0.02, 0.04 and 0.06 seconds and the single push at 0.05, so it comes
        // third.
        var pushes = Enumerable.Range(0, 4).Select(_ => client.Next(Sfs2x.Client.SFSEvent.ExtensionResponse)).ToList();
        Assert.Equal(["beat", "beat", "once", "beat"], pushes.Select(p => (string)p.Params["cmd"]!));
        Assert.Equal(9, ((SFSObject)pushes[2].Params["params"]!).GetInt("v"));
        client.Request("brokenTimer");
        Assert.Contains("the timer broke", m_folder.WaitForLog("a timer failed"));
        // Gives the server time to go on after the failed timer. A beat that had not been
        // cancelled would also show up in this pause and be taken instead of the echo's answer.
        Thread.Sleep(100);
        Assert.Equal(1, client.Request("echo", new SFSObject().PutInt("v", 1)).GetInt("v"));
    }
}
