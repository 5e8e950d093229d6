/*
 * Drives the engine's scene objects, components, clock, app and log from Lua through the generated
 * bindings, then checks the outcome from both sides. The engine keeps its state in statics, so the
 * constructor calls EngineLoop.Reset before registering the bindings, and frames pass when a test
 * calls EngineLoop.Step. Spinner is the sample behaviour: some tests create it in C# and pass it
 * in as a global, others add it from a script by its class table.
 */
using Velt.Engine;

namespace Velt.Lua.Tests;

/// <summary>Scripts working with the engine core's classes through the layer's own generated bindings.</summary>
public sealed class EngineBindingTests : IDisposable
{
    private readonly LuaState m_state = new();

    public EngineBindingTests()
    {
        EngineLoop.Reset();
        LuaBindings.Register(m_state);
    }

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// Returns the whole result array, where numbers arrive as doubles and nil as null; hence the
    /// 1.0 and null in the expected arrays.
    /// </summary>
    private object?[] Run(string code) => m_state.DoString(code, "=engine");

    [Fact]
    public void ScriptsBuildAndWalkTheSceneTree()
    {
        // The comparisons with == need two lookups of one engine object to be equal in Lua. Only
        // the child is deactivated, so both of its active flags are false, and its Tag is read
        // back through the transform tree to show that the write reached the object.
        var results = Run("""
            local E = Velt.Engine
            local root = E.SceneObject.New('root')
            local child = E.SceneObject.New('child', root.Transform)
            child.Tag = 'enemy'
            child:SetActive(false)
            local found = E.SceneObject.Find('root')
            return found == root, child.Transform.Parent == root.Transform, root.Transform.ChildCount,
                   child.ActiveSelf, child.ActiveInHierarchy, root.Transform:Find('child').SceneObject.Tag, tostring(root)
            """);
        Assert.Equal(new object?[] { true, true, 1.0, false, false, "enemy", "root" }, results);
    }

    [Fact]
    public void ComponentsAndBehavioursShowTheirBaseClassMembers()
    {
        // Spinner declares nothing but Speed; the other members used here are inherited, so they
        // must be reachable on the derived class in Lua.
        var spinner = new SceneObject("wheel").AddComponent<Spinner>();
        m_state.SetGlobal("spinner", spinner);
        var results = Run("""
            spinner.Enabled = false
            spinner.Speed = 2.5
            return spinner.SceneObject.Name, spinner.Transform == spinner.SceneObject.Transform, spinner.Enabled, spinner.Speed, spinner.IsDestroyed
            """);
        Assert.Equal(new object?[] { "wheel", true, false, 2.5, false }, results);
        Assert.False(spinner.Enabled);
        Run("spinner:Destroy()");
        // IsDestroyed is checked after a step, so the test does not depend on Destroy taking
        // effect at once.
        EngineLoop.Step(0.1f);
        Assert.True(spinner.IsDestroyed);
    }

    [Fact]
    public void ScriptsAddAndFindComponentsByTheirClassTable()
    {
        // A class table stands in for the C# type argument. Asking for the base class Behaviour
        // finds the Spinner, and the result still has Speed, so it is exposed by its actual type.
        // An object without the component gives nil.
        var results = Run("""
            local E = Velt.Engine
            local wheel = E.SceneObject.New('wheel')
            local Spinner = Velt.Lua.Tests.Spinner
            local added = wheel:AddComponent(Spinner)
            added.Speed = 3
            return wheel:GetComponent(Spinner) == added, wheel:GetComponent(E.Behaviour).Speed,
                   added:GetComponent(E.Transform) == wheel.Transform, E.SceneObject.New('bare'):GetComponent(Spinner)
            """);
        Assert.Equal(new object?[] { true, 3.0, true, null }, results);
        Assert.Equal(3f, SceneObject.Find("wheel")!.GetComponent<Spinner>()!.Speed);
    }

    /// <summary>
    /// The first four rows fail while the argument is converted: an instance such as wheel is not a
    /// class table either. SceneObject is an exported class and passes that check, so the last row
    /// is refused by AddComponent itself.
    /// </summary>
    [Theory]
    [InlineData("wheel:GetComponent({})", "Velt.Engine.SceneObject.GetComponent: argument 1 expects an exported class, got table")]
    [InlineData("wheel:GetComponent('Spinner')", "Velt.Engine.SceneObject.GetComponent: argument 1 expects an exported class, got string")]
    [InlineData("wheel:GetComponent(nil)", "Velt.Engine.SceneObject.GetComponent: argument 1 expects an exported class, got nil")]
    [InlineData("wheel.Transform:GetComponent(wheel)", "Velt.Engine.Component.GetComponent: argument 1 expects an exported class, got Velt.Engine.SceneObject")]
    [InlineData("wheel:AddComponent(Velt.Engine.SceneObject)", "cannot add SceneObject to wheel: not a component class")]
    public void AnythingButAComponentClassIsRefusedByName(string call, string message)
    {
        var error = Assert.Throws<LuaException>(() => Run("local wheel = Velt.Engine.SceneObject.New('wheel') " + call));
        Assert.Contains(message, error.LuaMessage);
    }

    [Fact]
    public void PositionsAreVectorsAndCallbacksReachEngineMethods()
    {
        var spinner = new SceneObject("timer").AddComponent<Spinner>();
        m_state.SetGlobal("spinner", spinner);
        Run("""
            local t = spinner.Transform
            t.LocalPosition = System.Numerics.Vector3.New(1, 2, 3)
            fired = 0
            spinner:CallAfter(0.05, function() fired = fired + 1 end)
            """);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), spinner.Transform.LocalPosition);
        // The first step of 0.1 already passes the 0.05 delay. The second shows that the callback
        // does not repeat, since fired must stay at 1.
        EngineLoop.Step(0.1f);
        EngineLoop.Step(0.1f);
        Assert.Equal(new object?[] { 1.0, 2.0 }, Run("return fired, spinner.Transform.LocalPosition.Y"));
    }

    [Fact]
    public void StaticsOfClockAppAndLogWork()
    {
        using var log = LogCapture.Begin();
        // One step after the reset gives time 0.25 and frame 1. Doubling TimeScale later in the
        // script must not alter the time already counted.
        EngineLoop.Step(0.25f);
        var results = Run("""
            local E = Velt.Engine
            E.App.PersistentDataPath = '/tmp/velt-game'
            E.Clock.TimeScale = 2
            E.Log.Info('frame ' .. E.Clock.FrameCount)
            return E.Clock.Time, E.Clock.FrameCount, E.App.PersistentDataPath, E.Clock.TimeScale
            """);
        Assert.Equal(new object?[] { 0.25, 1.0, "/tmp/velt-game", 2.0 }, results);
        Assert.Equal("/tmp/velt-game", App.PersistentDataPath);
        Assert.Equal(new[] { "frame 1" }, log.Lines(LogLevel.Info));
        // The exception thrown by the C# setter reaches the script as a Lua error whose text
        // includes the exception type.
        var error = Assert.Throws<LuaException>(() => Run("Velt.Engine.Clock.TimeScale = -1"));
        Assert.Contains("ArgumentOutOfRangeException", error.LuaMessage);
    }
}
