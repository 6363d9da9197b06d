/*
 * Checks two kinds of singleton component against a headless host. The scene kind registers the
 * first component and reports an error for a second, while the application kind is created when
 * Instance is first read and lives in the kept scene. Each test starts its own host before it
 * touches Instance, because the entities are made and stepped by that host's runtime.
 */
using Engine.Core;
using Ostra;

namespace Game.Tests.Framework;

public class SingletonTest
{
    private sealed class Controller : SceneSingleton<Controller>;

    private sealed class Service : Singleton<Service>;

    [Fact]
    public void A_second_scene_singleton_logs_and_leaves_the_first_registered()
    {
        var host = new HeadlessHost();
        using var log = Log.Capture();
        var first = host.Runtime.CreateEntity("a").AddComponent<Controller>();
        host.Runtime.CreateEntity("b").AddComponent<Controller>();
        Assert.Same(first, Controller.Instance);
        Assert.True(log.Contains(LogLevel.Error, "Only one scene singleton instance can exist."));
        // Entity "b" still carries a Controller, yet Instance becomes null: the refused second
        // component does not move up when the first is destroyed.
        host.Runtime.DestroyImmediate(first.Entity);
        Assert.Null(Controller.Instance);
    }

    [Fact]
    public void An_application_singleton_is_made_on_demand_kept_across_loads_and_a_later_copy_destroys_itself()
    {
        var host = new HeadlessHost();
        var made = Service.Instance!;
        Assert.Equal("Service", made.Entity.Name);
        Assert.Equal(SceneManager.KeptSceneName, made.Entity.Scene.Name);
        var copy = host.Runtime.CreateEntity("copy");
        copy.AddComponent<Service>();
        // One frame passes before the copy is expected to be gone.
        host.Frame();
        Assert.True(copy.IsDestroyed);
        Assert.Same(made, Service.Instance);
    }

    [Fact]
    public void The_application_singleton_accessor_prefers_its_template()
    {
        var host = new HeadlessHost();
        // The template must be registered before Instance is first read. The entity's name tells
        // the two routes apart: the full type name here, plain "Service" when no template exists.
        host.Runtime.Assets.RegisterTemplate("Singletons/" + typeof(Service).FullName, e => e.AddComponent<Service>());
        var made = Service.Instance!;
        Assert.Equal(typeof(Service).FullName, made.Entity.Name);
    }
}
