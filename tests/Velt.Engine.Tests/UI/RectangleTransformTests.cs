/*
 * Checks how a RectangleTransform derives its rectangle and position from anchors, pivot, anchored
 * position and size delta, and how points pass between it, the world and the screen. Objects are
 * built with Rect and read straight after their properties are set, without running a frame, so
 * the values must be current on every read. A rectangle is given relative to its own pivot, while
 * the local position places that pivot relative to the parent's. Results that go through float
 * arithmetic are mostly compared within Tolerance by the helpers at the end.
 */
using System.Numerics;

namespace Velt.Engine.Tests.UI;

public sealed class RectangleTransformTests : EngineTest
{
    private const float Tolerance = 1e-3f;

    // Parent: 200 x 100 with its pivot at its centre, so its rectangle spans (-100, -50) to (100, 50).
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rectangle, Vector2> Layouts => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta, expected rectangle, expected local position
        { new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(40, 20), new(-20, -10, 40, 20), Vector2.Zero },
        { new(0.5f), new(0.5f), new(0.5f), new(10, -5), new(40, 20), new(-20, -10, 40, 20), new(10, -5) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(40, 20), new(0, 0, 40, 20), new(-100, -50) },
        { Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(40, 20), new(-40, -20, 40, 20), new(100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(5, -5), new(40, 20), new(0, -20, 40, 20), new(-95, 45) },
        // stretched: the anchors' span plus the size delta
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero, new(-100, -50, 200, 100), Vector2.Zero },
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-20, -10), new(-90, -45, 180, 90), Vector2.Zero },
        { Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new(-20, -10), new(0, 0, 180, 90), new(-100, -50) },
        { new(0, 0.5f), new(1, 0.5f), new(0.5f, 0), new(0, 3), new(0, 30), new(-100, 0, 200, 30), new(0, 3) },
        { new(0.25f, 0), new(0.75f, 1), new(0.5f), Vector2.Zero, Vector2.Zero, new(-50, -50, 100, 100), Vector2.Zero },
    };

    /// <summary>
    /// The size is the anchors' span in the parent plus the size delta, the rectangle starts at
    /// minus pivot times size, and the position is the anchor point plus the anchored position.
    /// Where the anchors are apart, the pivot picks the point between them. With anchors (0, 1),
    /// pivot (0, 1) and offset (5, -5), the parent's top left corner (-100, 50) gives the position
    /// (-95, 45), and a size of 40 x 20 gives a rectangle from (0, -20).
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_rectangle_and_position_follow_anchors_pivot_and_offsets(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Rectangle rectangle, Vector2 position)
    {
        var parent = Rect("Parent");
        parent.SizeDelta = new Vector2(200, 100);
        var child = Rect("Child", parent);

        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = anchored;
        child.SizeDelta = sizeDelta;

        AssertRectangle(rectangle, child.Rectangle);
        AssertNear(position, new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
    }

    [Fact]
    public void A_parent_resize_reaches_stretched_and_anchored_descendants()
    {
        var root = Rect("Root");
        root.SizeDelta = new Vector2(200, 100);
        var panel = Rect("Panel", root);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.SizeDelta = new Vector2(-20, -20);
        var corner = Rect("Corner", panel);
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(10, 10);

        // Only the root is changed after the tree is built. The panel must become 400 - 20 by 300
        // - 20, and the corner, pinned to the panel's top right, must follow to (190, 140). World
        // and local positions agree because the root and the panel both have their pivots at the
        // origin.
        root.SizeDelta = new Vector2(400, 300);

        AssertRectangle(new Rectangle(-190, -140, 380, 280), panel.Rectangle);
        AssertNear(new Vector2(190, 140), new Vector2(corner.LocalPosition.X, corner.LocalPosition.Y));
        AssertNear(new Vector2(190, 140), new Vector2(corner.Position.X, corner.Position.Y));
    }

    [Fact]
    public void Setting_the_plain_position_moves_the_anchored_position_and_keeps_the_depth()
    {
        var parent = Rect("Parent");
        parent.SizeDelta = new Vector2(200, 100);
        var child = Rect("Child", parent);
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        // Both anchors are at the parent's lower left corner, (-100, -50), so a position of (-90,
        // -40) means an anchored position of (10, 10). The other way round, (20, 30) gives (-80,
        // -20), and the depth of 7, which anchors know nothing of, has to survive.
        child.LocalPosition = new Vector3(-90, -40, 7);

        AssertNear(new Vector2(10, 10), child.AnchoredPosition);

        child.AnchoredPosition = new Vector2(20, 30);
        Assert.Equal(new Vector3(-80, -20, 7), child.LocalPosition);
    }

    [Theory]
    [InlineData(1f, 0.5f, -8f)]
    [InlineData(0f, 0f, 8f)]
    [InlineData(0.5f, 0.5f, 0f)]
    public void A_new_child_starts_at_its_anchors_whatever_the_parents_pivot(float pivotX, float pivotY, float centreX)
    {
        // 16 wide, as a scroll bar's track: with its pivot on its right edge its rectangle spans x -16 to 0.
        var track = Rect("Track");
        track.SizeDelta = new Vector2(16, 100);
        // Moving the pivot shifts the track's rectangle around its origin, so the middle of its
        // anchors is no longer at local zero. With the pivot at (0, 0) the centre lies at (8, 50).
        track.Pivot = new Vector2(pivotX, pivotY);

        var area = Rect("Area", track);
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        area.SizeDelta = Vector2.Zero;

        // The new child must count its offset from its anchors. If it started at the parent's
        // pivot instead, the anchored position would not be zero in the first two cases.
        Assert.Equal(Vector2.Zero, area.AnchoredPosition);
        AssertNear(new Vector2(centreX, (0.5f - pivotY) * 100), new Vector2(area.LocalPosition.X, area.LocalPosition.Y));
    }

    [Fact]
    public void Set_size_and_inset_keep_the_anchors_meaning()
    {
        var parent = Rect("Parent");
        parent.SizeDelta = new Vector2(200, 100);
        var child = Rect("Child", parent);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = new Vector2(1, 0);

        // The anchors span the parent's 200 in x and nothing in y, so a size of 50 x 20 needs a
        // delta of 50 - 200 = -150 in x and plain 20 in y.
        child.SetSize(new Vector2(50, 20));
        Assert.Equal(new Vector2(-150, 20), child.SizeDelta);
        AssertNear(new Vector2(50, 20), child.Size);

        // Each call settles one axis, Left the x position and width and Top the y position and
        // height, and must leave the other alone. The pivot ends up at -100 + 10 + 15 = -75 and 50
        // - 5 - 20 = 25.
        child.SetInsetAndSize(Edge.Left, 10, 30);
        child.SetInsetAndSize(Edge.Top, 5, 40);
        AssertRectangle(new Rectangle(-15, -20, 30, 40), child.Rectangle);
        // left edge 10 in from the parent's left (-100), top edge 5 below the parent's top (50)
        AssertNear(new Vector2(-75, 25), new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
    }

    [Fact]
    public void World_corners_go_through_the_parents_position_rotation_and_scale()
    {
        var root = Rect("Root");
        root.LocalPosition = new Vector3(100, 50, 0);
        root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        root.LocalScale = new Vector3(2, 2, 1);
        var child = Rect("Child", root);
        child.SizeDelta = new Vector2(20, 10);
        child.AnchoredPosition = new Vector2(5, 0);
        // The caller supplies room for four corners, which are filled in the order lower left,
        // upper left, upper right, lower right, as seen in the child's own space.
        Span<Vector3> corners = stackalloc Vector3[4];

        child.GetWorldCorners(corners);

        // local (-5, -5) .. (15, 5), rotated a quarter turn and doubled, then moved by (100, 50)
        AssertNear(new Vector3(110, 40, 0), corners[0]);
        AssertNear(new Vector3(90, 40, 0), corners[1]);
        AssertNear(new Vector3(90, 80, 0), corners[2]);
        AssertNear(new Vector3(110, 80, 0), corners[3]);
        // Goes back from the world to the child's space, where the upper right corner is half the
        // size away from the centred pivot: (10, 5).
        AssertNear(new Vector3(10, 5, 0), child.InverseTransformPoint(corners[2]));
    }

    /// <summary>
    /// The rows with local points (100, 50) and (-100, -50) lie exactly on corners and count as
    /// hits.
    /// </summary>
    public static TheoryData<string, Vector2, bool, Vector2> ScreenPoints => new()
    {
        // camera, screen point, hit, local point on a 200 x 100 rectangle centred at world (640, 360) / (0, 0)
        { "overlay", new(640, 360), true, Vector2.Zero },
        { "overlay", new(740, 410), true, new(100, 50) },
        { "overlay", new(745, 360), false, new(105, 0) },
        // orthographic size 3.6 on 720 pixels: 100 pixels per unit, the rectangle is scaled to 0.01 per unit
        { "orthographic", new(640, 360), true, Vector2.Zero },
        { "orthographic", new(690, 385), true, new(50, 25) },
        { "orthographic", new(540, 310), true, new(-100, -50) },
        { "orthographic", new(800, 360), false, new(160, 0) },
        // 90 degree field of view, the plane 3.6 units away: 360 pixels cover 3.6 units, as above
        { "perspective", new(690, 385), true, new(50, 25) },
        { "perspective", new(640, 300), false, new(0, -60) },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void A_screen_point_maps_to_the_local_point_of_the_rectangle(string camera, Vector2 screen, bool inside, Vector2 local)
    {
        // The camera rows depend on this size: 1280 x 720 puts the middle of the view at (640,
        // 360) and fixes the number of pixels per unit.
        Display.Width = 1280;
        Display.Height = 720;
        var rect = Rect("Target");
        rect.SizeDelta = new Vector2(200, 100);
        Camera? viewer = null;
        // Without a camera, world units are screen pixels, so the rectangle itself is moved to the
        // middle of the screen. With one, it stays at the world's origin and is shrunk, so that
        // 200 units become 2.
        if (camera == "overlay")
            rect.LocalPosition = new Vector3(640, 360, 0);
        else
        {
            viewer = new SceneObject("Camera").AddComponent<Camera>();
            viewer.Transform.LocalPosition = new Vector3(0, 0, -3.6f);
            viewer.Orthographic = camera == "orthographic";
            viewer.OrthographicSize = 3.6f;
            viewer.FieldOfView = 90f;
            rect.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        }

        // The conversion succeeds for points outside the rectangle too, because it only needs to
        // meet the rectangle's plane. Whether the point lies within the edges is for
        // ContainsScreenPoint to say.
        Assert.True(rect.ScreenPointToLocalPoint(screen, viewer, out var found));
        AssertNear(local, found);
        Assert.Equal(inside, rect.ContainsScreenPoint(screen, viewer));
        if (viewer != null)
        {
            // Sends the local point back through the camera, so that the two directions are held
            // to the same mapping.
            var back = viewer.WorldToScreenPoint(rect.TransformPoint(new Vector3(local, 0)));
            AssertNear(screen, new Vector2(back.X, back.Y));
        }
    }

    [Fact]
    public void A_rectangle_behind_or_edge_on_to_the_camera_is_never_hit()
    {
        var viewer = new SceneObject("Camera").AddComponent<Camera>();
        viewer.Orthographic = false;
        var behind = Rect("Behind");
        behind.LocalPosition = new Vector3(0, 0, -5);
        var edgeOn = Rect("EdgeOn");
        edgeOn.LocalPosition = new Vector3(0, 0, 5);
        edgeOn.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        // The camera looks along positive z from the origin, so a plane at z = -5 could only be
        // met by going backwards. The other rectangle is turned a quarter about y, which leaves
        // its plane parallel to the line of sight, and without a camera that line runs along z.
        Assert.False(behind.ScreenPointToLocalPoint(new Vector2(640, 360), viewer, out _));
        Assert.False(edgeOn.ScreenPointToLocalPoint(new Vector2(640, 360), null, out _));
    }

    [Fact]
    public void Only_objects_made_with_a_rectangle_have_one()
    {
        Assert.Null(new SceneObject("Plain").RectangleTransform);
        var ui = SceneObject.WithRectangle("UI");
        // The rectangle transform takes the place of the plain transform and is not a second
        // component beside it, so all three ways of asking must return the same object.
        Assert.Same(ui.Transform, ui.RectangleTransform);
        Assert.Same(ui.Transform, ui.GetComponent<RectangleTransform>());
    }

    /// <summary>
    /// Without a parent the object is a root. The result is never null here, since WithRectangle is
    /// what gives an object its rectangle transform.
    /// </summary>
    internal static RectangleTransform Rect(string name, RectangleTransform? parent = null) =>
        SceneObject.WithRectangle(name, parent).RectangleTransform!;

    /// <summary>
    /// Compares the lower left corner and the size, which together fix the rectangle, each within
    /// the tolerance.
    /// </summary>
    private static void AssertRectangle(Rectangle expected, Rectangle actual)
    {
        AssertNear(expected.Min, actual.Min);
        AssertNear(expected.Size, actual.Size);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Depth counts towards the distance here, unlike in the overload for two dimensions.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
}
