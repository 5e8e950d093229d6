/*
 * Checks the tree of scene objects: finding them, passing activity down from parent to child, and
 * combining local placements into world ones. The tests build small trees through the SceneObject
 * constructor or SetParent and read the result at once. A step is run only where an object must
 * really be gone, as Destroy takes effect at the end of a frame. Placements are compared through
 * AssertNear because rotations leave rounding errors.
 */
using System.Numerics;

namespace Velt.Engine.Tests;

public sealed class HierarchyTests : EngineTest
{
    private const float Tolerance = 1e-4f;

    [Theory]
    [InlineData("Active", true)]
    [InlineData("DestroyAsked", true)]
    [InlineData("InactiveSelf", false)]
    [InlineData("UnderInactiveParent", false)]
    [InlineData("Destroyed", false)]
    [InlineData("Nobody", false)]
    public void Find_by_name_or_tag_sees_only_live_objects_active_in_the_hierarchy(string name, bool found)
    {
        Tagged("Active");
        Tagged("InactiveSelf").SetActive(false);
        var inactiveParent = new SceneObject("InactiveParent");
        inactiveParent.SetActive(false);
        Tagged("UnderInactiveParent", inactiveParent.Transform);
        // Destroyed before the step, so it is gone when searched for. DestroyAsked is destroyed
        // after the step and so is still live and found.
        Tagged("Destroyed").Destroy();
        EngineLoop.Step(0.1f);
        Tagged("DestroyAsked").Destroy();

        var byName = SceneObject.Find(name);
        var byTag = SceneObject.FindWithTag(name + "Tag");

        Assert.Equal(found, byName != null);
        // Both are null in the cases that expect nothing, which Assert.Same accepts.
        Assert.Same(byName, byTag);
        if (byName != null)
            Assert.Equal(name, byName.Name);
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it_and_moving_it_out_enables_it()
    {
        var sleeping = new SceneObject("Sleeping");
        sleeping.SetActive(false);
        var mover = Recorder.On("M");
        Journal.Take();

        mover.Transform.SetParent(sleeping.Transform);
        // The notification comes from SetParent itself, without a step. The object's own switch
        // stays on; only its activity in the hierarchy changes.
        Assert.Equal(["M.OnDisabled"], Journal.Take());
        Assert.True(mover.SceneObject.ActiveSelf);
        Assert.False(mover.SceneObject.ActiveInHierarchy);

        mover.Transform.SetParent(null);
        Assert.Equal(["M.OnEnabled"], Journal.Take());
        Assert.True(mover.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The parent's scale applies first, then its rotation, then its position. In the last row
    /// (1,1,0) scales to (2,3,0), turns by 180 degrees to (-2,-3,0) and moves by (0,5,0) to
    /// (-2,2,0).
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, Vector3, Vector3> WorldPositions => new()
    {
        // parent position, parent rotation about z (degrees), parent scale, child local position, expected world position
        { Vector3.Zero, 0, Vector3.One, new(1, 2, 3), new(1, 2, 3) },
        { new(10, 0, 0), 0, Vector3.One, new(1, 2, 0), new(11, 2, 0) },
        { new(10, 0, 0), 90, Vector3.One, new(1, 0, 0), new(10, 1, 0) },
        { new(10, 0, 0), 90, new(2, 2, 2), new(1, 0, 0), new(10, 2, 0) },
        { new(0, 5, 0), 180, new(2, 3, 1), new(1, 1, 0), new(-2, 2, 0) },
    };

    [Theory]
    [MemberData(nameof(WorldPositions))]
    public void World_position_under_a_moved_rotated_scaled_parent_round_trips(
        Vector3 parentPosition, float parentDegrees, Vector3 parentScale, Vector3 local, Vector3 world)
    {
        var parent = new SceneObject("P").Transform;
        parent.LocalPosition = parentPosition;
        parent.LocalRotation = AboutZ(parentDegrees);
        parent.LocalScale = parentScale;
        var child = new SceneObject("C", parent).Transform;

        child.LocalPosition = local;
        AssertNear(world, child.Position);
        AssertNear(world, parent.TransformPoint(local));

        // Now the other way: setting the world position has to work out a local one, which must
        // agree with InverseTransformPoint. The shift of 7 makes sure that the setter has
        // something to change.
        child.Position = world + new Vector3(0, 0, 7);
        AssertNear(world + new Vector3(0, 0, 7), child.Position);
        AssertNear(child.LocalPosition, parent.InverseTransformPoint(child.Position));
    }

    [Fact]
    public void World_rotation_applies_the_local_rotation_first_then_the_parents()
    {
        // The two turns are about different axes, so their order shows. In the wrong order y would
        // turn about z to -x, which the turn about x leaves alone.
        var grandparent = new SceneObject("G").Transform;
        grandparent.LocalRotation = AboutZ(90);
        var parent = new SceneObject("P", grandparent).Transform;
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var child = new SceneObject("C", parent).Transform;
        child.LocalPosition = Vector3.UnitY;

        // y turned about x gives z, which a turn about z leaves alone.
        AssertNear(Vector3.UnitZ, child.Position);
        AssertNear(Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, parent.Rotation));

        // A world rotation of identity has to cancel both turns above it, so the child's y axis
        // points along the world's again. Subtracting the position leaves only the direction.
        child.Rotation = Quaternion.Identity;
        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, child.Rotation));
        AssertNear(Vector3.UnitY, child.TransformPoint(Vector3.UnitY) - child.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_placement_by_default_or_the_local_one_when_asked(bool keepWorld)
    {
        var parent = new SceneObject("P").Transform;
        parent.LocalPosition = new Vector3(4, -2, 0);
        parent.LocalRotation = AboutZ(90);
        // The scale is uniform on purpose: under an uneven one, a child turned by 30 degrees would
        // be skewed, and no local scale could keep its world placement exactly.
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C").Transform;
        child.LocalPosition = new Vector3(1, 1, 0);
        child.LocalRotation = AboutZ(30);
        child.LocalScale = new Vector3(3, 1, 1);
        // Taken before the move, as these are the values that keepWorld must preserve.
        var (position, rotation, scale) = (child.Position, child.Rotation, child.Scale);

        child.SetParent(parent, keepWorld);

        Assert.Same(parent, child.Parent);
        Assert.Equal([child], parent.Children);
        if (keepWorld)
        {
            AssertNear(position, child.Position);
            // Rotations are compared by what they do to a vector, since a quaternion and its
            // negative are the same rotation.
            AssertNear(Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitX, child.Rotation));
            AssertNear(scale, child.Scale);
        }
        else
        {
            AssertNear(new Vector3(1, 1, 0), child.LocalPosition);
            AssertNear(new Vector3(3, 1, 1), child.LocalScale);
            // The world position does change here: (1,1,0) scales to (2,2,0), turns to (-2,2,0)
            // and lands at (2,0,0).
            AssertNear(parent.TransformPoint(new Vector3(1, 1, 0)), child.Position);
        }
    }

    [Theory]
    [InlineData("A")]
    [InlineData("B")]
    [InlineData("C")]
    public void An_object_cannot_become_its_own_ancestor(string newParent)
    {
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B", a).Transform;
        new SceneObject("C", b);
        // The chain is A over B over C, so the cases try A under itself, its child and its
        // grandchild.
        var target = SceneObject.Find(newParent)!.Transform;

        var error = Assert.Throws<ArgumentException>(() => a.SetParent(target));

        Assert.Contains(newParent, error.Message);
        // A refused move must leave the tree as it was, on both the parent's and the child's side.
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
        Assert.Equal([b], a.Children);
    }

    [Fact]
    public void An_object_refused_by_its_destroyed_parent_is_not_left_in_the_world()
    {
        var parent = new SceneObject("Parent");
        parent.Destroy();
        EngineLoop.Step(0.1f);

        var error = Assert.Throws<ArgumentException>(() => new SceneObject("Orphan", parent.Transform));

        Assert.Contains("Parent", error.Message);
        // The constructor threw, so the caller has no reference with which to destroy the object;
        // it must not be findable either.
        Assert.Null(SceneObject.Find("Orphan"));
    }

    /// <summary>
    /// The tag is derived from the name, so a search by either one should reach the same object.
    /// </summary>
    private static SceneObject Tagged(string name, Transform? parent = null) => new(name, parent) { Tag = name + "Tag" };

    /// <summary>
    /// A positive angle turns x towards y: 90 degrees takes (1,0,0) to (0,1,0).
    /// </summary>
    private static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
}
