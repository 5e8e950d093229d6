/*
 * Checks how input fed between frames becomes the state that game code reads during a frame. Each
 * test calls the Feed methods, runs Frame to step the engine, then reads touches, keys, scroll,
 * zoom or typed characters. Touches writes the current touches as one string, so that a whole
 * frame can be compared at once. The rules under test are that an edge shows for one frame, that
 * quick edges are not lost, and that sums such as scroll start afresh with the next frame.
 */
using System.Numerics;

namespace Velt.Engine.Tests.Input;

using Input = Velt.Engine.Input;

public sealed class InputTests : EngineTest
{
    private static void Frame() => EngineLoop.Step(1f / 60);

    /// <summary>
    /// Each touch reads as finger id, phase, position, d with the move since the last frame, and p
    /// with the point where it came down. No touches give an empty string.
    /// </summary>
    private static string Touches()
    {
        var parts = new List<string>();
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            parts.Add($"{t.FingerId} {t.Phase} {t.Position.X},{t.Position.Y} d{t.DeltaPosition.X},{t.DeltaPosition.Y} p{t.PressPosition.X},{t.PressPosition.Y}");
        }
        return string.Join(" | ", parts);
    }

    [Fact]
    public void The_mouse_is_finger_0_through_its_phases_and_hovering_is_no_touch()
    {
        // The pointer is up, so the position is taken over but no touch appears.
        Input.FeedPointer(new Vector2(10, 20), false);
        Frame();
        Assert.Equal("", Touches());
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);

        var seen = new List<string>();
        // Feeds one pointer state, runs a frame and keeps what that frame showed.
        void Step(Vector2 at, bool down)
        {
            Input.FeedPointer(at, down);
            Frame();
            seen.Add(Touches());
        }
        Step(new Vector2(10, 20), true);
        Step(new Vector2(10, 20), true);
        Step(new Vector2(15, 18), true);
        // The release also moves the pointer by 1. The Ended touch carries that last move, and
        // only the frame after it has no touch.
        Step(new Vector2(16, 18), false);
        Step(new Vector2(16, 18), false);

        Assert.Equal([
            "0 Began 10,20 d0,0 p10,20",
            "0 Stationary 10,20 d0,0 p10,20",
            "0 Moved 15,18 d5,-2 p10,20",
            "0 Ended 16,18 d1,0 p10,20",
            "",
        ], seen);
    }

    [Fact]
    public void The_pinch_modifier_adds_finger_1_mirrored_around_where_it_came_down_and_lifts_it_alone()
    {
        Input.FeedPointer(new Vector2(100, 100), true);
        Frame();
        Input.FeedKey(Input.PinchModifier, true);
        // Key and move arrive in the same frame, so finger 1 comes down at the new position,
        // (110,100). That point stays the centre of the mirroring.
        Input.FeedPointer(new Vector2(110, 100), true);
        Frame();
        Assert.Equal("0 Moved 110,100 d10,0 p100,100 | 1 Began 110,100 d0,0 p110,100", Touches());

        // Finger 1 is at twice the centre minus the pointer: (220,200) - (150,80) = (70,120), so
        // the two fingers move by opposite amounts.
        Input.FeedPointer(new Vector2(150, 80), true);
        Frame();
        Assert.Equal("0 Moved 150,80 d40,-20 p100,100 | 1 Moved 70,120 d-40,20 p110,100", Touches());

        // Finger 1 ends where it last was, while the mouse button, still held, keeps finger 0
        // down.
        Input.FeedKey(Input.PinchModifier, false);
        Frame();
        Assert.Equal("0 Stationary 150,80 d0,0 p100,100 | 1 Ended 70,120 d0,0 p110,100", Touches());
        Frame();
        Assert.Equal("0 Stationary 150,80 d0,0 p100,100", Touches());
        // One touch is left, so index 1 is out of range. The argument is an index, not a finger
        // id.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
    }

    [Fact]
    public void Releasing_the_mouse_ends_both_fingers_and_the_modifier_alone_adds_none()
    {
        Input.FeedKey(Input.PinchModifier, true);
        Frame();
        Assert.Equal(0, Input.TouchCount);
        // With the modifier already held, the press brings both fingers down at the same point,
        // which becomes the centre of the mirroring.
        Input.FeedPointer(new Vector2(5, 5), true);
        Frame();
        Assert.Equal("0 Began 5,5 d0,0 p5,5 | 1 Began 5,5 d0,0 p5,5", Touches());
        Input.FeedPointer(new Vector2(5, 5), false);
        Frame();
        Assert.Equal("0 Ended 5,5 d0,0 p5,5 | 1 Ended 5,5 d0,0 p5,5", Touches());
    }

    [Fact]
    public void Keys_report_held_down_and_up_edges_and_a_tap_between_frames_is_not_lost()
    {
        var seen = new List<string>();
        // Records held, went down and went up, in that order, for one frame.
        void Step()
        {
            Frame();
            seen.Add($"{Input.GetKey(Key.A)} {Input.GetKeyDown(Key.A)} {Input.GetKeyUp(Key.A)}");
        }
        Input.FeedKey(Key.A, true);
        Step();
        Step();
        Input.FeedKey(Key.A, false);
        Step();
        Step();
        // Down and up fall between two frames. The frame reports both edges though the key is no
        // longer held: False True True.
        Input.FeedKey(Key.A, true);
        Input.FeedKey(Key.A, false);
        Step();

        Assert.Equal(["True True False", "True False False", "False False True", "False False False", "False True True"], seen);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetKey((Key)9999));
    }

    [Fact]
    public void A_key_fed_as_held_every_frame_is_pressed_once_and_released_once()
    {
        var seen = new List<string>();
        // Feeding the state a key already has is no new edge, so a source may repeat it each
        // frame.
        foreach (var down in new[] { true, true, true, false, false })
        {
            Input.FeedKey(Key.F5, down);
            Frame();
            seen.Add($"{Input.GetKeyDown(Key.F5)} {Input.GetKeyUp(Key.F5)}");
        }

        Assert.Equal(["True False", "False False", "False False", "False True", "False False"], seen);
    }

    /// <summary>
    /// In the fed text a bar separates frames and a space separates edges within one. In the phases
    /// each entry is one frame, and a dash is a frame without a touch. For "down | up down" the
    /// second frame shows only the release; the new press waits for the third, and the fourth is
    /// Stationary.
    /// </summary>
    [Theory]
    [InlineData("down up", "Began | Ended | -")]
    [InlineData("down up down up", "Began | Ended | Began | Ended | -")]
    [InlineData("down | up down", "Began | Ended | Began | Stationary")]
    [InlineData("down down up up", "Began | Ended | -")]
    public void Mouse_edges_fed_between_frames_each_show_in_a_frame_of_their_own(string fed, string phases)
    {
        var seen = new List<string>();
        foreach (var frame in fed.Split(" | "))
        {
            foreach (var edge in frame.Split(' '))
                Input.FeedPointer(new Vector2(7, 8), edge == "down");
            Frame();
            seen.Add(Input.TouchCount == 0 ? "-" : Input.GetTouch(0).Phase.ToString());
        }
        // Edges still waiting come out one per frame, so further frames run with nothing fed until
        // there are as many as expected.
        while (seen.Count < phases.Split(" | ").Length)
        {
            Frame();
            seen.Add(Input.TouchCount == 0 ? "-" : Input.GetTouch(0).Phase.ToString());
        }

        Assert.Equal(phases, string.Join(" | ", seen));
    }

    [Fact]
    public void Clicks_beyond_what_is_kept_between_frames_are_dropped_whole_and_the_last_state_stays()
    {
        // Even turns press and odd ones release, which makes ten whole clicks. The press after the
        // loop is the true final state, and it must come through even when clicks before it are
        // dropped.
        for (var i = 0; i < 20; i++)
            Input.FeedPointer(Vector2.Zero, i % 2 == 0);
        Input.FeedPointer(Vector2.Zero, true);
        var phases = new List<TouchPhase>();
        for (var i = 0; i < 10; i++)
        {
            Frame();
            phases.Add(Input.GetTouch(0).Phase);
        }

        // Ten clicks and a press fed; the three clicks kept come first, then the press stays.
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began],
            phases.Take(7));
        // The remaining three frames show the button still held: no dropped edge turns up late.
        Assert.All(phases.Skip(7), p => Assert.Equal(TouchPhase.Stationary, p));
    }

    [Fact]
    public void Escape_is_the_back_key_for_one_frame()
    {
        Input.FeedKey(Key.Escape, true);
        Frame();
        Assert.True(Input.BackPressed);
        // The key is still held here; back reports only the moment it went down.
        Frame();
        Assert.False(Input.BackPressed);
        Assert.True(Input.GetKey(Key.Escape));
    }

    [Fact]
    public void Scrolling_and_typed_characters_add_up_until_the_next_frame_then_clear()
    {
        Input.FeedScroll(new Vector2(0, 1));
        Input.FeedScroll(new Vector2(0.5f, 2));
        // The loop feeds UTF-16 units, so the last character arrives as two surrogate halves in
        // separate calls. They have to stay in order and together to read as one character again.
        foreach (var c in "h\u00e9\ud83d\ude00")
            Input.FeedCharacter(c);
        Frame();
        Assert.Equal(new Vector2(0.5f, 3), Input.ScrollDelta);
        Assert.Equal("h\u00e9\ud83d\ude00", Input.TypedCharacters.ToString());
        Frame();
        Assert.Equal(Vector2.Zero, Input.ScrollDelta);
        Assert.Equal(0, Input.TypedCharacters.Length);
    }

    [Fact]
    public void Touch_screen_fingers_follow_the_mouse_and_the_mirrored_finger_and_ids_outside_their_range_are_refused()
    {
        Input.FeedPointer(new Vector2(1, 1), true);
        // Fed as 3 before 2, yet the touches are listed by finger id.
        Input.FeedTouch(3, new Vector2(30, 30), true);
        Input.FeedTouch(2, new Vector2(20, 20), true);
        Frame();
        Assert.Equal("0 Began 1,1 d0,0 p1,1 | 2 Began 20,20 d0,0 p20,20 | 3 Began 30,30 d0,0 p30,30", Touches());

        Input.FeedPointer(new Vector2(1, 1), false);
        Input.FeedTouch(2, new Vector2(25, 20), true);
        Input.FeedTouch(3, new Vector2(30, 30), false);
        Frame();
        Assert.Equal("0 Ended 1,1 d0,0 p1,1 | 2 Moved 25,20 d5,0 p20,20 | 3 Ended 30,30 d0,0 p30,30", Touches());
        // Fingers 0 and 3 showed Ended in the last frame and are gone now; finger 2 was fed
        // nothing new and stays down.
        Frame();
        Assert.Equal("2 Stationary 25,20 d0,0 p20,20", Touches());

        // Ids 0 and 1 belong to the mouse and its mirrored finger. The first id past the range is
        // FirstScreenFinger plus MaxScreenFingers, so that sum itself is refused.
        foreach (var id in new[] { 0, 1, Input.FirstScreenFinger + Input.MaxScreenFingers, -1 })
            Assert.Throws<ArgumentOutOfRangeException>(() => Input.FeedTouch(id, Vector2.Zero, true));
    }

    [Fact]
    public void The_wheel_with_the_pinch_modifier_zooms_instead_of_scrolling_and_fed_zooms_multiply_within_bounds()
    {
        Input.FeedKey(Input.PinchModifier, true);
        // Two wheel steps multiply the zoom by WheelZoomStep twice. The wheel is used up by that,
        // so ScrollDelta stays zero, and the next frame is back at 1, which means no zoom.
        Input.FeedScroll(new Vector2(0, 2));
        Frame();
        Assert.Equal(Input.WheelZoomStep * Input.WheelZoomStep, Input.Zoom, 5);
        Assert.Equal(Vector2.Zero, Input.ScrollDelta);
        Frame();
        Assert.Equal(1f, Input.Zoom);

        Input.FeedKey(Input.PinchModifier, false);
        Input.FeedZoom(1.5f);
        Input.FeedZoom(2f);
        // Factors that are not positive and finite are ignored without an exception, so the result
        // is still 1.5 * 2 = 3.
        foreach (var bad in new[] { 0f, -1f, float.NaN, float.PositiveInfinity })
            Input.FeedZoom(bad);
        Frame();
        Assert.Equal(3f, Input.Zoom);

        // A runaway wheel or touchpad gives a large zoom, never infinity.
        Input.FeedKey(Input.PinchModifier, true);
        Input.FeedScroll(new Vector2(0, 1e6f));
        Frame();
        Assert.True(float.IsFinite(Input.Zoom) && Input.Zoom > 100);
    }

    [Fact]
    public void A_behaviour_sees_this_frames_input_and_a_reset_forgets_it()
    {
        var watcher = new SceneObject("Watcher").AddComponent<TouchWatcher>();
        Input.FeedPointer(new Vector2(3, 4), true);
        Frame();
        // The phase was noted inside OnFrame, so input is taken in before behaviours run in the
        // same step.
        Assert.Equal([TouchPhase.Began], watcher.Phases);

        // The pointer was never released, so without the reset the next frame would show a
        // Stationary touch at (3,4).
        EngineLoop.Reset();
        Frame();
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(Vector2.Zero, Input.MousePosition);
    }

    /// <summary>
    /// Notes the phase of each touch as a behaviour sees it during its own update, not as the test
    /// sees it after the step.
    /// </summary>
    private sealed class TouchWatcher : Behaviour
    {
        public List<TouchPhase> Phases { get; } = [];

        protected internal override void OnFrame()
        {
            for (var i = 0; i < Input.TouchCount; i++)
                Phases.Add(Input.GetTouch(i).Phase);
        }
    }
}
