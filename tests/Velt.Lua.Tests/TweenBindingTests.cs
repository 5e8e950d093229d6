/*
 * Drives the tween API from Lua and advances time by hand with EngineLoop.Step, so results depend
 * on the steps taken and not on the clock. Each script stores what it moves in Lua globals, which
 * later Run calls on the same state read back. The loop is static and is reset before and after
 * each test.
 */
using Velt.Engine;

namespace Velt.Lua.Tests;

/// <summary>Scripts tween their own values and run sequences with Lua callbacks, through the real frame loop.</summary>
public sealed class TweenBindingTests : IDisposable
{
    private readonly LuaState m_state = new();

    public TweenBindingTests()
    {
        EngineLoop.Reset();
        LuaBindings.Register(m_state);
    }

    public void Dispose()
    {
        // Reset while the Lua state is still alive, because tweens may refer to Lua functions that
        // belong to it.
        EngineLoop.Reset();
        m_state.Dispose();
    }

    private object?[] Run(string code) => m_state.DoString(code, "=tweens");

    [Fact]
    public void A_script_tweens_a_value_and_a_sequence_calls_back_in_order()
    {
        Run("""
            local E = Velt.Engine
            value, log = 0, {}
            local tween = E.Tweens.Float(function() return value end, function(v) value = v end, 8, 1)
            tween.Ease = E.Ease.Linear
            tween.Snapping = true
            local sequence = E.Tweens.Sequence()
            sequence:Append(tween)
            sequence:AppendCallback(function() log[#log + 1] = 'after tween' end)
            sequence.OnCompleteCallback = function() log[#log + 1] = 'done' end
            """);
        // Five steps of 0.1 make half of the one-second tween, so the linear value is halfway from
        // 0 to 8.
        for (var i = 0; i < 5; i++)
            EngineLoop.Step(0.1f);
        Assert.Equal(4.0, Run("return value")[0]);
        // Brings the total to 1.2 seconds, past the end, so that small rounding errors in the step
        // sum cannot hold back the callbacks.
        for (var i = 0; i < 7; i++)
            EngineLoop.Step(0.1f);

        Assert.Equal(new object?[] { 8.0, "after tween", "done" }, Run("return value, log[1], log[2]"));
    }

    [Fact]
    public void Shortcuts_are_methods_of_the_objects_they_move()
    {
        Run("""
            local E = Velt.Engine
            moving = E.SceneObject.New('moving')
            local tween = moving.Transform:TweenLocalScale(System.Numerics.Vector3.New(3, 3, 1), 0.5)
            tween.Loops = 2
            tween.LoopMode = E.LoopMode.Yoyo
            """);
        // Two steps of 0.25 complete the first half-second loop at scale 3. The next two play the
        // Yoyo loop backwards to the starting scale of 1. 0.25 is exact in binary, so the steps
        // land on the loop's ends.
        for (var i = 0; i < 2; i++)
            EngineLoop.Step(0.25f);
        Assert.Equal(new object?[] { 3.0 }, Run("return moving.Transform.LocalScale.X"));
        for (var i = 0; i < 2; i++)
            EngineLoop.Step(0.25f);
        Assert.Equal(new object?[] { 1.0 }, Run("return moving.Transform.LocalScale.X"));
    }
}
