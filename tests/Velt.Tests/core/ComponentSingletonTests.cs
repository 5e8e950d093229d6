/*
 * Exercises ComponentSingleton.Obtain through a private Service whose static field holds the
 * instance. The tests follow that instance from its creation under the application object, through
 * destruction and replacement, to a scene load. The field outlives a single test while the
 * constructor resets the engine before each one, so a test must not count on finding it null.
 */
using Velt.Engine;

namespace Velt.Tests.Core;

public sealed class ComponentSingletonTests
{
    public ComponentSingletonTests() => EngineLoop.Reset();

    private sealed class Service : Behaviour
    {
        public static Service? s_instance;
        public static Service Instance => ComponentSingleton.Obtain(ref s_instance);
    }

    [Fact]
    public void The_instance_lives_on_an_object_named_after_its_class_under_the_application_object()
    {
        var root = new SceneObject("GameApplication");
        var service = Service.Instance;

        Assert.Equal("Service", service.SceneObject.Name);
        Assert.Same(root.Transform, service.Transform.Parent);
        Assert.Same(service, Service.Instance);
    }

    [Fact]
    public void Without_an_application_object_the_instance_stays_at_the_root()
    {
        // Clearing the field forces Obtain to create an instance in this test's scene, which has
        // no application object to be its parent.
        Service.s_instance = null;
        Assert.Null(Service.Instance.Transform.Parent);
    }

    [Fact]
    public void A_destroyed_instance_is_replaced_on_next_use()
    {
        var first = Service.Instance;
        first.SceneObject.Destroy();
        EngineLoop.Step(0.016f);

        var second = Service.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void The_instance_survives_scene_loads_with_the_application_object()
    {
        var scene = Scenes.Add(() => new SceneObject("level object"));
        var root = new SceneObject("GameApplication");
        // Only the root is marked to be kept; the service survives as its child.
        root.KeepAcrossSceneLoads();
        var service = Service.Instance;

        Scenes.Load(scene);
        EngineLoop.Step(0.016f);

        Assert.False(service.IsDestroyed);
        Assert.NotNull(SceneObject.Find("level object"));
    }
}
