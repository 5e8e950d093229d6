/*
 * Builds a small shop game in a temporary folder and checks how purchase and network settings
 * reach it. The constructor writes a game whose Lua script logs its version and network state and
 * then starts a purchase, so the outcome can be read from the "shop:" lines. Run starts velt as a
 * child process on that game, while the option, guide and damaged-bytes tests call the command or
 * the settings reader inside the test process. Tests that need a services file write it into the
 * game folder before running.
 */
using Velt.Cli.Run;

namespace Velt.Cli.Tests;

/// <summary>velt run setting up the simulated services and network from the game's services.json and the command line.</summary>
public sealed class RunServicesTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "velt-services-" + Guid.NewGuid().ToString("N"));

    private string Data => Path.Combine(m_root, "data");

    private string Game => Path.Combine(m_root, "shop");

    /// <summary>
    /// Runs before each test case and leaves out the services file, so a case without one plays
    /// with no file settings. The version 2.4.0 given here is what the tests later look for in the
    /// game's log.
    /// </summary>
    public RunServicesTests()
    {
        Write("game.json", """{"version": 1, "devVersion": "2.4.0", "firstScene": "First.json"}""");
        Write("First.json", """
            {"objects": [{"name": "UIRoot2d", "components": [{"type": "UIRoot2d"}, {"type": "CanvasScaler"}]},
                         {"name": "GameApplication", "components": [{"type": "KivGameApplication"}]}]}
            """);
        // The callbacks turn the purchase's outcome into one log line: a nil argument gives
        // "bought", otherwise code and description are joined, so code 7 with "card declined" logs
        // "shop: 7 card declined". They are set before StartPurchase so that the outcome finds
        // them in place.
        Write("Lua/App/Main.lua", """
            local E = Velt.Engine
            function Main()
              E.Log.Info("shop: version " .. Velt.DeviceUtil.Version .. ", network " .. Velt.Reachability.Instance().CurNetStatus)
              local purchase = Velt.SDKCenter.GetPurchase()
              purchase.DidPurchaseFinishedCallback = function(e)
                E.Log.Info("shop: " .. (e == nil and "bought" or (e.Code .. " " .. e.Description)))
              end
              purchase.DidPurchaseCancelCallback = function() E.Log.Info("shop: cancelled") end
              purchase:Prepare()
              purchase:SetOtherInfo("ProductId", "coins_100")
              purchase:StartPurchase()
            end
            """);
    }

    public void Dispose()
    {
        // The guide test configures the simulation inside the test process, so its static settings
        // are reset here before they can reach another test.
        ServiceSimulation.Reset();
        if (Directory.Exists(m_root))
            Directory.Delete(m_root, recursive: true);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(Game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private VeltProcess.Result Run(params string[] options) =>
        VeltProcess.Run(Data, ["run", Game, "--headless", "200", "--writable", Path.Combine(m_root, "writable"), .. options]);

    [Fact]
    public void The_game_buys_with_the_outcome_of_its_services_file_and_the_command_line_goes_over_it()
    {
        Write(ServiceSettingsFile.FileName, """{"purchase": {"outcome": "failure", "failureCode": 7, "failureText": "card declined"}}""");

        var fromFile = Run();
        // The services file still says failure, so "shop: cancelled" in this run can only come
        // from the command line's value replacing the file's.
        var overridden = Run("--service", "purchase.outcome=cancel", "--network", "offline");

        Assert.True(fromFile.ExitCode == 0, fromFile.Errors);
        Assert.Contains("velt run: simulated services: purchase.outcome=failure, purchase.failureCode=7, purchase.failureText=card declined",
            fromFile.Output);
        Assert.Contains("shop: 7 card declined", fromFile.Output);
        // The first run sets no network, so only the text before the network value is compared;
        // the second run asks for offline and expects 0.
        Assert.Contains(fromFile.Output, line => line.StartsWith("shop: version 2.4.0, network ", StringComparison.Ordinal));
        Assert.True(overridden.ExitCode == 0, overridden.Errors);
        Assert.Contains("shop: cancelled", overridden.Output);
        Assert.Contains("shop: version 2.4.0, network 0", overridden.Output);
    }

    [Theory]
    [InlineData("{\"purchase\": {\"outcome\": \"pending\"", "is not JSON: ")]
    [InlineData("[1, 2]", "holds no object of services")]
    [InlineData("{\"purchase\": {\"outcome\": true}}", "purchase.outcome holds true, not a text or a whole number")]
    [InlineData("{\"purchase\": {\"colour\": \"red\"}}", "no service setting is called \"purchase.colour\"")]
    public void A_damaged_services_file_stops_the_run_with_its_path_and_the_reason(string content, string reason)
    {
        Write(ServiceSettingsFile.FileName, content);

        var run = Run();

        Assert.Equal(1, run.ExitCode);
        // The reason is matched as part of the error, so a case can stop where variable text
        // begins, as "is not JSON: " does before the parser's details.
        Assert.Contains($"velt run: {Path.Combine(Game, ServiceSettingsFile.FileName)}: {reason}", run.Errors);
        // The script logs a "shop:" line first thing in Main, so the absence of one shows the
        // game's script did not get that far.
        Assert.DoesNotContain(run.Output, line => line.StartsWith("shop:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--service", "purchase.outcome", "--service: takes KEY=VALUE, such as purchase.outcome=pending, not \"purchase.outcome\"")]
    [InlineData("--service", "purchase.outcome=later", "--service: purchase.outcome takes one of success|cancel|failure|pending, not \"later\"")]
    [InlineData("--network", "wifi", "--network: takes offline, carrier or lan, not \"wifi\"")]
    public void A_bad_service_or_network_option_is_a_usage_error_naming_it(string option, string value, string message)
    {
        var errors = new StringWriter();

        Assert.Equal(2, VeltCommand.Invoke(["run", Game, "--headless", "1", option, value], new StringWriter(), errors));
        Assert.Contains(message, errors.ToString());
    }

    [Fact]
    public void The_guides_services_file_is_read_and_every_setting_in_it_is_taken()
    {
        var guide = File.ReadAllText(Path.Combine(VeltProcess.RepositoryRoot, "docs", "services.md"));
        // Takes the lines between the first json fence after the marker and its closing fence. If
        // the marker is gone from the guide, IndexOf gives -1 and the slice throws, so the test
        // fails rather than reading another block.
        var json = string.Join('\n', guide[guide.IndexOf("<!-- services-json -->", StringComparison.Ordinal)..].Split('\n')
            .SkipWhile(l => !l.StartsWith("```json", StringComparison.Ordinal)).Skip(1).TakeWhile(l => !l.StartsWith("```", StringComparison.Ordinal)));

        var settings = ServiceSettingsFile.Parse(System.Text.Encoding.UTF8.GetBytes(json), out var problem);

        Assert.True(settings != null, problem);
        // The count is tied to the guide's example: adding or removing a setting there means
        // changing it here.
        Assert.Equal(6, settings.Count);
        // Configure answers null for a setting it takes, so a name or value in the guide that the
        // simulation refuses fails here.
        Assert.All(settings, setting => Assert.Null(ServiceSimulation.Configure(setting.Key, setting.Value)));
    }

    [Fact]
    public void Damaged_services_files_never_throw_out_of_the_reader()
    {
        // A fixed seed repeats the same damaged inputs on each run, so a failure can be
        // reproduced.
        var random = new Random(19);
        var seed = """{"account": {"login": "failure", "failureCode": -3}, "purchase": {"outcome": "pending", "products": "a=1"}}"""u8.ToArray();
        for (var round = 0; round < 3000; round++)
        {
            var bytes = (byte[])seed.Clone();
            // Next leaves out its upper bound, so one to five bytes are overwritten; the cut below
            // adds 1 to the length so that both an empty and an uncut input can occur.
            for (var change = random.Next(1, 6); change > 0; change--)
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            var cut = bytes.AsSpan(0, random.Next(bytes.Length + 1));

            var settings = ServiceSettingsFile.Parse(cut, out var problem);

            // Some damaged inputs still parse, so either result is accepted, but a null result
            // must come with a reason.
            Assert.True(settings != null || problem.Length > 0);
        }
        // Zero bytes are not valid JSON either, so the message is checked too: it shows that the
        // size was the ground for refusal.
        Assert.Null(ServiceSettingsFile.Parse(new byte[70_000], out var tooBig));
        Assert.Contains("at most", tooBig);
    }
}
