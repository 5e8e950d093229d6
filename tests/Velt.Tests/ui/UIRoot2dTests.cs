/*
 * Checks how a UIRoot2d registers itself, how GetInstance replaces a root that is gone, and where
 * a new root is placed in the scene. Registration and reparenting are checked straight after
 * AddComponent, while destruction and surviving scene loads are checked after an EngineLoop.Step.
 * The constructor's reset matters because GetInstance is static and has to start without a root.
 */
using System.Numerics;
using Velt.Engine;

namespace Velt.Tests.UI;

public sealed class UIRoot2dTests
{
    public UIRoot2dTests() => EngineLoop.Reset();

    [Fact]
    public void GetInstance_is_null_without_a_root_and_the_created_one_after()
    {
        Assert.Null(UIRoot2d.GetInstance());

        var root = new SceneObject("UIRoot2d").AddComponent<UIRoot2d>();

        Assert.Same(root, UIRoot2d.GetInstance());
    }

    [Fact]
    public void When_the_registered_root_is_gone_GetInstance_finds_the_one_left_in_the_scene()
    {
        var first = new SceneObject("first").AddComponent<UIRoot2d>();
        var second = new SceneObject("second").AddComponent<UIRoot2d>();
        // The root added last is the registered one, although the first is still in the scene.
        Assert.Same(second, UIRoot2d.GetInstance());

        second.SceneObject.Destroy();
        // The frame lets the destruction finish before GetInstance has to look for another root.
        EngineLoop.Step(0.016f);

        Assert.Same(first, UIRoot2d.GetInstance());
        first.SceneObject.Destroy();
        EngineLoop.Step(0.016f);
        Assert.Null(UIRoot2d.GetInstance());
    }

    [Fact]
    public void A_root_goes_under_the_object_tagged_UIRoot_keeping_its_world_position_and_survives_scene_loads_once_started()
    {
        var holder = new SceneObject("holder") { Tag = UIRoot2d.ParentTag };
        holder.Transform.Position = new Vector3(10, 20, 0);
        var sceneObject = new SceneObject("UIRoot2d");
        // Keeping this position under a holder at (10, 20, 0) requires a local position of (-9,
        // -17, 3).
        sceneObject.Transform.Position = new Vector3(1, 2, 3);

        sceneObject.AddComponent<UIRoot2d>();
        Assert.Same(holder.Transform, sceneObject.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), sceneObject.Transform.Position);
        // Reparenting happens on adding the component, but the protection from scene loads comes
        // only with the first frame.
        Assert.False(sceneObject.SurvivesSceneLoads);

        EngineLoop.Step(0.016f);
        Assert.True(sceneObject.SurvivesSceneLoads);
    }

    [Fact]
    public void Without_an_object_tagged_UIRoot_the_root_stays_where_the_scene_put_it()
    {
        var parent = new SceneObject("2dUICanvas");
        var sceneObject = new SceneObject("UIRoot2d", parent.Transform);

        sceneObject.AddComponent<UIRoot2d>();

        Assert.Same(parent.Transform, sceneObject.Transform.Parent);
    }
}
