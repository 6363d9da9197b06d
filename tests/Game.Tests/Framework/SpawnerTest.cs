/*
 * Checks the spawner, which keeps one pool of entities per id and fills it from registered
 * templates. Make registers the templates, adds three of them to a spawner under a root entity and
 * returns it with its host. Tests then spawn and unspawn entities and look at identity, placement,
 * active state and callbacks; the nested Toggles component counts the last of these. The expected
 * order throughout is to add pools first, spawn by id, and hand the entity back with Unspawn,
 * after which the next spawn of that id returns the same object.
 */
using System.Numerics;
using Engine.Core;
using Ostra;

namespace Game.Tests.Framework;

public class SpawnerTest
{
    /// <summary>Counts the enable and disable callbacks an object hears.</summary>
    private sealed class Toggles : Component
    {
        public int Enables { get; private set; }

        public int Disables { get; private set; }

        public int Awakes { get; private set; }

        protected override void Awake() => Awakes++;

        protected override void OnEnable() => Enables++;

        protected override void OnDisable() => Disables++;
    }

    /// <summary>
    /// Builds a spawner with two ids from three templates, since Drop and BigDrop both claim
    /// "drop". Nameless and Plain are registered as assets but not added, so a test can try to add
    /// them and see the refusal.
    /// </summary>
    private static (HeadlessHost Host, Spawner Spawner) Make()
    {
        var host = new HeadlessHost();
        var assets = host.Runtime.Assets;
        foreach (var (path, pool) in new[] { ("Pooled/Drop", "drop"), ("Pooled/BigDrop", "drop"), ("Pooled/Line", "line") })
        {
            assets.RegisterTemplate(path, e =>
            {
                e.AddComponent<Spawnable>().PoolId = pool;
                e.AddComponent<Toggles>();
                // A position of its own in the template shows whether Spawn really sets the place:
                // an entity left at (9, 9, 0) would fail the placement checks.
                e.Transform.LocalPosition = new Vector3(9, 9, 0);
            });
        }

        // Nameless has a Spawnable whose PoolId is never set, and Plain has no Spawnable at all;
        // these are two different reasons for AddPool to throw.
        assets.RegisterTemplate("Pooled/Nameless", e => e.AddComponent<Spawnable>());
        assets.RegisterTemplate("Pooled/Plain", e => e.AddComponent<Toggles>());
        var root = host.Runtime.CreateEntity("Flow");
        // The root stands away from the origin so that a world position and a position relative to
        // the root cannot be mistaken for each other.
        root.Transform.LocalPosition = new Vector3(100, 0, 0);
        var spawner = new Spawner(root.Transform).AddPool("Pooled/Drop").AddPool("Pooled/BigDrop").AddPool("Pooled/Line");
        return (host, spawner);
    }

    [Fact]
    public void The_first_template_registered_for_an_id_wins()
    {
        var (_, spawner) = Make();
        Assert.Equal("Pooled/Drop", spawner.Spawn("drop")!.TemplatePath);
        Assert.Equal("Pooled/Drop", spawner.Spawn("drop")!.TemplatePath);
        Assert.Equal("Pooled/Line", spawner.Spawn("line")!.TemplatePath);
    }

    [Fact]
    public void Spawn_unspawn_spawn_hands_out_the_same_object_active_at_its_new_place()
    {
        var (host, spawner) = Make();
        var parent = host.Runtime.CreateEntity("Cup").Transform;
        var first = spawner.Spawn("drop", new Vector3(1, 2, 0), Transform.RotationZ(45), parent)!;
        Assert.Same(parent, first.Transform.Parent);
        spawner.Unspawn(first);
        Assert.False(first.ActiveSelf);
        // Unspawn switches the object off but leaves it under its last parent; the new parent is
        // applied by the next Spawn.
        Assert.Same(parent, first.Transform.Parent);

        // An explicit null parent means no parent at all, unlike the overload with the id alone,
        // which puts the object under the root.
        var again = spawner.Spawn("drop", new Vector3(-3, 4, 0), Transform.RotationZ(90), null)!;
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Null(again.Transform.Parent);
        Assert.Equal(new Vector3(-3, 4, 0), again.Transform.Position);
        Assert.Equal(90, Transform.AngleZ(again.Transform.Rotation), 3);
    }

    [Fact]
    public void Unspawned_objects_come_back_in_reverse_order()
    {
        var (_, spawner) = Make();
        var a = spawner.Spawn("drop")!;
        var b = spawner.Spawn("drop")!;
        var c = spawner.Spawn("drop")!;
        spawner.Unspawn(a);
        spawner.Unspawn(b);
        spawner.Unspawn(c);
        Assert.Equal([c, b, a], new[] { spawner.Spawn("drop"), spawner.Spawn("drop"), spawner.Spawn("drop") });
    }

    [Fact]
    public void Hand_outs_and_returns_toggle_the_active_flag_only_when_it_differs()
    {
        var (_, spawner) = Make();
        var e = spawner.Spawn("drop")!;
        var t = e.GetComponent<Toggles>()!;
        Assert.Equal((1, 1, 0), (t.Awakes, t.Enables, t.Disables));

        // The object is switched off by hand first, so Unspawn finds it inactive and must not
        // cause a second OnDisable. Disables stays at 1 until the object has been spawned again.
        e.SetActive(false);
        spawner.Unspawn(e);
        Assert.Equal((1, 1), (t.Enables, t.Disables));
        Assert.Same(e, spawner.Spawn("drop"));
        Assert.True(e.ActiveSelf);
        Assert.Equal((2, 1), (t.Enables, t.Disables));

        spawner.Unspawn(e);
        // Switching the idle object on by hand raises Enables to 3. The Spawn that follows finds
        // it active already, so the counts stay at (3, 2).
        e.SetActive(true);
        Assert.Equal((3, 2), (t.Enables, t.Disables));
        Assert.Same(e, spawner.Spawn("drop"));
        Assert.Equal((3, 2), (t.Enables, t.Disables));
    }

    [Fact]
    public void Spawn_with_the_id_alone_places_the_object_under_the_root_at_the_origin()
    {
        var (_, spawner) = Make();
        var e = spawner.Spawn("drop")!;
        Assert.Same(spawner.Root, e.Transform.Parent);
        // Position is zero although the root stands at x = 100, so the origin meant here is that
        // of the world, not of the parent.
        Assert.Equal(Vector3.Zero, e.Transform.Position);
        Assert.Equal(Quaternion.Identity, e.Transform.Rotation);
        Assert.NotNull(spawner.Spawn<Toggles>("line"));
        // The "line" template has no Marker component, so the typed Spawn returns null even though
        // the id is known.
        Assert.Null(spawner.Spawn<Stage.Marker>("line"));
    }

    [Fact]
    public void The_pool_templates_kept_for_their_ids_never_wake()
    {
        var (host, spawner) = Make();
        var kept = host.Runtime.FindObjectsOfType<Toggles>(includeInactive: true);
        // There are three kept objects for two ids: BigDrop is kept too, although Drop already
        // serves "drop". They are inactive, so the search has to include inactive objects to find
        // them.
        Assert.Equal(3, kept.Count);
        Assert.All(kept, t => Assert.Equal(0, t.Awakes));
        Assert.Null(spawner.Spawn("none"));
    }

    [Fact]
    public void An_unknown_id_spawns_nothing_and_does_not_call_the_listener()
    {
        var (_, spawner) = Make();
        var heard = new List<Entity>();
        // The second listener takes the place of the first. Were both kept, the spawn of "line"
        // would leave a null ahead of e in the list.
        spawner.AddSpawnListener(_ => heard.Add(null!)).AddSpawnListener(heard.Add);
        Assert.Null(spawner.Spawn("nothing"));
        Assert.Null(spawner.Spawn<Toggles>("nothing", Vector3.One, Quaternion.Identity));
        Assert.Empty(heard);
        var e = spawner.Spawn("line")!;
        Assert.Equal([e], heard);
    }

    [Fact]
    public void Contract_violations_raise_and_change_nothing()
    {
        var (host, spawner) = Make();
        var empty = Assert.Throws<ArgumentException>(() => spawner.AddPool("Pooled/Nameless"));
        // ArgumentException adds the parameter's name to Message when it has one, so just the
        // start of the text is compared.
        Assert.StartsWith("ID is required for Spawn Info.", empty.Message);
        Assert.False(spawner.HasPool(""));
        Assert.Throws<ArgumentException>(() => spawner.AddPool("Pooled/Plain"));
        Assert.Throws<ArgumentException>(() => spawner.AddPool("Pooled/Missing"));

        var stray = host.Runtime.CreateEntity("stray");
        Assert.Throws<InvalidOperationException>(() => spawner.Unspawn(stray));
        var foreign = host.Runtime.Assets.Instantiate("Pooled/Drop")!;
        // The entity does have a Spawnable, but its id matches no pool of this spawner. That is a
        // different case from the stray entity, which has no Spawnable.
        foreign.GetComponent<Spawnable>()!.PoolId = "elsewhere";
        Assert.Throws<InvalidOperationException>(() => spawner.Unspawn(foreign));
        Assert.True(foreign.ActiveSelf);
    }

    [Fact]
    public void Dispose_destroys_idle_objects_at_once_and_clears_the_default_only_if_it_is_this()
    {
        var (host, spawner) = Make();
        var other = new Spawner(host.Runtime.CreateEntity("other").Transform);
        Assert.Same(spawner, spawner.SetAsDefault());
        Assert.Same(spawner, Spawner.Default);

        // Disposing a spawner that is not the default must leave Default alone; disposing the
        // default one further down sets it to null.
        other.Dispose();
        Assert.Same(spawner, Spawner.Default);

        var idle = spawner.Spawn("drop")!;
        var busy = spawner.Spawn("drop")!;
        spawner.Unspawn(idle);
        spawner.Dispose();
        // No frame is run between Dispose and this check, so the idle object has to be destroyed
        // immediately. The busy one was handed out and is left to its user.
        Assert.True(idle.IsDestroyed);
        Assert.False(busy.IsDestroyed);
        Assert.Null(Spawner.Default);
        Assert.Null(spawner.Spawn("drop"));
    }
}
