/*
 * Runs Lua chunks against real transforms and checks the results from C#. The constructor resets
 * the engine and starts a game whose Main leaves three globals, parent, coin and panel, that later
 * chunks use through Run. Throws return a tween that moves only when Frames steps the engine, so
 * the tests walk each flight frame by frame and inspect the coin on the way. The coin is a child
 * of parent, which stays at the origin except in the tests that move or turn it.
 */
using System.Numerics;
using Velt.Engine;
using Velt.Tests.Lua;

namespace Velt.Tests.Media;

/// <summary>Scripts move, query and throw objects through the transform's flat number methods.</summary>
public sealed class TransformExtensionsTests : IDisposable
{
    private const float Frame = 1 / 60f;

    private readonly LuaGame m_game;

    public TransformExtensionsTests()
    {
        // Engine state is static, so whatever an earlier test left must go before the game starts.
        EngineLoop.Reset();
        // The names are assigned without local on purpose: a local would be out of reach for the
        // chunks that the tests run afterwards.
        m_game = new LuaGame(("Lua/App/Main.lua", """
            local E = Velt.Engine
            function Main()
              parent = E.SceneObject.New('Parent')
              coin = E.SceneObject.New('Coin', parent.Transform)
              panel = E.SceneObject.WithRectangle('Panel')
            end
            """));
        m_game.Start();
    }

    public void Dispose() => m_game.Dispose();

    private static object?[] Run(string chunk) => LuaGame.State.DoString(chunk);

    private static Transform Coin => (Transform)Run("return coin.Transform")[0]!;

    /// <summary>The z angle, in degrees, of a rotation about z alone.</summary>
    private static float ZDegrees(Transform t) => 2 * MathF.Atan2(t.LocalRotation.Z, t.LocalRotation.W) * 180 / MathF.PI;

    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            EngineLoop.Step(Frame);
    }

    [Fact]
    public void Positions_scales_and_points_go_in_and_out_as_plain_numbers()
    {
        var results = Run("""
            local p, t = parent.Transform, coin.Transform
            p:SetPositionXYZ(10, 20, 0)
            t:SetLocalPositionXYZ(1, 2, 3)
            local lx, ly, lz = t:GetLocalPositionXYZ()
            local wx, wy, wz = t:GetPositionXYZ()
            t:SetPositionXYZ(0, 0, 0)
            local ax, ay = t:GetLocalPositionXYZ()
            t:SetLocalScaleXYZ(2, 3, 4)
            local s = t:GetLocalScale()
            local sx, sy, sz = t:GetLocalScaleXYZ()
            t:SetLocalScale(5)
            local ux, uy, uz = t:GetLocalScaleXYZ()
            return lx, ly, lz, wx, wy, wz, ax, ay, s, sx, sy, sz, ux, uy, uz
            """);

        // The parent at (10, 20, 0) plus the local (1, 2, 3) gives the world position (11, 22, 3),
        // and moving the coin to the world origin makes its local position (-10, -20).
        // GetLocalScale returns the x scale alone, 2 of (2, 3, 4), while SetLocalScale with one
        // number sets all three axes.
        Assert.Equal(new object?[] { 1.0, 2.0, 3.0, 11.0, 22.0, 3.0, -10.0, -20.0, 2.0, 2.0, 3.0, 4.0, 5.0, 5.0, 5.0 }, results);
    }

    [Fact]
    public void Rotations_set_by_euler_angles_or_a_quaternion_turn_the_points_of_the_object()
    {
        var results = Run("""
            local t = parent.Transform
            t:SetLocalEulerAngles(0, 0, 90)
            local x1, y1 = t:TransformPointXYZ(1, 0, 0)
            t:SetLocalRotation(0, 0, 1, 0)
            local x2, y2 = t:TransformPointXYZ(1, 0, 0)
            return x1, y1, x2, y2
            """);

        // A quarter turn takes (1, 0) to (0, 1). The quaternion is passed as x, y, z, w, so (0, 0,
        // 1, 0) is a half turn about z and gives (-1, 0). Rounding removes the small float error
        // of the rotation.
        Assert.Equal(new[] { 0.0, 1.0, -1.0, 0.0 }, results.Select(r => Math.Round((double)r!, 5)).ToArray());
    }

    [Fact]
    public void GetRectTransform_gives_a_rectangle_itself_and_refuses_a_plain_transform()
    {
        Assert.Equal(true, Run("return panel.Transform:GetRectTransform() == panel.Transform")[0]);
        var refused = Assert.ThrowsAny<Exception>(() => Run("return coin.Transform:GetRectTransform()"));
        Assert.Contains("Coin has a plain transform", refused.Message);
        // As an extension method it can be called on a null reference, and it answers null instead
        // of throwing.
        Assert.Null(((Transform?)null).GetRectTransform());
    }

    [Fact]
    public void RemoveAllChildren_destroys_every_child_at_the_end_of_the_frame_and_does_nothing_without_children()
    {
        for (var i = 0; i < 3; i++)
            new SceneObject("Child" + i, Coin);
        Run("coin.Transform:RemoveAllChildren() panel.Transform:RemoveAllChildren()");
        // The children are only marked at first: they stay in the list until the frame ends, so
        // code that runs in the same frame still sees three.
        Assert.Equal(3, Coin.ChildCount);

        Frames(1);

        Assert.Equal(0, Coin.ChildCount);
        Assert.Equal(false, Run("return panel.IsDestroyed")[0]);
    }

    [Fact]
    public void A_throw_at_speed_lasts_the_distance_over_the_speed_and_lands_on_the_target_facing_down_the_path()
    {
        Coin.LocalPosition = new Vector3(0, 0, 7);
        var tween = (Tween)Run("return coin.Transform:DoTrajectoryWithTargetSpeedG(100, 0, 0, 100, 500)")[0]!;
        // 100 units at a speed of 100 take 1 s. To land at the starting height under a gravity of
        // 500 the coin must leave with an upward speed of 500 * 1 / 2 = 250, a slope of 2.5
        // against the 100 across.
        Assert.Equal(1f, tween.Duration);
        // Height is compared with real flight times below, so progress has to run evenly with
        // time.
        tween.Ease = Ease.Linear;

        Frames(1);
        // The depth jumps from 7 to the target's 0 in the first frame instead of moving there
        // gradually.
        Assert.Equal(0, Coin.LocalPosition.Z);
        // Just after launch the path still climbs at close to atan(2.5).
        Assert.InRange(ZDegrees(Coin), 66, 68.2);
        var highest = 0f;
        while (tween.IsActive)
        {
            Frames(1);
            // The peak is sampled once a frame; a sample one frame away from the top is about 0.07
            // lower, which the range below still accepts.
            highest = Math.Max(highest, Coin.LocalPosition.Y);
            Assert.Equal(0, Coin.LocalPosition.Z);
        }

        Assert.Equal(100, Coin.LocalPosition.X, 3);
        Assert.Equal(0, Coin.LocalPosition.Y, 3);
        Assert.Equal(-68.2, ZDegrees(Coin), 1);
        // The top of a 2.5 slope falling at 500 over 100 units: 62.5 units up, half way.
        Assert.InRange(highest, 62.4, 62.5 + 1e-3);
    }

    [Theory]
    [InlineData("DoTrajectoryWithTargetSpeedG(-80, 30, 0, 120, 400)")]
    [InlineData("DoTrajectoryWithTargetDurationG(-80, 30, 0, 0.5, 400)")]
    public void A_throw_to_the_left_moves_to_smaller_x_all_the_way(string throwCall)
    {
        var tween = (Tween)Run("return coin.Transform:" + throwCall)[0]!;
        var x = 0f;
        while (tween.IsActive)
        {
            Frames(1);
            // The comparison is strict, so a frame that stands still or moves back to the right
            // fails as well.
            Assert.True(Coin.LocalPosition.X < x, $"x went from {x} to {Coin.LocalPosition.X}");
            x = Coin.LocalPosition.X;
        }
        Assert.Equal(new Vector2(-80, 30), new Vector2(MathF.Round(Coin.LocalPosition.X, 3), MathF.Round(Coin.LocalPosition.Y, 3)));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(1000)]
    public void A_throw_for_a_duration_lasts_that_long_whatever_the_distance(float distance)
    {
        var tween = (Tween)Run($"return coin.Transform:DoTrajectoryWithTargetDurationG({distance}, 0, 0, 0.75, 500)")[0]!;
        // The speed across follows from the distance: 10 units need about 13 units a second, 1000
        // units about 1333.
        Assert.Equal(0.75f, tween.Duration);
        while (tween.IsActive)
            Frames(1);
        Assert.Equal(distance, Coin.LocalPosition.X, 2);
    }

    /// <summary>Targets and values without a parabola go to the target in a straight line, never through NaN.</summary>
    [Theory]
    [InlineData("DoTrajectoryWithTargetDurationG(0, 50, 0, 0.5, 500)", 0.5f)]
    [InlineData("DoTrajectoryWithTargetSpeedG(0, 50, 0, 100, 500)", 0f)]
    [InlineData("DoTrajectoryWithTargetSpeedG(40, 50, 0, 0, 500)", 0f)]
    [InlineData("DoTrajectoryWithTargetDurationG(40, 50, 0, 0, 500)", 0f)]
    [InlineData("DoTrajectoryWithTargetDurationG(40, 50, 0, -1, 500)", 0f)]
    [InlineData("DoTrajectoryWithTargetSpeedG(40, 50, 0, 100, 0)", 0.4f)]
    public void Flights_without_a_parabola_are_straight_and_land_on_the_target(string throwCall, float duration)
    {
        var tween = (Tween)Run("return coin.Transform:" + throwCall)[0]!;
        // Speed is measured over the horizontal distance alone: (40, 50) at 100 takes 0.4 s, and a
        // target straight above takes 0. A speed of 0 and a duration of 0 or less also give 0.
        Assert.Equal(duration, tween.Duration, 5);
        var frames = 0;
        // The body must run at least once, because a flight of no duration may be over after a
        // single frame. The limit of 200 frames, over 3 s, stops the loop if a tween never ends.
        do
        {
            Frames(1);
            var at = Coin.LocalPosition;
            Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y) && float.IsFinite(ZDegrees(Coin)), $"{at} after {frames} frames");
            // Every point lies on the straight line from the start to (x, 50).
            var target = new Vector2(Coin.LocalPosition.X == 0 ? 0 : 40, 50);
            // This cross product is 0 for points on the line: (20, 25) against (40, 50) gives 1000
            // - 1000.
            Assert.Equal(0, at.X * target.Y - at.Y * target.X, 2);
            frames++;
        } while (tween.IsActive && frames < 200);
        Assert.False(tween.IsActive);
        Assert.Equal(50, Coin.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_scripting_guides_throw_lands_the_coin_and_destroys_it()
    {
        var guide = File.ReadAllText(Path.Combine(RepositoryFolder.Root, "docs", "scripting.md"));
        // The test runs the first Lua block under this heading of the guide, so renaming the
        // heading or putting another block before the example breaks it.
        var section = guide[guide.IndexOf("### Moving and throwing objects", StringComparison.Ordinal)..];
        var start = section.IndexOf("```lua\n", StringComparison.Ordinal) + "```lua\n".Length;
        // The assignment joins the same chunk, so it sees coin even if the example declares it as
        // a local, and keeps it reachable for the next call.
        Run(section[start..section.IndexOf("```", start, StringComparison.Ordinal)] + "thrown = coin");
        var coin = (SceneObject)Run("return thrown")[0]!;

        Frames(30);
        Assert.True(coin.Transform.LocalPosition.Y > 120, "the coin flies above its target on the way");
        Frames(30);

        Assert.Equal(new Vector3(300, 120, 0), coin.Transform.LocalPosition);
        Assert.True(coin.IsDestroyed);
    }
}
