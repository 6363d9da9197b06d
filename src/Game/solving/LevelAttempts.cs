using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Tintrill.Drawing;
using Tintrill.Items;
using Tintrill.Shell;
using Tintrill.Water;

namespace Tintrill.Solving;

/// <summary>Which level a game plays: a shipped level by its number, a level document's file, or a document in memory.</summary>
public readonly record struct LevelRef(long Number, string? File, byte[]? Document = null)
{
    public static LevelRef Shipped(long number) => new(number, null);

    public static LevelRef OfFile(string path) => new(0, path);

    public static LevelRef OfDocument(byte[] document) => new(0, null, document);

    public override string ToString() => File != null ? Path.GetFileName(File) : Document != null ? "a made level" : $"level {Number}";
}

/// <summary>How the strokes of an attempt are drawn: a hand's speed along them and the pause between two.</summary>
public readonly record struct Pace(float Speed, float PauseSeconds)
{
    /// <summary>The verifier's hand.</summary>
    public static readonly Pace Hand = new(HandTrace.Speed, HandTrace.PauseSeconds);

    /// <summary>A player who looks before drawing the next stroke while the water already pours.</summary>
    public static readonly Pace Player = new(HandTrace.Speed, 1f);

    /// <summary>A slow, careful hand: 3 units a second and 1.5 s between strokes.</summary>
    public static readonly Pace Slow = new(3f, 1.5f);
}

/// <summary>What a search may know of a level before playing it: the budget and where water comes from and goes to. The hints are there to compare with, not to search by.</summary>
public sealed record LevelFacts(float Budget, Vector2[] Outlets, Vector2[] Cups, IReadOnlyList<Vector2[]> Hints)
{
    /// <summary>Ink of the hint strokes as drawn: the length of their polylines.</summary>
    public float HintInk => Hints.Sum(Ink);

    public static float Ink(Vector2[] stroke)
    {
        var sum = 0f;
        for (var i = 1; i < stroke.Length; i++)
        {
            sum += Vector2.Distance(stroke[i - 1], stroke[i]);
        }

        return sum;
    }
}

/// <summary>
/// How one attempt ended. <see cref="Progress"/> grades a loss for a search (0 nothing, about 1 every cup
/// nearly full): the fullest each cup got, and how close the water came to the cups that stayed empty;
/// a cup that fell costs half a cup. <see cref="Seconds"/>: game time from the first press to the end.
/// </summary>
public readonly record struct AttemptResult(bool Won, float Ink, int Stars, float Progress, float Seconds = 0);

/// <summary>
/// Plays attempts at one level, each in a fresh headless game of its own on a fresh progress store, with
/// the same seed and without hints on screen (a stroke that touched one would be traced from it): an
/// attempt's outcome depends on its strokes alone, never on what was played before it. (A reload in one
/// game plays the same since it starts the physics world and the water afresh, but the game's clock runs
/// on, so an attempt's seconds differ in their last bits, and it was no quicker than a new game.)
/// </summary>
public sealed class LevelAttempts
{
    /// <summary>Game seconds an attempt may run after its last stroke before it counts as lost.</summary>
    public const float AttemptSeconds = 12f;

    private readonly string dataFolder;
    private readonly LevelRef level;
    private readonly int seed;
    private LevelPlayer? player;

    private LevelAttempts(string dataFolder, LevelRef level, int seed, LevelPlayer player, LevelFacts facts)
    {
        this.dataFolder = dataFolder;
        this.level = level;
        this.seed = seed;
        this.player = player;
        Facts = facts;
    }

    public LevelFacts Facts { get; }

    /// <summary>Starts the level in a fresh game; null and why when it cannot start.</summary>
    public static LevelAttempts? Open(string dataFolder, LevelRef level, int seed, out string? error)
    {
        var player = Begin(dataFolder, level, seed, out error);
        if (player == null)
        {
            return null;
        }

        var flow = player.Flow!;
        var facts = new LevelFacts(
            flow.Metadata?.data.Ink ?? 0f,
            flow.PipeMixes.Select(p => Flat((p.OutMarker ?? p.Transform).Position)).ToArray(),
            flow.Glasses.Select(g => Flat(g.Transform.Position)).ToArray(),
            player.HintStrokes().Select(s => s.ToArray()).ToList());
        return new LevelAttempts(dataFolder, level, seed, player, facts);
    }

    /// <summary>The level started in a fresh game, ready for the first stroke, with no hint on screen.</summary>
    public LevelPlayer Fresh()
    {
        if (player != null)
        {
            var ready = player;
            player = null;
            return ready;
        }

        return Begin(dataFolder, level, seed, out var error) ?? throw new InvalidOperationException($"{level}: {error}");
    }

    /// <summary>Plays one attempt: the level afresh, the strokes at the pace, the water to the end.</summary>
    public AttemptResult Play(IReadOnlyList<Vector2[]> strokes, Pace pace)
    {
        var game = Fresh();
        try
        {
            // The game draws no line from inside a block: a stroke that starts in one is drawn from its other end, as a player would.
            var drawn = strokes.Where(s => s.Length > 0).Select(s => IsSolid(game, s[0], 0f) ? s.Reverse().ToArray() : s).ToList();
            var plan = new HandTrace(drawn, pace.Speed, pace.PauseSeconds);
            var watch = new Watch(game);
            var started = game.Runtime.Time.Time;
            LevelPlayer.Trace(game.Host, plan);
            game.Host.RunUntil(() => watch.Look() && LevelPlayer.Game is not { IsGameStarted: true }, AttemptSeconds);
            watch.Look();
            var flow = game.Flow;
            var won = LevelPlayer.Game is { IsGameEnded: true } && flow != null && flow.Judged.Count > 0 && flow.Judged.All(g => g.IsSmiling);
            var ink = DrawController.Instance?.InkUsed ?? 0f;
            return new AttemptResult(won, ink, won ? flow!.GetStarReceived() : 0, won ? 1f : watch.Progress, game.Runtime.Time.Time - started);
        }
        finally
        {
            End(game);
        }
    }

    /// <summary>The game's scene goes, and with it what listens to the process's events (the language), so finished games are let go.</summary>
    public static void End(LevelPlayer game)
    {
        game.Runtime.Scenes.UnloadSceneAsync(Global.SceneGame);
        game.Host.RunFrames(2);
    }

    /// <summary>Whether a point lies inside something solid of a game's level, or within <paramref name="radius"/> of it.</summary>
    public static bool IsSolid(LevelPlayer game, Vector2 at, float radius)
    {
        var physics = game.Runtime.Physics;
        var solid = physics.Layers.GetMask("Default");
        var hits = new RaycastHit[4];
        if (physics.Raycast(at, Vector2.Zero, 0f, hits, solid) > 0)
        {
            return true;
        }

        for (var k = 0; k < 8 && radius > 0; k++)
        {
            var d = new Vector2(MathF.Cos(k * MathF.Tau / 8), MathF.Sin(k * MathF.Tau / 8));
            if (physics.Raycast(at, d, radius, hits, solid) > 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Where the level's drops are now.</summary>
    public static List<Vector2> Drops()
    {
        var drops = new List<Vector2>();
        if (PipeMix.WaterContainer is { } container)
        {
            foreach (var child in container.Children)
            {
                if (child.Entity.ActiveInHierarchy && child.Entity.GetComponent<WaterDrop>() != null)
                {
                    drops.Add(new Vector2(child.Position.X, child.Position.Y));
                }
            }
        }

        return drops;
    }

    private static LevelPlayer? Begin(string dataFolder, LevelRef level, int seed, out string? error)
    {
        var player = new LevelPlayer(seed: seed, dataFolder: dataFolder);
        if (level.File != null || level.Document != null)
        {
            // A user level plays as verify --dir plays it.
            UserLevelPlay.Of(player.Runtime).Select(level.Document, level.File);
            player.Runtime.Scenes.LoadSceneAdditive(Global.SceneGame);
            error = Ready(player);
        }
        else
        {
            error = player.Start(level.Number);
        }

        if (error != null)
        {
            return null;
        }

        DrawController.Instance?.ClearHints();
        return player;
    }

    private static string? Ready(LevelPlayer player)
    {
        if (!player.Host.RunUntil(() => LevelPlayer.Game is { } g && (g.Stage is { IsReady: true } || g.LevelError != null), 3f))
        {
            return "the level never became ready";
        }

        if (LevelPlayer.Game!.LevelError is { } error)
        {
            return error;
        }

        if (Engine.Rendering.Camera.MainOf(player.Runtime) is not { } camera)
        {
            return "the game scene has no main camera";
        }

        player.Host.WorldToScreen = camera.WorldToScreen;
        return null;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    /// <summary>Watches an attempt every few frames: how full each cup got and how near the water came to each.</summary>
    private sealed class Watch(LevelPlayer player)
    {
        private const int Every = 6;
        private const float Far = 6f;
        private float[] fullest = [];
        private float[] nearest = [];
        private bool fell;
        private int frame;

        public float Progress
        {
            get
            {
                if (fullest.Length == 0)
                {
                    return 0f;
                }

                var sum = 0f;
                for (var i = 0; i < fullest.Length; i++)
                {
                    sum += (0.7f * fullest[i]) + (0.3f * (1f - MathF.Min(1f, nearest[i] / Far)));
                }

                return MathF.Max(0f, (sum / fullest.Length) - (fell ? 0.5f : 0f)) * 0.99f;
            }
        }

        /// <summary>Looks at the level (every few frames); always true, so it can stand in a condition.</summary>
        public bool Look()
        {
            if (frame++ % Every != 0 || player.Flow is not { } flow || LevelPlayer.Game is not { IsGameStarted: true })
            {
                return true;
            }

            var cups = flow.Glasses;
            if (fullest.Length != cups.Count)
            {
                fullest = new float[cups.Count];
                nearest = Enumerable.Repeat(float.MaxValue, cups.Count).ToArray();
            }

            var drops = Drops();
            for (var i = 0; i < cups.Count; i++)
            {
                var cup = cups[i];
                fell |= !cup.IsSimulated;
                fullest[i] = MathF.Max(fullest[i], cup.IsSmiling ? 1f : cup.Volume);
                var at = Flat(cup.Transform.Position);
                foreach (var drop in drops)
                {
                    nearest[i] = MathF.Min(nearest[i], Vector2.Distance(drop, at));
                }
            }

            return true;
        }
    }
}
