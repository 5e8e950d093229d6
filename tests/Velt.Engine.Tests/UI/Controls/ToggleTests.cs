/*
 * Checks toggles on their own and in a group, by tapping them and comparing the changes they
 * report, in order, as text such as "A on". MakeToggles builds three toggles, A to C, whose
 * listeners write to m_changes. A group is given at creation or joined later, and decides which
 * other toggle goes off.
 */
using System.Numerics;
using Velt.Engine.Tests.UI.Events;

namespace Velt.Engine.Tests.UI.Controls;

public sealed class ToggleTests : PointerTest
{
    private readonly List<string> m_changes = new();

    // Three 100 x 100 toggles side by side at x = 440..540, 590..690, 740..840, each with a checkmark.
    private Toggle[] MakeToggles(ToggleGroup? group = null)
    {
        var canvas = EventCanvas();
        var toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            // Declared inside the loop, so each listener below keeps the name of its own toggle.
            var name = ((char)('A' + i)).ToString();
            var image = Add<Image>(name, canvas.Transform, new Vector2(100, 100), new Vector2(-150 + 150 * i, 0));
            var toggle = image.SceneObject.AddComponent<Toggle>();
            toggle.Checkmark = Add<Image>(name + " Check", image.Transform, new Vector2(50, 50));
            toggle.Group = group;
            toggle.ValueChanged.Add(on => m_changes.Add($"{name} {(on ? "on" : "off")}"));
            toggles[i] = toggle;
        }
        Frame();
        return toggles;
    }

    [Fact]
    public void A_click_switches_a_toggle_and_its_checkmark()
    {
        var toggle = MakeToggles()[0];
        Assert.False(toggle.Checkmark!.Enabled);

        Tap(490, 360);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Checkmark.Enabled);
        Tap(490, 360);
        // The quiet setter turns the checkmark on but adds nothing to m_changes.
        toggle.SetIsOnQuietly(true);

        Assert.Equal(new[] { "A on", "A off" }, m_changes);
        Assert.True(toggle.Checkmark.Enabled);
    }

    /// <summary>
    /// The taps hit A, B and B again. Switching to B reports A going off before B comes on. The
    /// last tap reports "B off" if the group allows none on; otherwise it changes nothing, and its
    /// empty entry is filtered out before the comparison.
    /// </summary>
    [Theory]
    [InlineData(false, "A on|A off,B on")]
    [InlineData(true, "A on|A off,B on|B off")]
    public void In_a_group_one_toggle_is_on_and_the_last_one_switches_off_only_when_allowed(bool allowSwitchOff, string expected)
    {
        var group = new SceneObject("Group").AddComponent<ToggleGroup>();
        group.AllowNoneOn = allowSwitchOff;
        var toggles = MakeToggles(group);

        var steps = new List<string>();
        foreach (var x in new[] { 490f, 640f, 640f })
        {
            m_changes.Clear();
            Tap(x, 360);
            steps.Add(string.Join(",", m_changes));
        }

        Assert.Equal(expected, string.Join("|", steps.Where(s => s.Length > 0)));
        Assert.Equal(allowSwitchOff ? null : toggles[1], group.ToggleOn);
    }

    [Fact]
    public void Joining_a_group_with_a_toggle_on_turns_the_others_off()
    {
        var toggles = MakeToggles();
        // Without a group both can be on together.
        toggles[0].IsOn = true;
        toggles[1].IsOn = true;
        var group = new SceneObject("Group").AddComponent<ToggleGroup>();
        m_changes.Clear();

        toggles[0].Group = group;
        // The newcomer wins: B stays on and A, which was there first, goes off. A joining the
        // empty group caused no change.
        toggles[1].Group = group;

        Assert.Equal(new[] { "A off" }, m_changes);
        // Turns off B, the one toggle still on, and leaves the group without a choice.
        group.TurnAllOff();
        Assert.Null(group.ToggleOn);
    }
}
