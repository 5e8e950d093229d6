/*
 * Checks the Lua-facing network watcher with a forced status in place of the real network. The
 * constructor creates the singleton's root object, forces the local network and installs two
 * callbacks that append to the Lua table seen. Tests then change the forced status, step or pause
 * the engine, and read the calls back in order through Seen.
 */
using Velt.Engine;
using Velt.Lua;

namespace Velt.Tests.Net;

/// <summary>Scripts watching the network's reachability and the application's resume, with the status forced as the runner forces it.</summary>
public sealed class ReachabilityTests : IDisposable
{
    private readonly LuaState m_state = new();

    public ReachabilityTests()
    {
        EngineLoop.Reset();
        // The root must exist before the script asks for the instance, which is expected to become
        // its child.
        _ = new SceneObject(ComponentSingleton.RootObjectName);
        // Forced before the watcher is created, so that it starts from status 2 and the first
        // check finds no change.
        Network.ForcedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        LuaBindings.Register(m_state);
        m_state.DoString("""
            seen = {}
            reach = Velt.Reachability.Instance()
            reach.DidStatusChangeCallback = function(last, cur) seen[#seen + 1] = last .. ">" .. cur end
            reach.DidApplicationNotPauseCallback = function() seen[#seen + 1] = "resumed" end
            """);
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        m_state.Dispose();
    }

    /// <summary>
    /// An empty text means that no callback has run; "2&gt;1" is one change from the local network
    /// to carrier data.
    /// </summary>
    private string Seen() => (string)m_state.DoString("return table.concat(seen, ' ')")[0]!;

    private static void Frames(int count, float delta = 0.1f)
    {
        for (var i = 0; i < count; i++)
            EngineLoop.Step(delta);
    }

    [Fact]
    public void A_change_is_reported_once_within_about_an_interval_and_CurNetStatus_sees_it_at_once()
    {
        Frames(2);
        Network.ForcedReachability = NetworkReachability.ReachableViaCarrierDataNetwork;

        // The property reads the current status directly, while the callback waits for the next
        // timed check, so the two differ for a moment.
        Assert.Equal(1, Convert.ToInt32(m_state.DoString("return reach.CurNetStatus")[0]));
        Assert.Equal("", Seen());
        Frames(10);

        Assert.Equal("2>1", Seen());
        Frames(20);
        Assert.Equal("2>1", Seen());
    }

    [Fact]
    public void A_change_that_reverts_within_one_interval_is_not_reported()
    {
        // 1.1 s pass first, so the 0.3 s outage that follows falls between two checks. The watcher
        // compares the status only at its checks and therefore never sees it.
        Frames(11);
        Network.ForcedReachability = NetworkReachability.NotReachable;
        Frames(3);
        Network.ForcedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Frames(20);

        Assert.Equal("", Seen());
    }

    [Fact]
    public void With_an_interval_of_0_every_frame_checks_and_with_time_stopped_none_does()
    {
        m_state.DoString("reach.TimeInternal = 0");
        Network.ForcedReachability = NetworkReachability.NotReachable;
        Frames(1);
        Network.ForcedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Frames(1);
        Assert.Equal("2>0 0>2", Seen());

        m_state.DoString("reach.TimeInternal = 1");
        Clock.TimeScale = 0;
        Network.ForcedReachability = NetworkReachability.NotReachable;
        // 3 s of frames would hold several checks at an interval of 1, but the interval counts
        // scaled time, which stands still.
        Frames(30);
        Assert.Equal("2>0 0>2", Seen());
    }

    [Fact]
    public void Pausing_calls_nothing_and_resuming_calls_the_resume_callback_once()
    {
        EngineLoop.Pause(true);
        Assert.Equal("", Seen());
        EngineLoop.Pause(false);

        Assert.Equal("resumed", Seen());
        Assert.Same(Reachability.Instance().SceneObject.Transform.Parent, SceneObject.Find(ComponentSingleton.RootObjectName)!.Transform);
    }

    [Fact]
    public void Without_a_forced_value_the_interfaces_answer_and_the_device_facts_agree()
    {
        Network.ForcedReachability = null;
        // The real status depends on the machine, so the script's answers are compared with it and
        // not with a fixed value.
        var status = Network.Reachability;

        Assert.Equal(status != NetworkReachability.NotReachable, m_state.DoString("return Velt.DeviceUtil.NetAvailable")[0]);
        Assert.Equal(status == NetworkReachability.ReachableViaLocalAreaNetwork, m_state.DoString("return Velt.DeviceUtil.IsWifi")[0]);
        Network.ForcedReachability = NetworkReachability.NotReachable;
        Assert.Equal(false, m_state.DoString("return Velt.DeviceUtil.NetAvailable")[0]);
    }
}
