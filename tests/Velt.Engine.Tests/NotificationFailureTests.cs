/*
 * Checks that a behaviour whose notification throws neither loses its later notifications nor
 * disturbs a second behaviour. A and B are two recorders driven from creation through frames,
 * pause, focus and re-enabling to quitting, while a journal reaction makes one of A's
 * notifications throw.
 */
namespace Velt.Engine.Tests;

public sealed class NotificationFailureTests : EngineTest
{
    [Theory]
    [InlineData("OnCreated")]
    [InlineData("OnEnabled")]
    [InlineData("OnStart")]
    [InlineData("OnFixedStep")]
    [InlineData("OnFrame")]
    [InlineData("OnLateFrame")]
    [InlineData("OnDisabled")]
    [InlineData("OnApplicationPause(True)")]
    [InlineData("OnApplicationFocus(False)")]
    [InlineData("OnApplicationQuit")]
    [InlineData("OnDestroyed")]
    public void An_exception_in_a_notification_is_logged_and_every_behaviour_goes_on(string notification)
    {
        using var log = LogCapture.Begin();
        Clock.FixedDeltaTime = 0.25f;
        // Journal.Add stores the entry before it runs the reaction, so A's failing notification
        // still appears in its list. The reaction stays registered: OnFrame, for example, throws
        // in both steps.
        Journal.On($"A.{notification}", () => throw new InvalidOperationException($"broken {notification}"));

        var a = Recorder.On("A");
        var b = Recorder.On("B");
        EngineLoop.Step(0.25f);
        EngineLoop.Step(0.25f);
        EngineLoop.Pause(true);
        EngineLoop.Focus(false);
        a.Enabled = b.Enabled = false;
        a.Enabled = b.Enabled = true;
        EngineLoop.Quit();

        string[] everything =
        [
            "OnCreated", "OnEnabled", "OnStart", "OnFixedStep", "OnFrame", "OnLateFrame", "OnFixedStep", "OnFrame", "OnLateFrame",
            "OnApplicationPause(True)", "OnApplicationFocus(False)", "OnDisabled", "OnEnabled", "OnApplicationQuit", "OnDisabled", "OnDestroyed",
        ];
        Assert.Equal(everything.Select(n => $"B.{n}"), Journal.Of("B"));
        Assert.Equal(everything.Select(n => $"A.{n}"), Journal.Of("A"));
        // How many errors there are depends on the case, since OnEnabled comes twice but OnStart
        // once, so only their text is checked.
        var errors = log.Lines(LogLevel.Error);
        Assert.NotEmpty(errors);
        Assert.All(errors, line => Assert.Contains($"broken {notification}", line));
        Assert.True(a.IsDestroyed && b.IsDestroyed);
    }
}
