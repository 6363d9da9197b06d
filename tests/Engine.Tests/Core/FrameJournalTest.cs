using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Tweening;

namespace Engine.Tests.Core;

/// <summary>
/// One frame with something in every phase, written into one journal: the order of the entries is the
/// frame's order (src/Engine/Core/FramePhase.cs, the numbered list in docs/architecture.md), and moving
/// any block of Runtime.Step changes it; the phase the runtime names at each entry follows FramePhase's numbers.
/// </summary>
public class FrameJournalTest
{
    // Set-up, then one frame. Each group is one phase of that frame, in FramePhase's order.
    private static readonly string[] Expected =
    [
        "ball.Awake", "ball.OnEnable", "victim.Awake", "victim.OnEnable", "leaving.Awake", "leaving.OnEnable",
        "--frame",

        // 1. input: the press fed before the frame is this frame's down from here on.
        // 2. scene operations: the unload asked for before the frame finishes.
        "leaving.OnDisable (pointer down)", "leaving.OnDestroy",

        // 3. start.
        "ball.Start", "victim.Start",

        // 4. fixed steps: FixedUpdate, the physics step (the falling ball moved), the trigger enter.
        "ball.FixedUpdate", "physics step", "ball.OnTriggerEnter(zone)",

        // 5. update: asks for the victim's destruction and makes an entity, which wakes at once.
        "ball.Update", "spawned.Awake", "spawned.OnEnable",

        // 6. routines, one per kind of wait, in the order they were started.
        "routine after null", "routine after Seconds(0)", "routine after RealSeconds(0)", "routine after Frames(1)",
        "routine after Until", "routine after While", "routine after a nested routine", "routine after a routine",
        "routine after a scene unload",

        // 7. tweens and sequences.
        "tween update", "sequence callback",

        // 8. late update.
        "ball.LateUpdate",

        // 9. drawing.
        "draw",

        // 10. end-of-frame routines.
        "routine after EndOfFrame",

        // 11. deferred destruction.
        "victim.OnDisable (pointer down)", "victim.OnDestroy",
    ];

    /// <summary>The journal; every entry first notes a physics step if the falling ball moved since the last one.</summary>
    private sealed class Journal
    {
        private Vector2 lastBall;

        public List<string> Entries { get; } = [];

        /// <summary>The runtime's phase at each entry made inside the frame.</summary>
        public List<FramePhase> Phases { get; } = [];

        public Transform? Ball { get; set; }

        public void Add(string entry)
        {
            if (Ball != null && Ball.Position2D != lastBall)
            {
                Note("physics step");
            }

            lastBall = Ball?.Position2D ?? default;
            Note(entry);
        }

        private void Note(string entry)
        {
            Entries.Add(entry);
            if (Ball != null)
            {
                Phases.Add(Ball.Entity.Runtime.Phase);
            }
        }
    }

    private sealed class Witness : Component
    {
        public Journal Journal { get; init; } = null!;

        public Entity? Victim { get; init; }

        private void Note(string callback) => Journal.Add($"{Entity.Name}.{callback}");

        protected override void Awake() => Note("Awake");

        protected override void OnEnable() => Note("OnEnable");

        protected override void Start() => Note("Start");

        protected override void FixedUpdate() => Note("FixedUpdate");

        protected override void OnTriggerEnter(Collider other) => Note($"OnTriggerEnter({other.Entity.Name})");

        protected override void Update()
        {
            Note("Update");
            if (Victim != null)
            {
                Runtime.Destroy(Victim);
                Runtime.CreateEntity("spawned").AddComponent(new Witness { Journal = Journal });
            }
        }

        protected override void LateUpdate() => Note("LateUpdate");

        protected override void OnDisable() => Note("OnDisable");

        protected override void OnDestroy() => Note("OnDestroy");
    }

    /// <summary>A component with no per-frame callbacks: it shows only when it starts, wakes and goes.</summary>
    private sealed class Quiet : Component
    {
        public Journal Journal { get; init; } = null!;

        protected override void Awake() => Journal.Add($"{Entity.Name}.Awake");

        protected override void OnEnable() => Journal.Add($"{Entity.Name}.OnEnable");

        protected override void Start() => Journal.Add($"{Entity.Name}.Start");

        protected override void OnDisable() => Journal.Add($"{Entity.Name}.OnDisable{(Runtime.Pointer.Down ? " (pointer down)" : "")}");

        protected override void OnDestroy() => Journal.Add($"{Entity.Name}.OnDestroy");
    }

    private sealed class RecordingDrawer(Journal journal) : IFrameDrawer
    {
        public void Draw(Runtime runtime) => journal.Add("draw");
    }

    private static IEnumerator After(object? wait, string name, Journal journal)
    {
        yield return wait;
        journal.Add("routine after " + name);
    }

    private static IEnumerator NextFrame()
    {
        yield return null;
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        var host = new HeadlessHost();
        var runtime = host.Runtime;
        var journal = new Journal();
        runtime.Drawer = new RecordingDrawer(journal);

        // A trigger zone around a ball that falls in it: the first step enters.
        var zone = runtime.CreateEntity("zone").AddComponent<BoxCollider>();
        zone.Size = new Vector2(4, 4);
        zone.IsTrigger = true;
        var victim = runtime.CreateEntity("victim");
        var ball = runtime.CreateEntity("ball");
        ball.AddComponent<CircleCollider>().Radius = 0.1f;
        ball.AddComponent<RigidBody>();
        ball.AddComponent(new Witness { Journal = journal, Victim = victim });
        victim.AddComponent(new Quiet { Journal = journal });

        runtime.Scenes.Register("Leaving", _ => runtime.CreateEntity("leaving").AddComponent(new Quiet { Journal = journal }));
        runtime.Scenes.LoadSceneAdditive("Leaving");
        var unload = runtime.Scenes.UnloadSceneAsync("Leaving")!;

        var owner = ball.GetComponent<Witness>()!;
        owner.StartRoutine(After(null, "null", journal));
        owner.StartRoutine(After(Wait.Seconds(0), "Seconds(0)", journal));
        owner.StartRoutine(After(Wait.RealSeconds(0), "RealSeconds(0)", journal));
        owner.StartRoutine(After(Wait.Frames(1), "Frames(1)", journal));
        owner.StartRoutine(After(Wait.Until(() => true), "Until", journal));
        owner.StartRoutine(After(Wait.While(() => false), "While", journal));
        owner.StartRoutine(After(NextFrame(), "a nested routine", journal));
        var awaited = owner.StartRoutine(NextFrame());
        owner.StartRoutine(After(awaited, "a routine", journal));
        owner.StartRoutine(After(unload, "a scene unload", journal));
        owner.StartRoutine(After(Wait.EndOfFrame, "EndOfFrame", journal));

        runtime.Tweens.To(owner, static _ => 0f, static (_, _) => { }, 1f, 1f).OnUpdate(() => journal.Add("tween update"));
        runtime.Tweens.Sequence().AppendCallback(() => journal.Add("sequence callback"));

        journal.Ball = ball.Transform;
        journal.Entries.Add("--frame");
        host.Press(new Vector2(10, 10));

        Assert.True(
            Expected.SequenceEqual(journal.Entries),
            $"the frame's order changed:\n expected {string.Join(", ", Expected)}\n actual   {string.Join(", ", journal.Entries)}");

        // And FramePhase numbers the phases in the order the frame runs them.
        Assert.True(journal.Phases.SequenceEqual(journal.Phases.Order()), "phases out of FramePhase's order: " + string.Join(", ", journal.Phases));
    }
}
