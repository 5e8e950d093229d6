using System.Diagnostics;
using Velt.Engine;
using Velt.Sfs2x.Tests.Support;

namespace Velt.Tests.Core;

/// <summary>The demo's game-server screen, clicked through against a loopback game server.</summary>
public sealed class DemoLoginTests : IDisposable
{
    private readonly BootedGame m_game;
    private readonly LoopbackServer m_server = new();
    private readonly LogCapture m_log;

    public DemoLoginTests()
    {
        EngineLoop.Reset();
        m_game = BootedGame.CopyOf(DemoGameTests.DemoFolder);
        m_game.BootFirstScene();
        m_log = LogCapture.Begin();
    }

    public void Dispose()
    {
        // One test has already disposed the server when this runs, so LoopbackServer.Dispose has
        // to bear a second call.
        m_log.Dispose();
        m_server.Dispose();
        m_game.Dispose();
    }

    private static Transform Layer => UIRoot2d.GetInstance()!.midPriorityLayer!.Transform;

    /// <summary>
    /// Works only while the login screen is open: the result of Find is used without a null check.
    /// </summary>
    private static string Text(string path) => Layer.Find("LoginView/Login/" + path)!.SceneObject.GetComponent<TextLabel>()!.Text;

    private void OpenAndLogIn(string password) => OpenAndLogIn(m_server.Port, LoopbackServer.Zone, password);

    private static void OpenAndLogIn(int port, string zone, string password)
    {
        DemoGameTests.Click(Layer.Find("MainView/Panel/ServerButton")!);
        InputField Field(string name) => Layer.Find($"LoginView/Login/{name}Field")!.SceneObject.GetComponent<InputField>()!;
        // The defaults are checked before they are overwritten, so this helper needs a freshly
        // opened screen and cannot serve for a second attempt on the same one.
        Assert.Equal(("127.0.0.1:9933", "VeltDemo", true), (Field("Server").Text, Field("Zone").Text, Field("Password").IsPassword));
        Field("Server").Text = $"127.0.0.1:{port}";
        Field("Zone").Text = zone;
        Field("User").Text = "alice";
        Field("Password").Text = password;
        DemoGameTests.Click(Layer.Find("LoginView/Login/LoginButton")!);
    }

    /// <summary>
    /// Steps frames until the condition holds and fails after ten seconds with the text on screen
    /// and the log. The message is built on each pass, not just on failure, so Log.Sink must be a
    /// LogCapture during the whole wait.
    /// </summary>
    private static void FramesUntil(Func<bool> done, Func<string> seen)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the screen still shows: " + seen() + "; log: " + string.Join(" / ", ((LogCapture)Log.Sink).Entries.Select(e => e.Text)));
            BootedGame.Step();
            // Gives the server's side time to answer between frames instead of spinning.
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void The_screen_logs_in_and_shows_the_answers_of_echo_and_time()
    {
        OpenAndLogIn(m_server.Password);
        // The time answer is the second of the two lines, so once it shows, the echo line can be
        // read as well.
        FramesUntil(() => Text("Answers").Contains("time:"), () => Text("Status") + " / " + Text("Answers"));

        Assert.Equal("Logged in as alice in TestZone", Text("Status"));
        var answers = Text("Answers").Split('\n');
        Assert.Equal("echo: n=42, text=hello from Velt", answers[0]);
        Assert.Matches(@"^time: \d{13} ms, \d\d:\d\d:\d\d UTC$", answers[1]);
        // Just the first four messages are compared, so whatever the client sends later does not
        // matter here.
        var sent = m_server.Received.Take(4).Select(m => m.Action).ToArray();
        Assert.Equal([0, 1, 13, 13], sent.Select(a => (int)a));
        Assert.Empty(m_log.Lines(LogLevel.Error));

        DemoGameTests.Click(Layer.Find("LoginView/Login/BackButton")!);
        Assert.Equal(["MainView"], Layer.Children.Select(child => child.SceneObject.Name));
        // Leaving the screen must also remove the scene object named after RPCClientRunloop, not
        // just the view.
        Assert.Null(SceneObject.Find(nameof(RPCClientRunloop)));
    }

    [Fact]
    public void The_screen_logs_in_to_the_development_game_server_and_its_demo_handlers_answer()
    {
        // Port 0 lets the system pick a free port, which is then read back from the endpoint.
        using var server = Velt.Cli.Serve.Game.GameServer.Start(m_game.Source, 0, TextWriter.Null);
        OpenAndLogIn(server.Endpoint.Port, "VeltDemo", "secret");
        FramesUntil(() => Text("Answers").Contains("time:"), () => Text("Status") + " / " + Text("Answers"));

        Assert.Equal("Logged in as alice in VeltDemo", Text("Status"));
        var answers = Text("Answers").Split('\n');
        Assert.Equal("echo: n=42, text=hello from Velt", answers[0]);
        // In "time: 1234567890123 ms, ..." the piece at index 1 between spaces is the number.
        var now = long.Parse(answers[1].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        // The upper bound is read after the answer came in, so a server on the same clock cannot
        // be ahead of it.
        Assert.InRange(now, DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Empty(m_log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_wrong_password_or_a_server_that_is_gone_shows_on_the_status_line()
    {
        OpenAndLogIn("wrong");
        FramesUntil(() => Text("Status") == "Login refused", () => Text("Status"));
        Assert.Equal("", Text("Answers"));

        m_server.Dispose();
        // The screen is still open with its fields filled in, so pressing the button again is
        // enough to try the port that no longer answers.
        DemoGameTests.Click(Layer.Find("LoginView/Login/LoginButton")!);
        FramesUntil(() => Text("Status").StartsWith("Could not connect", StringComparison.Ordinal), () => Text("Status"));
        Assert.Equal($"Could not connect to 127.0.0.1:{m_server.Port}", Text("Status"));
    }
}
