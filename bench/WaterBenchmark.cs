using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Tessel;
using Tintrill.Content;
using Tintrill.Kinds;
using Tintrill.Items;
using Tintrill.Water;

namespace Bench;

/// <summary>
/// Pours two colours of water into one wide basin until N drops are live, closes the pipes and then
/// measures, per fixed step and with the world settings the game runs with: the physics step, the drops'
/// contact query and mixing, and the cups' judging (a stand-in that samples points as a cup does, since
/// the cups are not in this benchmark's reach), plus the 99th percentile of the whole step and what our
/// code and the physics library allocate per step. Then, for 1000 and 2000 drops, each lever of the
/// physics against the setting before it, in the same run and stepped in turn: the solver's own
/// broad-phase margin of 0.1 against ours, settled water awake against asleep, every body walked and the
/// solver always stepped against sleeping bodies skipped (and the solver left out while all sleep), and
/// the drops' query through the tree against through their contacts (`--no-levers` leaves them out).
/// First, at 1000 drops (or the one N given), the same pour with a piece of every moving kind in view
/// beside the plain pour (<see cref="KindsInView"/>); the pieces come from a level script, a line a kind.
/// Last, 1000 drops with the switches, gates, balls and crates in the basin (and without the balls and
/// crates) against the plain pour, in turn.
/// </summary>
internal static class WaterBenchmark
{
    private const float BasinWidth = 8f;

    private const float BasinHeight = 8f;

    private const int PipeCount = 8;

    public static int Run(string[] args)
    {
        var warmSteps = 120;
        var measuredSteps = 600;
        int[] counts = [300, 1000, 2000];
        var levers = true;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--quick":
                    warmSteps = 30;
                    measuredSteps = 120;
                    break;
                case "--no-levers":
                    levers = false;
                    break;
                case "--n" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0:
                    counts = [n];
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"water: unknown option {args[i]} (options: --quick, --n N, --no-levers)");
                    return 2;
            }
        }

        PourAllocations();
        var summaries = new List<string>();
        foreach (var n in counts.Where(n => n == 1000 || counts.Length == 1))
        {
            KindsInView(n, warmSteps, measuredSteps, summaries);
        }

        foreach (var n in counts)
        {
            // Water that never mixes (no rule for red and green) keeps every drop querying: the worst case.
            var u = Measure(n, warmSteps, measuredSteps, Palette.Red, Palette.Green);
            Console.WriteLine(
                $"  N={n} red and green, never mixing: step median {u.Step.Median:F3} ms p99 {u.Step.P99:F3} ms; " +
                $"physics {u.Physics.Median:F3} ms; drops {u.Drops.Median:F3} ms (p99 {u.Drops.P99:F3}); alloc/step {u.OwnBytes:F0}");

            // Blue and yellow in two basins side by side: they could mix, so every drop keeps looking.
            var a = Measure(n, warmSteps, measuredSteps, Palette.Blue, Palette.Yellow, apart: true);
            Console.WriteLine(
                $"  N={n} blue and yellow kept apart: step median {a.Step.Median:F3} ms p99 {a.Step.P99:F3} ms; " +
                $"physics {a.Physics.Median:F3} ms; drops {a.Drops.Median:F3} ms (p99 {a.Drops.P99:F3}); alloc/step {a.OwnBytes:F0}");

            var r = Measure(n, warmSteps, measuredSteps, Palette.Blue, Palette.Yellow);
            Console.WriteLine(
                $"  N={n} blue and yellow, mixing green: poured in {r.PourSeconds:F1} s of game time; step median {r.Step.Median:F3} ms; " +
                $"physics {r.Physics.Median:F3} ms (p99 {r.Physics.P99:F3}); drops {r.Drops.Median:F3} ms (p99 {r.Drops.P99:F3}); " +
                $"glasses {r.Glasses.Median:F3} ms; mixed {r.MixedShare:P0}; contacts {r.Contacts}");

            // Where the physics goes, as the solver times it: its contacts (every pair of fattened bounds
            // that meet, touching or not) and its islands; and how many drops are still awake.
            Console.WriteLine(
                $"  N={n} solver sections: contacts {r.ContactsMs:F3} ms, islands {r.SolveMs:F3} ms (medians); " +
                $"{r.TouchingContacts} of {r.Contacts} contacts touching; {r.AwakeDrops} bodies awake");
            summaries.Add(
                $"water N={n} physics={r.Physics.Median:F2}ms drops={r.Drops.Median:F2}ms glasses={r.Glasses.Median:F2}ms " +
                $"p99={r.Step.P99:F2}ms alloc/step={r.OwnBytes:F0} physics-alloc/step={r.PhysicsBytes:F0}");
        }

        if (levers)
        {
            Levers(counts.Where(n => n >= 1000).ToArray(), warmSteps, measuredSteps, summaries);
        }

        if (counts.Contains(1000))
        {
            // Balls and crates buried in the pile rock in place under the drops and kept it awake until they
            // settled by pose (PhysicsWorld.Sleep), so the pieces are measured with them and without them.
            foreach (var loose in new[] { true, false })
            {
                var plain = Pour.Prepare(1000, warmSteps, measuredSteps, Palette.Blue, Palette.Yellow);
                var dressed = Pour.Prepare(1000, warmSteps, measuredSteps, Palette.Blue, Palette.Yellow, dress: r => MovingPieces.Add(r, BasinWidth, loose));
                Pour.Interleaved(measuredSteps, plain, dressed);
                var (p, d) = (plain.Report(), dressed.Report());
                summaries.Add(
                    $"water N=1000 with switches, gates{(loose ? ", balls and crates" : "")}: step median {p.Step.Median:F3} -> {d.Step.Median:F3} ms " +
                    $"({(d.Step.Median / p.Step.Median) - 1:+0%;-0%}); physics {p.Physics.Median:F3} -> {d.Physics.Median:F3} ms; bodies awake {p.AwakeDrops} -> {d.AwakeDrops}; " +
                    $"alloc/step {d.OwnBytes:F0} physics-alloc/step {d.PhysicsBytes:F0}");
            }
        }

        foreach (var line in summaries)
        {
            Console.WriteLine(line);
        }

        return 0;
    }

    /// <summary>
    /// Each lever against the setting before it, blue and yellow mixing (kept apart for the query). The
    /// worlds of one comparison are stepped in turn, a block of steps each, so that whatever else the
    /// machine does weighs on all of them alike; so are the 1000 and the 2000 worlds of the scaling line.
    /// </summary>
    private static void Levers(int[] counts, int warmSteps, int measuredSteps, List<string> summaries)
    {
        Action<PhysicsWorld> wideConfig = w =>
        {
            w.BroadPhaseMargin = 0.1f;
            w.SleepSettledBodies = false;
        };
        Action<PhysicsWorld> tightConfig = w => w.SleepSettledBodies = false;
        Action<PhysicsWorld> walkAllConfig = w => w.SkipWhileAsleep = false;
        foreach (var n in counts)
        {
            var widePour = Pour.Prepare(n, warmSteps, measuredSteps, Palette.Blue, Palette.Yellow, configure: wideConfig);
            var tightPour = Pour.Prepare(n, warmSteps, measuredSteps, Palette.Blue, Palette.Yellow, configure: tightConfig);
            var walkAllPour = Pour.Prepare(n, warmSteps, measuredSteps, Palette.Blue, Palette.Yellow, configure: walkAllConfig);
            var asleepPour = Pour.Prepare(n, warmSteps, measuredSteps, Palette.Blue, Palette.Yellow);
            Pour.Interleaved(measuredSteps, widePour, tightPour, walkAllPour, asleepPour);
            var (wide, tight, walkAll, asleep) = (widePour.Report(), tightPour.Report(), walkAllPour.Report(), asleepPour.Report());
            Console.WriteLine(
                $"  lever N={n} broad-phase margin 0.1 -> 0.02 (no sleep): step median {wide.Step.Median:F3} -> {tight.Step.Median:F3} ms, " +
                $"p99 {wide.Step.P99:F3} -> {tight.Step.P99:F3} ms; physics {wide.Physics.Median:F3} -> {tight.Physics.Median:F3} ms; " +
                $"contacts {wide.Contacts} -> {tight.Contacts} ({wide.TouchingContacts} -> {tight.TouchingContacts} touching)");
            Console.WriteLine(
                $"  lever N={n} sleep for settled water off -> on: step median {tight.Step.Median:F3} -> {asleep.Step.Median:F3} ms, " +
                $"p99 {tight.Step.P99:F3} -> {asleep.Step.P99:F3} ms; physics {tight.Physics.Median:F3} -> {asleep.Physics.Median:F3} ms; " +
                $"bodies awake at the end {tight.AwakeDrops} -> {asleep.AwakeDrops}");
            Console.WriteLine(
                $"  lever N={n} sleeping bodies skipped, solver left out while all sleep, off -> on: step median {walkAll.Step.Median:F3} -> {asleep.Step.Median:F3} ms, " +
                $"p99 {walkAll.Step.P99:F3} -> {asleep.Step.P99:F3} ms; physics {walkAll.Physics.Median:F3} -> {asleep.Physics.Median:F3} ms; " +
                $"solver sections {walkAll.ContactsMs + walkAll.SolveMs:F3} -> {asleep.ContactsMs + asleep.SolveMs:F3} ms; " +
                $"steps without the solver {walkAll.SkippedSteps} -> {asleep.SkippedSteps} of {measuredSteps}");
        }

        foreach (var n in counts)
        {
            var tree = Pour.Prepare(n, warmSteps, measuredSteps, Palette.Blue, Palette.Yellow, apart: true, configure: w => w.NearQueriesThroughContacts = false);
            var near = Pour.Prepare(n, warmSteps, measuredSteps, Palette.Blue, Palette.Yellow, apart: true);
            Pour.Interleaved(measuredSteps, tree, near);
            var (t, c) = (tree.Report(), near.Report());
            Console.WriteLine(
                $"  lever N={n} drops' query kept apart, tree -> contacts: drops {t.Drops.Median:F3} -> {c.Drops.Median:F3} ms " +
                $"(p99 {t.Drops.P99:F3} -> {c.Drops.P99:F3}); step median {t.Step.Median:F3} -> {c.Step.Median:F3} ms");
        }

        if (counts.Contains(1000) && counts.Contains(2000))
        {
            // The two sizes stepped in turn, awake and with sleep, so that the ratio is not the machine's.
            var line = "scaling 2000/1000 whole step, stepped in turn:";
            var stages = new[] { ("margin 0.1", wideConfig), ("margin 0.02", tightConfig), ("with sleep, every body walked", walkAllConfig), ("with sleep", (Action<PhysicsWorld>?)null) };
            foreach (var (name, config) in stages)
            {
                var small = Pour.Prepare(1000, warmSteps, measuredSteps, Palette.Blue, Palette.Yellow, configure: config);
                var large = Pour.Prepare(2000, warmSteps, measuredSteps, Palette.Blue, Palette.Yellow, configure: config);
                Pour.Interleaved(measuredSteps, small, large);
                var (a, b) = (small.Report(), large.Report());
                // And the solver's own sections (its contact update and its islands), which walk every contact
                // and body each step it runs, asleep or not; none in a step that leaves it out.
                var (solverA, solverB) = (a.ContactsMs + a.SolveMs, b.ContactsMs + b.SolveMs);
                var solverRatio = solverA > 0 ? $"{solverB / solverA:F2}x" : "none";
                line += $" {name} {b.Step.Median / a.Step.Median:F2}x ({a.Step.Median:F3} -> {b.Step.Median:F3} ms; " +
                    $"solver sections {solverRatio}, {solverA:F3} -> {solverB:F3} ms);";
            }

            summaries.Add(line.TrimEnd(';'));
        }
    }

    /// <summary>
    /// Level items placed over the basin from a level script, one line each, made by the kinds' own
    /// templates on a stage of their own and set moving as the level's start would: a new kind joins the
    /// case with its line in <see cref="KindsScript"/>.
    /// </summary>
    private static void AddItems(Runtime runtime, string script)
    {
        ItemKinds.Register(runtime);
        var document = LevelSource.Build(LevelScript.Expand(script), runtime);
        var stage = runtime.CreateEntity("Stage").AddComponent<Stage>();
        stage.Deserialize(document, (template, parent) => runtime.Assets.Instantiate(Stage.ItemsPath + template, parent)?.GetComponent<Item>());
        var moving = new List<IMovingItem>();
        stage.Entity.GetComponentsInChildren(moving);
        foreach (var item in moving)
        {
            item.StartMoving();
        }
    }

    /// <summary>
    /// Every kind's piece in view of the pour: the moving ones over the water, where the pipes' streams meet
    /// them; a plate under two streams (too heavy to trip) linked to a gate by the wall; a ball and a crate
    /// dropped into the pile; a filter and a portal pair in streams (the rings sending into the basin), a
    /// sponge dropped in; a fan and a drain over the pipes, where no water comes, so the pour still reaches
    /// its count.
    /// </summary>
    private const string KindsScript = """
        seesaw saw -2.5 7 length 2.5 limits -20 20
        wheel wheel 1.5 7 radius 0.9 paddles 6 motor -40
        platform deck -1 5.5 width 1.5 speed 1 path 3 0
        switch plate 3 4 width 1.4 weight 100 link door
        gate door 3.7 6.5 size 0.2 1.2
        ball ball -3 4
        crate crate 2.5 5
        filter tint -0.5 8.6 yellow size 1.2 0.4
        portal ring -3.5 8.4 radius 0.4 link twin
        portal twin 0.5 6.5 radius 0.4 link ring
        sponge sponge -1.5 4.5 holds 30
        fan fan 3 10.5 length 1.5
        drain drain -3 10.5
        """;

    /// <summary>
    /// The plain pour beside the same pour with every kind's piece in view, stepped in turn, at
    /// <paramref name="n"/> drops: with the water kept awake (the solver steps in both, so the difference is
    /// what the pieces themselves cost), then as the game runs, where settled water sleeps.
    /// </summary>
    private static void KindsInView(int n, int warmSteps, int measuredSteps, List<string> summaries)
    {
        foreach (var (name, configure) in new (string, Action<PhysicsWorld>?)[] { ("water kept awake", w => w.SleepSettledBodies = false), ("as the game runs", null) })
        {
            // Long enough for the pile to settle round the pieces and for the solver's buffers to reach the
            // sizes the pieces' islands need (they grow once, then stay).
            var warm = warmSteps * 10;
            var plain = Pour.Prepare(n, warm, measuredSteps, Palette.Blue, Palette.Yellow, configure: configure);
            var kinds = Pour.Prepare(n, warm, measuredSteps, Palette.Blue, Palette.Yellow, configure: configure, items: KindsScript);
            Pour.Interleaved(measuredSteps, plain, kinds);
            var (a, b) = (plain.Report(), kinds.Report());
            var change = (b.Step.Median / a.Step.Median) - 1;
            Console.WriteLine(
                $"  N={n} every kind in view beside the plain pour, {name}: step median {a.Step.Median:F3} -> {b.Step.Median:F3} ms ({change:+0.0%;-0.0%}), " +
                $"p99 {a.Step.P99:F3} -> {b.Step.P99:F3} ms; physics {a.Physics.Median:F3} -> {b.Physics.Median:F3} ms; " +
                $"alloc/step {a.OwnBytes:F0} -> {b.OwnBytes:F0}, physics {a.PhysicsBytes:F0} -> {b.PhysicsBytes:F0}; " +
                $"bodies awake {a.AwakeDrops} -> {b.AwakeDrops}; steps without the solver {a.SkippedSteps} -> {b.SkippedSteps} of {measuredSteps}; solver contacts {a.ContactsMs:F3} -> {b.ContactsMs:F3} islands {a.SolveMs:F3} -> {b.SolveMs:F3} ms");
            summaries.Add(
                $"water N={n} kinds in view, {name}: step={b.Step.Median:F2}ms vs plain {a.Step.Median:F2}ms ({change:+0.0%;-0.0%}) " +
                $"alloc/step={b.OwnBytes:F0} physics-alloc/step={b.PhysicsBytes:F0}");
        }
    }

    private static Report Measure(int n, int warmSteps, int measuredSteps, string colorA, string colorB, bool apart = false, Action<PhysicsWorld>? configure = null)
    {
        var pour = Pour.Prepare(n, warmSteps, measuredSteps, colorA, colorB, apart, configure);
        Pour.Interleaved(measuredSteps, pour);
        return pour.Report();
    }

    /// <summary>One poured basin, warm and ready, with the per-step figures it has measured.</summary>
    private sealed class Pour
    {
        private HeadlessHost host = null!;
        private StepProbe start = null!;
        private StepProbe end = null!;
        private CupJudgeStandIn cups = null!;
        private int pourFrames;
        private double[] step = [];
        private double[] physics = [];
        private double[] drops = [];
        private double[] glasses = [];
        private double[] contactsMs = [];
        private double[] solveMs = [];
        private long ownBytes;
        private long physicsBytes;
        private int measured;
        private int skippedSteps;

        public static Pour Prepare(int n, int warmSteps, int measuredSteps, string colorA, string colorB, bool apart = false, Action<PhysicsWorld>? configure = null, string? items = null, Action<Runtime>? dress = null)
        {
            var p = new Pour { host = new HeadlessHost() };
            var runtime = p.host.Runtime;
            runtime.MakeCurrent();
            configure?.Invoke(runtime.Physics);
            p.start = runtime.CreateEntity("Probe Start").AddComponent<StepProbe>();
            WaterDemo.NewWorld(runtime, Palette.CreateColorTemplate());
            if (items != null)
            {
                AddItems(runtime, items);
            }

            if (apart)
            {
                var half = (BasinWidth * 0.5f) - 0.4f;
                WaterDemo.AddBasin(runtime, new Vector2(-BasinWidth * 0.25f - 0.1f, 0), width: half, height: BasinHeight);
                WaterDemo.AddBasin(runtime, new Vector2(BasinWidth * 0.25f + 0.1f, 0), width: half, height: BasinHeight);
            }
            else
            {
                WaterDemo.AddBasin(runtime, Vector2.Zero, width: BasinWidth, height: BasinHeight);
            }

            dress?.Invoke(runtime);
            var pipes = new List<PipeMix>();
            for (var i = 0; i < PipeCount; i++)
            {
                var x = -BasinWidth * 0.5f + (BasinWidth / PipeCount * (i + 0.5f));
                var pipe = WaterDemo.AddPipe(runtime, new Vector2(x, BasinHeight + 1.5f), (apart ? i < PipeCount / 2 : i % 2 == 0) ? colorA : colorB, waterInterval: 0.02f, waterCount: -1, velocity: 2f, spawnRadius: 0.05f);
                pipe.Open();
                pipes.Add(pipe);
            }

            // "pour": until N drops are out.
            p.pourFrames += Pouring.Until(pipes, n, p.host.Frame);

            // Made now, after every drop exists, its fixed callback runs after all of theirs.
            p.end = runtime.CreateEntity("Probe End").AddComponent<StepProbe>();
            p.cups = runtime.CreateEntity("Cups Stand-in").AddComponent<CupJudgeStandIn>();
            for (var s = 0; s < warmSteps; s++)
            {
                p.host.Frame();
            }

            p.step = new double[measuredSteps];
            p.physics = new double[measuredSteps];
            p.drops = new double[measuredSteps];
            p.glasses = new double[measuredSteps];
            p.contactsMs = new double[measuredSteps];
            p.solveMs = new double[measuredSteps];
            return p;
        }

        /// <summary>
        /// Measures the pours in turn, a block of steps of each at a time: the machine's other work weighs on
        /// all of them alike, and within a block each world has the caches to itself, as a game would.
        /// </summary>
        public static void Interleaved(int measuredSteps, params Pour[] pours)
        {
            const int Block = 30;
            for (var s = 0; s < measuredSteps; s += Block)
            {
                foreach (var p in pours)
                {
                    for (var b = s; b < Math.Min(measuredSteps, s + Block); b++)
                    {
                        p.MeasureStep();
                    }
                }
            }
        }

        public Report Report()
        {
            var runtime = host.Runtime;
            var (touching, awake) = runtime.Physics.CountActivity();
            var live = runtime.FindObjectsOfType<WaterDrop>().Where(d => d.Entity.ActiveInHierarchy).ToList();
            return new Report(
                pourFrames / 60f,
                new Stats(step),
                new Stats(physics),
                new Stats(drops),
                new Stats(glasses),
                (double)ownBytes / measured,
                (double)physicsBytes / measured,
                live.Count(d => d.IsMixed) / (double)Math.Max(1, live.Count),
                runtime.Physics.ContactCount,
                touching,
                awake,
                new Stats(contactsMs).Median,
                new Stats(solveMs).Median,
                skippedSteps);
        }

        private void MeasureStep()
        {
            var s = measured++;
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            host.Frame();
            step[s] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var total = GC.GetAllocatedBytesForCurrentThread() - a0;
            drops[s] = Ms(end.FixedAt - start.FixedAt);
            physics[s] = Ms(start.UpdateAt - end.FixedAt);
            glasses[s] = Ms(cups.Ticks);
            (contactsMs[s], solveMs[s]) = host.Runtime.Physics.LastStepSections;
            skippedSteps += host.Runtime.Physics.LastStepSkippedSolver ? 1 : 0;
            var stepBytes = start.UpdateBytes - end.FixedBytes;
            physicsBytes += stepBytes;
            ownBytes += total - stepBytes;
        }
    }

    /// <summary>
    /// Pours 600 drops of blue and yellow again and again, clearing the water between rounds, and prints
    /// what a frame allocates while pipes pour and the water mixes: after the first round the pools are warm.
    /// </summary>
    private static void PourAllocations()
    {
        var host = new HeadlessHost();
        var runtime = host.Runtime;
        runtime.MakeCurrent();
        var root = WaterDemo.NewWorld(runtime, Palette.CreateColorTemplate());
        WaterDemo.AddBasin(runtime, Vector2.Zero, width: 6f, height: 6f);
        const int frames = 480;
        for (var round = 0; round < 4; round++)
        {
            var blue = WaterDemo.AddPipe(runtime, new Vector2(-1, 7), Palette.Blue, 0.02f, 300, 2f, 0.05f);
            var yellow = WaterDemo.AddPipe(runtime, new Vector2(1, 7), Palette.Yellow, 0.02f, 300, 2f, 0.05f);
            host.RunFrames(3);
            blue.Open();
            yellow.Open();
            long bytes = 0;
            for (var i = 0; i < frames; i++)
            {
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                host.Frame();
                bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            }

            Console.WriteLine($"  pouring 600 drops, round {round + 1}: {bytes / frames} B per frame (physics included)");
            PipeMix.ClearWaters();
            runtime.Destroy(blue.Entity);
            runtime.Destroy(yellow.Entity);
            host.Frame();
        }
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private sealed record Report(
        float PourSeconds,
        Stats Step,
        Stats Physics,
        Stats Drops,
        Stats Glasses,
        double OwnBytes,
        double PhysicsBytes,
        double MixedShare,
        int Contacts,
        int TouchingContacts,
        int AwakeDrops,
        double ContactsMs,
        double SolveMs,
        int SkippedSteps);

    private sealed class Stats(double[] values)
    {
        private readonly double[] sorted = [.. values.Order()];

        public double Median => sorted[sorted.Length / 2];

        public double P99 => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
    }

    /// <summary>
    /// Marks the time of its fixed callback and of its per-frame callback. Callbacks run in creation order,
    /// so a probe made before the drops and one made after them bracket the drops' fixed work, and the
    /// physics step lies between the last fixed callback and the first per-frame one.
    /// </summary>
    private sealed class StepProbe : Component
    {
        public long FixedAt { get; private set; }

        public long FixedBytes { get; private set; }

        public long UpdateAt { get; private set; }

        public long UpdateBytes { get; private set; }

        protected override void FixedUpdate()
        {
            FixedAt = Stopwatch.GetTimestamp();
            FixedBytes = GC.GetAllocatedBytesForCurrentThread();
        }

        protected override void Update()
        {
            UpdateAt = Stopwatch.GetTimestamp();
            UpdateBytes = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    /// <summary>Three cups' judging as a cup does it: a few sample points tested for water every frame.</summary>
    private sealed class CupJudgeStandIn : Component
    {
        private readonly Collider?[] found = new Collider?[1];
        private readonly Vector2[] points = new Vector2[3 * 5];

        public long Ticks { get; private set; }

        public int Found { get; private set; }

        protected override void Awake()
        {
            for (var i = 0; i < points.Length; i++)
            {
                points[i] = new Vector2(-3f + (i % 5 * 1.5f), 0.3f + (i / 5 * 0.4f));
            }
        }

        protected override void Update()
        {
            var t0 = Stopwatch.GetTimestamp();
            var mask = PhysicsLayers.MaskOf(PhysicsLayers.Water);
            var full = 0;
            for (var i = 0; i < points.Length; i++)
            {
                full += Runtime.Physics.OverlapPoint(points[i], found, mask, includeTriggers: false);
            }

            Ticks = Stopwatch.GetTimestamp() - t0;

            // Kept in a field: handing the int to GC.KeepAlive would box it, 24 bytes a frame of the bench's own.
            Found = full;
        }
    }
}
