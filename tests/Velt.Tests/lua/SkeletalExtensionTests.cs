/*
 * Drives a small skeleton, written as JSON in the test, through its Lua-facing methods and checks
 * the results from both sides. The constructor resets the engine, registers the bindings, builds a
 * graphic on a canvas and publishes it as the Lua global graphic; tests then run chunks with Run
 * and advance time with Play. Animation events are collected by the script function Hear and read
 * back through Heard.
 */
using Velt.Engine;
using Velt.Lua;

namespace Velt.Tests.Lua;

/// <summary>The skeletal graphic's colour tweens and the animation state's subscriptions, called from Lua as methods.</summary>
public sealed class SkeletalExtensionTests : IDisposable
{
    private const string Skeleton = """
        {
          "bones": [{"name": "root"}],
          "slots": [{"name": "body", "bone": "root", "attachment": "body"}],
          "skins": {"default": {"body": {"body": {"image": "white", "width": 10, "height": 10}}}},
          "events": {"step": {"int": 3}},
          "animations": {
            "walk": {"bones": {"root": {"translate": [{"time": 0}, {"time": 1, "x": 10}]}}, "events": [{"time": 0.25, "name": "step", "string": "left"}]},
            "jump": {"bones": {"root": {"translate": [{"time": 0}, {"time": 0.5, "y": 20}]}}}
          }
        }
        """;

    private readonly LuaState m_state = new();
    private readonly SkeletonGraphic m_graphic;

    public SkeletalExtensionTests()
    {
        // The engine loop is static, so it is reset before and after each test to keep objects and
        // tweens from carrying over.
        EngineLoop.Reset();
        LuaBindings.Register(m_state);
        // The last argument resolves image names: "white" gives a 2 by 2 sprite, and other names
        // give null.
        var data = SkeletonJson.Read("walker", System.Text.Encoding.UTF8.GetBytes(Skeleton), "walker.skeleton.json",
            name => name == "white" ? Sprite.Create(new Texture(2, 2), "white") : null);
        var canvas = SceneObject.WithRectangle("Canvas").AddComponent<Canvas>();
        m_graphic = SceneObject.WithRectangle("Walker", canvas.Transform).AddComponent<SkeletonGraphic>();
        m_graphic.SkeletonData = data;
        m_state.SetGlobal("graphic", m_graphic);
        // Heard empties the list as it returns it, so each assertion covers only what happened
        // since the previous call.
        m_state.DoString("""
            E = Velt.Engine
            heard = {}
            function Hear(state)
              state:AddStart(function(entry) heard[#heard + 1] = 'start ' .. entry.AnimationName end)
              state:AddInterrupt(function(entry) heard[#heard + 1] = 'interrupt ' .. entry.AnimationName end)
              state:AddEnd(function(entry) heard[#heard + 1] = 'end ' .. entry.AnimationName end)
              state:AddComplete(function(entry) heard[#heard + 1] = 'complete ' .. entry.AnimationName end)
              state:AddEvent(function(entry, e)
                heard[#heard + 1] = string.format('event %s %d %s at %.2f of %s', e.Name, e.Int, e.String, e.Time, entry.AnimationName)
              end)
            end
            function Heard() local all = table.concat(heard, ', '); heard = {}; return all end
            """);
    }

    public void Dispose()
    {
        m_state.Dispose();
        EngineLoop.Reset();
    }

    private object?[] Run(string chunk) => m_state.DoString(chunk);

    /// <summary>Frames of 0.05 s: the engine caps a frame's time, so one long frame would not do.</summary>
    private static void Play(float seconds)
    {
        // The division may land just under a whole number, and the cast alone would then lose a
        // frame; 0.6 s must give 12 frames.
        for (var i = 0; i < (int)MathF.Round(seconds / 0.05f); i++)
            EngineLoop.Step(0.05f);
    }

    [Fact]
    public void DoFade_tweens_the_alpha_alone_and_keeps_colour_changed_while_it_runs()
    {
        m_graphic.Colour = new Colour(0.2f, 0.4f, 0.6f, 1);
        // Linear easing is set so that half the duration means half the change, which the 0.5
        // check below relies on.
        Assert.Equal(1.0, Convert.ToDouble(Run("fade = graphic:DoFade(0, 1); fade.Ease = E.Ease.Linear; return fade.Duration")[0]));

        Play(0.5f);
        Assert.Equal(0.5f, m_graphic.Colour.A, 0.01f);
        // Red changes halfway through the fade; it survives to the end only if the tween writes
        // nothing but alpha.
        m_graphic.Colour = m_graphic.Colour with { R = 0.9f };
        Play(0.5f);

        Assert.Equal(new Colour(0.9f, 0.4f, 0.6f, 0), m_graphic.Colour);
        Assert.Equal(true, Run("return fade.IsComplete")[0]);
    }

    [Fact]
    public void DoColor_tweens_the_whole_colour_and_ends_with_the_graphic()
    {
        Run("tint = graphic:DoColor(E.Colour.New(1, 0, 0, 0.5), 0.5); tint.Ease = E.Ease.Linear");
        Play(0.25f);
        // The graphic starts opaque white, so halfway to (1, 0, 0, 0.5) each channel is the mean:
        // green (1 + 0) / 2 = 0.5, alpha (1 + 0.5) / 2 = 0.75.
        Assert.Equal(new Colour(1, 0.5f, 0.5f, 0.75f), m_graphic.Colour);
        Play(0.25f);
        Assert.Equal(new Colour(1, 0, 0, 0.5f), m_graphic.Colour);

        Run("tint = graphic:DoColor(E.Colour.New(0, 0, 0, 1), 1)");
        m_graphic.SceneObject.Destroy();
        // Half of the one-second tween would still remain here, so it is inactive because its
        // graphic is gone, not because it ran out.
        Play(0.5f);
        Assert.Equal(false, Run("return tint.IsActive")[0]);
    }

    [Fact]
    public void Subscriptions_hear_start_event_complete_interrupt_and_end_with_the_entry_and_the_key()
    {
        Run("state = graphic.AnimationState; Hear(state); state:SetAnimation(0, 'walk', true)");
        Play(0.5f);
        Play(0.6f);
        // After 1.1 s the one-second walk has completed one loop and passed its 0.25 s key once;
        // the second pass would come at 1.25 s.
        Assert.Equal("start walk, event step 3 left at 0.25 of walk, complete walk", Run("return Heard()")[0]);

        Run("state:SetAnimation(0, 'jump', false)");
        // Walk stands at 1.1 s and mixes out until 1.3 s, so it passes its key again at 1.25 s. It
        // ends 0.2 s into jump, before jump completes at 0.5 s.
        Play(0.6f);
        // Walk keeps playing, and firing its keys, while it mixes out over the graphic's default 0.2 s.
        Assert.Equal("interrupt walk, start jump, event step 3 left at 0.25 of walk, end walk, complete jump", Run("return Heard()")[0]);
        Assert.Equal(20, m_graphic.Skeleton!.Bones[0].Y, 0.001f);
    }

    [Fact]
    public void Subscribing_on_a_destroyed_state_does_nothing_and_its_functions_are_never_called()
    {
        Run("state = graphic.AnimationState; Hear(state); state:SetAnimation(0, 'walk', true)");
        m_graphic.SceneObject.Destroy();
        Play(0.1f);
        // Only 0.1 s is played, short of the step key at 0.25 s; the end comes from destroying the
        // object.
        Assert.Equal("start walk, end walk", Run("return Heard()")[0]);

        // The Lua global still refers to the destroyed state, so these calls must be harmless and
        // add nothing to the list.
        Run("""
            Hear(state)
            state:SetAnimation(0, 'jump', false)
            state:Update(1)
            """);
        Assert.Equal(true, Run("return state.IsDestroyed")[0]);
        Assert.Equal("", Run("return Heard()")[0]);
    }
}
