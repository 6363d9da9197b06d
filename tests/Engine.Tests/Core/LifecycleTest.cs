/*
 * Pins down the order in which the runtime calls a component's lifecycle methods. Each entry of
 * Rows is a script run on a new Fixture, whose Recorder components and Mark calls write to one
 * shared journal; Callbacks_arrive_in_order compares that journal, joined with spaces, to the
 * expected text. The tests after it use small components of their own for spawning during Update,
 * exceptions, and the order between components. Changing when a callback fires, or in what order
 * entities are visited, shows up here as a changed journal.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class LifecycleTest
{
    /// <summary>
    /// Holds the host and journal of a single row, so nothing carries over from one script to the
    /// next.
    /// </summary>
    public sealed class Fixture
    {
        public HeadlessHost Host { get; } = new();

        public List<string> Journal { get; } = [];

        public Runtime Runtime => Host.Runtime;

        public Entity Make(string name, Entity? parent = null, bool frames = true)
        {
            var e = Runtime.CreateEntity(name, parent?.Transform);
            // The journal is set before AddComponent because Awake and OnEnable run inside that
            // call on an active entity; set later, those entries would land in the recorder's own
            // list.
            e.AddComponent(new Recorder { Journal = Journal, RecordFrames = frames });
            return e;
        }

        /// <summary>
        /// The dashes set a script's own marks apart from callbacks, so the expected text shows
        /// which step caused what.
        /// </summary>
        public void Mark(string text) => Journal.Add("--" + text);
    }

    public static TheoryData<string, Action<Fixture>, string> Rows => new()
    {
        {
            "creating an active entity",
            f =>
            {
                // Awake and OnEnable come during creation, before the mark, while Start waits for
                // the next frame and runs ahead of its first FixedUpdate.
                f.Make("a");
                f.Mark("frame");
                f.Host.Frame();
            },
            "a.Awake a.OnEnable --frame a.Start a.FixedUpdate a.Update a.LateUpdate"
        },
        {
            "creating under an inactive parent, then activating the parent",
            f =>
            {
                // The child gets no callback while its parent is inactive. Activation enables the
                // parent, then wakes and enables the child at once; both get Start in the
                // following frame, as the parent was inactive during the earlier one.
                var parent = f.Make("p", frames: false);
                parent.SetActive(false);
                f.Make("c", parent, frames: false);
                f.Mark("frame");
                f.Host.Frame();
                f.Mark("activate");
                parent.SetActive(true);
                f.Mark("frame");
                f.Host.Frame();
            },
            "p.Awake p.OnEnable p.OnDisable --frame --activate p.OnEnable c.Awake c.OnEnable --frame p.Start c.Start"
        },
        {
            "disabling a component stops its frames",
            f =>
            {
                var a = f.Make("a");
                f.Host.Frame();
                f.Mark("disable");
                // OnDisable and OnEnable run inside the setter. Start is not repeated after
                // enabling, since it already ran in the first frame.
                a.GetComponent<Recorder>()!.Enabled = false;
                f.Host.Frame();
                f.Mark("enable");
                a.GetComponent<Recorder>()!.Enabled = true;
                f.Host.Frame();
            },
            "a.Awake a.OnEnable a.Start a.FixedUpdate a.Update a.LateUpdate --disable a.OnDisable --enable a.OnEnable a.FixedUpdate a.Update a.LateUpdate"
        },
        {
            "destroying at the end of the frame",
            f =>
            {
                var a = f.Make("a");
                f.Host.Frame();
                // Destroy only queues the entity: it still gets all the callbacks of the next
                // frame, and OnDisable and OnDestroy follow LateUpdate.
                f.Runtime.Destroy(a);
                f.Mark("destroy requested");
                f.Host.Frame();
                f.Mark("after");
                f.Host.Frame();
            },
            "a.Awake a.OnEnable a.Start a.FixedUpdate a.Update a.LateUpdate --destroy requested a.FixedUpdate a.Update a.LateUpdate a.OnDisable a.OnDestroy --after"
        },
        {
            "destroying immediately",
            f =>
            {
                var a = f.Make("a", frames: false);
                // Teardown is over before the call returns, and as no frame has run by then, Start
                // never comes.
                f.Runtime.DestroyImmediate(a);
                f.Mark("destroyed");
                f.Host.Frame();
            },
            "a.Awake a.OnEnable a.OnDisable a.OnDestroy --destroyed"
        },
        {
            "destroying a parent with children",
            f =>
            {
                var p = f.Make("p", frames: false);
                var c = f.Make("c", p, frames: false);
                f.Make("g", c, frames: false);
                f.Mark("destroy");
                // Teardown goes through the tree twice from the parent down: every OnDisable
                // first, then every OnDestroy. So no entity here is destroyed while another is
                // still enabled.
                f.Runtime.DestroyImmediate(p);
            },
            "p.Awake p.OnEnable c.Awake c.OnEnable g.Awake g.OnEnable --destroy p.OnDisable c.OnDisable g.OnDisable p.OnDestroy c.OnDestroy g.OnDestroy"
        },
        {
            "re-parenting under an inactive parent and back",
            f =>
            {
                var off = f.Make("off", frames: false);
                off.SetActive(false);
                var a = f.Make("a", frames: false);
                f.Mark("under inactive");
                // Moving under an inactive parent disables the entity at once, and moving back
                // enables it. Awake is not repeated.
                a.Transform.SetParent(off.Transform);
                f.Mark("back to root");
                a.Transform.SetParent(null);
            },
            "off.Awake off.OnEnable off.OnDisable a.Awake a.OnEnable --under inactive a.OnDisable --back to root a.OnEnable"
        },
        {
            "a component that is never awake gets no OnDestroy",
            f =>
            {
                var off = f.Make("off", frames: false);
                off.SetActive(false);
                // This child never wakes, so it gets neither OnDisable nor OnDestroy. The parent
                // was woken and already disabled, so only its OnDestroy is left.
                var c = f.Make("c", off, frames: false);
                f.Mark("destroy");
                f.Runtime.DestroyImmediate(off);
            },
            "off.Awake off.OnEnable off.OnDisable --destroy off.OnDestroy"
        },
        {
            "a template wakes only once all of it is built",
            f =>
            {
                // Both marks come before any Awake: callbacks are held back until the template's
                // function returns, then run for the root and after it the child.
                f.Runtime.Assets.RegisterTemplate("Items/Pair", root =>
                {
                    root.AddComponent(new Recorder { Journal = f.Journal, RecordFrames = false });
                    f.Mark("built root");
                    var child = f.Runtime.CreateEntity("child", root.Transform);
                    child.AddComponent(new Recorder { Journal = f.Journal, RecordFrames = false });
                    f.Mark("built child");
                });
                f.Runtime.Assets.Instantiate("Items/Pair");
            },
            "--built root --built child Pair.Awake Pair.OnEnable child.Awake child.OnEnable"
        },
        {
            "a template made in Awake wakes after the rest of its parent template",
            f =>
            {
                // Outer's Awake instantiates Inner while Outer is still being woken. The new
                // entity waits its turn, so the sibling named after wakes before it.
                f.Runtime.Assets.RegisterTemplate("Items/Inner", root => root.AddComponent(new Recorder { Journal = f.Journal, RecordFrames = false }));
                f.Runtime.Assets.RegisterTemplate("Items/Outer", root =>
                {
                    root.AddComponent(new Builder { Journal = f.Journal });
                    var child = f.Runtime.CreateEntity("after", root.Transform);
                    child.AddComponent(new Recorder { Journal = f.Journal, RecordFrames = false });
                });
                f.Runtime.Assets.Instantiate("Items/Outer");
            },
            "Outer.Build after.Awake after.OnEnable Inner.Awake Inner.OnEnable"
        },
        {
            "pause reaches every awake component",
            f =>
            {
                f.Make("a", frames: false);
                // The pause call reaches the component directly, without a frame, so no Start
                // appears in the journal.
                f.Runtime.SetApplicationPause(true);
                f.Runtime.SetApplicationPause(false);
            },
            "a.Awake a.OnEnable a.Pause(True) a.Pause(False)"
        },
    };

    /// <summary>
    /// Instantiates a template from within Awake, the nested case that the row with Items/Outer
    /// needs; Items/Inner must be registered first.
    /// </summary>
    private sealed class Builder : Component
    {
        public List<string> Journal { get; set; } = [];

        protected override void Awake()
        {
            Journal.Add($"{Entity.Name}.Build");
            Runtime.Assets.Instantiate("Items/Inner");
        }
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Callbacks_arrive_in_order(string name, Action<Fixture> script, string expected)
    {
        var f = new Fixture();
        script(f);
        // The text must match exactly, spaces included. The message shows the row's name and both
        // sequences, so a failing row can be read without a debugger.
        Assert.True(string.Join(' ', f.Journal) == expected, $"{name}:\n expected {expected}\n actual   {string.Join(' ', f.Journal)}");
    }

    /// <summary>
    /// Each spawned child carries this component too, so one whose Update ran in the frame that
    /// made it would spawn again in turn.
    /// </summary>
    private sealed class Spawner : Component
    {
        public int Spawned { get; private set; }

        protected override void Update()
        {
            // Adding and removing while the frame iterates its components must be safe.
            var child = Runtime.CreateEntity("spawned");
            child.AddComponent<Spawner>();
            Spawned++;
            Runtime.Destroy(child);
        }
    }

    [Fact]
    public void Entities_spawned_and_destroyed_inside_update_are_handled_at_fixed_points()
    {
        var host = new HeadlessHost();
        var spawner = host.Runtime.CreateEntity("root").AddComponent<Spawner>();
        host.RunFrames(5);
        // Five frames give five spawns from the root alone. One root and one live component at the
        // end show that the children were removed and left nothing behind.
        Assert.Equal(5, spawner.Spawned);
        Assert.Single(host.Runtime.Scenes.ApplicationScene.Roots);
        Assert.Equal(1, host.Runtime.LiveComponentCount);
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        var host = new HeadlessHost();
        using var log = Log.Capture();
        var journal = new List<string>();
        // The throwing component is made first, so the good one comes after it in the frame and
        // has to be reached in spite of the exception.
        host.Runtime.CreateEntity("bad").AddComponent<Thrower>();
        host.Runtime.CreateEntity("good").AddComponent(new Recorder { Journal = journal });
        host.RunFrames(2);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("boom") && m.Contains("Thrower.Update"));
        Assert.Equal(2, journal.Count(j => j == "good.Update"));
    }

    private sealed class FixedOnly : Component
    {
        /// <summary>
        /// Has no usable default: the initializer must supply the list before a frame runs.
        /// </summary>
        public List<string> Journal { get; init; } = null!;

        protected override void FixedUpdate() => Journal.Add(Name + ".FixedUpdate");
    }

    private sealed class LateOnly : Component
    {
        public List<string> Journal { get; init; } = null!;

        protected override void LateUpdate() => Journal.Add(Name + ".LateUpdate");
    }

    [Fact]
    public void Each_callback_reaches_only_its_own_kinds_in_the_order_they_were_made_and_the_destroyed_drop_out()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        host.Runtime.CreateEntity("a").AddComponent(new LateOnly { Journal = journal });
        host.Runtime.CreateEntity("b").AddComponent(new FixedOnly { Journal = journal });
        var c = host.Runtime.CreateEntity("c");
        c.AddComponent(new Recorder { Journal = journal });
        host.Runtime.CreateEntity("d").AddComponent(new FixedOnly { Journal = journal });
        host.Runtime.CreateEntity("e").AddComponent(new LateOnly { Journal = journal });
        host.Frame();
        // The first frame also contains creation entries and c.Start; clearing leaves a journal of
        // per-frame callbacks only.
        journal.Clear();
        host.Frame();
        // Entries are grouped by callback first and by order of creation within each group.
        // Components without a given callback take no place in its group.
        Assert.Equal(
            ["b.FixedUpdate", "c.FixedUpdate", "d.FixedUpdate", "c.Update", "a.LateUpdate", "c.LateUpdate", "e.LateUpdate"],
            journal);

        host.Runtime.Destroy(c);
        // The destroyed entity still runs in this frame, so its entries are cleared before the
        // frame that is compared.
        host.Frame();
        journal.Clear();
        host.Frame();
        Assert.Equal(["b.FixedUpdate", "d.FixedUpdate", "a.LateUpdate", "e.LateUpdate"], journal);
    }
}
