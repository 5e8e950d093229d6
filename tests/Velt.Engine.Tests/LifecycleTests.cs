/*
 * Checks which notifications behaviours get, in what order, and when creating, enabling and
 * destroying take effect. Recorders write each notification to the Journal; a test changes
 * something, steps the loop and compares what Journal.Take returns, which also empties the journal
 * for the next check. Creating and switching activity notify at once, whereas starting and
 * destroying wait for a step. Pause, focus and quit are raised directly on EngineLoop, without a
 * step.
 */
namespace Velt.Engine.Tests;

public sealed class LifecycleTests : EngineTest
{
    // One fixed step per frame, so each frame reads the same.
    private const float Frame = 0.25f;

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one of them.
    /// </summary>
    public LifecycleTests() => Clock.FixedDeltaTime = Frame;

    [Fact]
    public void A_behaviour_gets_its_notifications_in_order_over_its_life()
    {
        var a = Recorder.On("A");
        // Both come while the component is being added; OnStart waits for the first step.
        Assert.Equal(["A.OnCreated", "A.OnEnabled"], Journal.Take());

        EngineLoop.Step(Frame);
        Assert.Equal(["A.OnStart", "A.OnFixedStep", "A.OnFrame", "A.OnLateFrame"], Journal.Take());
        EngineLoop.Step(Frame);
        Assert.Equal(["A.OnFixedStep", "A.OnFrame", "A.OnLateFrame"], Journal.Take());

        a.Enabled = false;
        EngineLoop.Step(Frame);
        // A disabled behaviour gets nothing from the frame, so its one entry is the disabling
        // itself.
        Assert.Equal(["A.OnDisabled"], Journal.Take());
        Assert.False(a.IsActiveAndEnabled);

        a.Enabled = true;
        EngineLoop.Step(Frame);
        Assert.Equal(["A.OnEnabled", "A.OnFixedStep", "A.OnFrame", "A.OnLateFrame"], Journal.Take());

        // Destroy only marks the object. It still gets the whole next frame, and is disabled and
        // destroyed at the end of it.
        a.SceneObject.Destroy();
        Assert.False(a.IsDestroyed);
        Assert.Empty(Journal.Take());
        EngineLoop.Step(Frame);
        Assert.Equal(["A.OnFixedStep", "A.OnFrame", "A.OnLateFrame", "A.OnDisabled", "A.OnDestroyed"], Journal.Take());
        Assert.True(a.IsDestroyed);
        Assert.True(a.SceneObject.IsDestroyed);

        EngineLoop.Step(Frame);
        Assert.Empty(Journal.Take());
    }

    [Fact]
    public void An_inactive_object_creates_its_behaviours_but_enables_and_starts_them_only_once_active()
    {
        var parent = new SceneObject("A");
        parent.SetActive(false);
        parent.AddComponent<Recorder>();
        var child = new SceneObject("B", parent.Transform);
        child.AddComponent<Recorder>();
        Assert.Equal(["A.OnCreated", "B.OnCreated"], Journal.Take());
        // The child's own switch is on; it is the parent that keeps it inactive.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        EngineLoop.Step(Frame);
        Assert.Empty(Journal.Take());

        parent.SetActive(true);
        // Enabling comes straight from SetActive, parent before child, while OnStart waits for the
        // step.
        Assert.Equal(["A.OnEnabled", "B.OnEnabled"], Journal.Take());
        EngineLoop.Step(Frame);
        // The loop finishes one phase for all behaviours before the next begins, so B starts
        // before A gets its fixed step.
        Assert.Equal(["A.OnStart", "B.OnStart", "A.OnFixedStep", "B.OnFixedStep", "A.OnFrame", "B.OnFrame", "A.OnLateFrame", "B.OnLateFrame"],
            Journal.Take());

        parent.SetActive(false);
        Assert.Equal(["A.OnDisabled", "B.OnDisabled"], Journal.Take());
        EngineLoop.Step(Frame);
        Assert.Empty(Journal.Take());

        // Active again: enabled again, never started again.
        parent.SetActive(true);
        EngineLoop.Step(Frame);
        Assert.Equal(["A.OnEnabled", "B.OnEnabled", "A.OnFixedStep", "B.OnFixedStep", "A.OnFrame", "B.OnFrame", "A.OnLateFrame", "B.OnLateFrame"],
            Journal.Take());
    }

    [Fact]
    public void A_behaviour_added_during_an_update_starts_before_its_first_update_in_the_next_frame()
    {
        Recorder.On("A");
        Journal.Take();
        Journal.Once("A.OnFrame", () => Recorder.On("B"));

        EngineLoop.Step(Frame);
        // B is created and enabled inside A.OnFrame but gets neither OnFrame nor OnLateFrame in
        // that frame, as it has not been started.
        Assert.Equal(["A.OnStart", "A.OnFixedStep", "A.OnFrame", "B.OnCreated", "B.OnEnabled", "A.OnLateFrame"], Journal.Take());

        EngineLoop.Step(Frame);
        // B starts ahead of the fixed steps, so no update of any kind reaches it before OnStart.
        Assert.Equal(["B.OnStart", "A.OnFixedStep", "B.OnFixedStep", "A.OnFrame", "B.OnFrame", "A.OnLateFrame", "B.OnLateFrame"], Journal.Take());
    }

    [Fact]
    public void A_behaviour_disabled_before_its_first_frame_starts_only_when_enabled()
    {
        var a = Recorder.On("A");
        a.Enabled = false;
        EngineLoop.Step(Frame);
        // The step must not use up the start: it is still owed and comes once the behaviour is
        // enabled.
        Assert.DoesNotContain("A.OnStart", Journal.Take());

        a.Enabled = true;
        EngineLoop.Step(Frame);
        Assert.Equal(["A.OnEnabled", "A.OnStart", "A.OnFixedStep", "A.OnFrame", "A.OnLateFrame"], Journal.Take());
    }

    [Fact]
    public void Destroying_an_object_takes_its_children_with_it_at_the_end_of_the_frame()
    {
        var parent = Recorder.On("P");
        var child = Recorder.On("C", parent.Transform);
        var grandchild = Recorder.On("G", child.Transform);
        var bystander = Recorder.On("S");
        // Gets the starts out of the way, so that the next frame holds only updates and the
        // destruction.
        EngineLoop.Step(Frame);
        Journal.Take();

        parent.SceneObject.Destroy();
        // Asking twice must have no further effect: each notification below appears once.
        parent.SceneObject.Destroy();
        Assert.Same(child.SceneObject, SceneObject.Find("C"));

        EngineLoop.Step(Frame);
        var frame = Journal.Take();
        // The whole tree is disabled first, parent before child, and only then destroyed in the
        // same order. SkipWhile leaves out the ordinary updates that come before.
        Assert.Equal(["P.OnDisabled", "C.OnDisabled", "G.OnDisabled", "P.OnDestroyed", "C.OnDestroyed", "G.OnDestroyed"],
            frame.SkipWhile(e => !e.EndsWith(".OnDisabled", StringComparison.Ordinal)));
        // Even the grandchild got its full last frame before it went.
        Assert.Contains("G.OnFrame", frame);
        Assert.All([parent, child, grandchild], r => Assert.True(r.IsDestroyed && r.SceneObject.IsDestroyed));
        Assert.Null(SceneObject.Find("P"));
        Assert.Null(SceneObject.Find("G"));
        Assert.False(bystander.IsDestroyed);

        EngineLoop.Step(Frame);
        Assert.Equal(["S.OnFixedStep", "S.OnFrame", "S.OnLateFrame"], Journal.Take());
    }

    [Fact]
    public void A_destroyed_child_leaves_its_parent()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent.Transform);
        var sibling = new SceneObject("D", parent.Transform);

        child.Destroy();
        // The child still counts until the end of the frame, when it leaves the parent's list.
        Assert.Equal(2, parent.Transform.ChildCount);
        EngineLoop.Step(Frame);

        Assert.Equal([sibling.Transform], parent.Transform.Children);
        Assert.False(parent.IsDestroyed);
    }

    /// <summary>
    /// A behaviour disabled beforehand gets no updates in its last frame and no second OnDisabled,
    /// only OnDestroyed.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "A.OnFixedStep", "A.OnFrame", "A.OnLateFrame", "A.OnDisabled", "A.OnDestroyed" })]
    [InlineData(false, new[] { "A.OnDestroyed" })]
    public void Destroying_a_behaviour_removes_it_from_its_object_at_the_end_of_the_frame(bool enabled, string[] notifications)
    {
        var a = Recorder.On("A");
        // Also matches a search for Recorder, so it can show which of the two is found before and
        // after the first is gone.
        var second = a.SceneObject.AddComponent<SecondRecorder>();
        a.Enabled = enabled;
        EngineLoop.Step(Frame);
        Journal.Take();

        a.Destroy();
        Assert.Same(a, a.SceneObject.GetComponent<Recorder>());
        EngineLoop.Step(Frame);

        Assert.Equal(notifications, Journal.Of("A"));
        Assert.True(a.IsDestroyed);
        // With the first one removed, the same search now reaches the second, and the object
        // itself lives on.
        Assert.Same(second, a.SceneObject.GetComponent<Recorder>());
        Assert.DoesNotContain(a, a.SceneObject.Components);
        Assert.Equal(["A#2.OnFixedStep", "A#2.OnFrame", "A#2.OnLateFrame"], Journal.Of("A#2"));
    }

    [Fact]
    public void A_transform_goes_only_with_its_object_and_a_destroyed_object_takes_no_components()
    {
        var sceneObject = new SceneObject("A");
        // Refused at the call, not at the end of the frame.
        Assert.Throws<InvalidOperationException>(() => sceneObject.Transform.Destroy());

        sceneObject.Destroy();
        // Without this step the object would only be marked for destruction, not yet destroyed.
        EngineLoop.Step(Frame);
        var error = Assert.Throws<InvalidOperationException>(() => sceneObject.AddComponent<Recorder>());
        Assert.Contains("A", error.Message);
    }

    [Fact]
    public void Components_added_and_found_by_type_go_through_the_same_lifecycle_as_by_type_parameter()
    {
        var sceneObject = new SceneObject("A");
        var added = sceneObject.AddComponent(typeof(Recorder));

        Assert.IsType<Recorder>(added);
        Assert.Equal(["A.OnCreated", "A.OnEnabled"], Journal.Take());
        // A search by a base type finds the derived component, and one started from the Transform
        // covers the whole object. A search for SecondRecorder does not match a plain Recorder.
        Assert.Same(added, sceneObject.GetComponent(typeof(Behaviour)));
        Assert.Same(added, sceneObject.Transform.GetComponent(typeof(Recorder)));
        Assert.Null(sceneObject.GetComponent(typeof(SecondRecorder)));

        added.Destroy();
        EngineLoop.Step(Frame);
        Assert.Null(sceneObject.GetComponent(typeof(Recorder)));
    }

    /// <summary>
    /// A string is no component, Behaviour is only a base to derive from, and SizedComponent has no
    /// parameterless constructor.
    /// </summary>
    [Theory]
    [InlineData(typeof(string), "String")]
    [InlineData(typeof(Behaviour), "Behaviour")]
    [InlineData(typeof(SizedComponent), "SizedComponent")]
    public void Only_concrete_component_classes_with_a_parameterless_constructor_can_be_added_by_type(Type type, string named)
    {
        var sceneObject = new SceneObject("A");
        var error = Assert.Throws<ArgumentException>(() => sceneObject.AddComponent(type));
        Assert.Contains(named, error.Message);
        Assert.Contains("A", error.Message);
        // Nothing is left behind by a refused type: the object still has just its Transform.
        Assert.Equal([sceneObject.Transform], sceneObject.Components);
    }

    [Fact]
    public void A_destroyed_object_takes_no_components_by_type_either()
    {
        var sceneObject = new SceneObject("A");
        sceneObject.Destroy();
        EngineLoop.Step(Frame);
        var error = Assert.Throws<InvalidOperationException>(() => sceneObject.AddComponent(typeof(Recorder)));
        Assert.Contains("destroyed", error.Message);
        // The refusal comes before OnCreated could be sent to a new behaviour.
        Assert.Empty(Journal.Take());
    }

    /// <summary>A component that needs its argument: it cannot be added by type.</summary>
    private sealed class SizedComponent(int size) : Component
    {
        public int Size { get; } = size;
    }

    /// <summary>
    /// Each row has a label for the failure message, the call, the notification it should cause and
    /// the App state it should leave. Resume and focus back are raised without a pause or loss of
    /// focus before them, and the behaviours are told all the same.
    /// </summary>
    public static TheoryData<string, Action, string, Func<bool>> ApplicationEvents => new()
    {
        { "pause", () => EngineLoop.Pause(true), "OnApplicationPause(True)", () => App.IsPaused },
        { "resume", () => EngineLoop.Pause(false), "OnApplicationPause(False)", () => !App.IsPaused },
        { "focus lost", () => EngineLoop.Focus(false), "OnApplicationFocus(False)", () => !App.IsFocused },
        { "focus back", () => EngineLoop.Focus(true), "OnApplicationFocus(True)", () => App.IsFocused },
    };

    [Theory]
    [MemberData(nameof(ApplicationEvents))]
    public void Application_events_reach_the_live_behaviours(string what, Action raise, string notification, Func<bool> appState)
    {
        Recorder.On("A");
        Recorder.On("B");
        var asleep = Recorder.On("Z");
        // Z is inactive, so none of its entries may appear below.
        asleep.SceneObject.SetActive(false);
        EngineLoop.Step(Frame);
        Journal.Take();

        raise();

        Assert.True(appState(), what);
        Assert.Equal([$"A.{notification}", $"B.{notification}"], Journal.Take());
    }

    [Fact]
    public void Quitting_tells_every_live_behaviour_then_destroys_every_object_once()
    {
        var a = Recorder.On("A");
        Recorder.On("B", a.Transform);
        EngineLoop.Step(Frame);
        Journal.Take();

        EngineLoop.Quit();
        // The second call must add nothing: each entry below appears once.
        EngineLoop.Quit();

        Assert.True(App.IsQuitting);
        // Both hear of the quit while still enabled and intact; then both are disabled, then both
        // destroyed. All of it happens inside Quit, without a step.
        Assert.Equal(["A.OnApplicationQuit", "B.OnApplicationQuit", "A.OnDisabled", "B.OnDisabled", "A.OnDestroyed", "B.OnDestroyed"],
            Journal.Take());
        Assert.True(a.SceneObject.IsDestroyed);
    }
}
