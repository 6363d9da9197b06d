using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using Engine.Core;
using Engine.Rendering;
using Tintrill.Drawing;
using Tintrill.Items;
using Tintrill.Water;
using Tintrill.Content;
using Tintrill.Progress;
using Vexa;

namespace Tintrill.Shell;

/// <summary>
/// Plays one level headless with the real game, as a player would: waits for the level to be ready,
/// traces strokes with the pointer (by default every hint stroke of the level's metadata: press on its
/// first point, move along it, release), then lets the water run until the level is won or lost.
/// The level verifier, the tests and the benchmarks share it.
/// </summary>
public sealed class LevelPlayer
{
    /// <summary>A player in a game of its own on a fresh progress store (the store is one per process: tools and tests).</summary>
    public LevelPlayer(int seed = 1, string? dataFolder = null, int width = 540, int height = 960)
        : this(seed, dataFolder, width, height, freshStore: true)
    {
    }

    private LevelPlayer(int seed, string? dataFolder, int width, int height, bool freshStore)
    {
        Host = new HeadlessHost(seed, width: width, height: height);
        if (freshStore)
        {
            SecurePrefs.ResetForTests();
            SecurePrefs.Init(RandomKey(), RandomKey());
        }

        App = ApplicationScene.BuildHeadless(Runtime);
        if (dataFolder != null)
        {
            App.MainChapter?.UseDataFolder(dataFolder);
        }
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public AppController App { get; }

    public static GameController? Game => GameController.Instance;

    public MainFlow? Flow => Game?.Flow as MainFlow;

    /// <summary>Loads the game scene for a level and waits until its stage is ready; the error when it never is.</summary>
    public string? Start(long level)
    {
        Level.Select(level);
        GameController.SetGameInfo(Level.Main, level, "");
        return StartSelected();
    }

    /// <summary>
    /// A player beside a running game: the process's progress store is left as it is, so it may play only
    /// what records no progress, a user level's document in memory (<see cref="PlayDocument"/>). Making it
    /// makes its game the current one; the caller makes its own current again.
    /// </summary>
    public static LevelPlayer Beside(int seed) => new(seed, null, 540, 960, freshStore: false);

    /// <summary>Plays a user level's document (level type "user", no file) by its own hints, as <see cref="PlayFile"/> plays a file.</summary>
    public LevelOutcome PlayDocument(byte[] document, float maxSeconds = 40f)
    {
        UserLevelPlay.Of(Runtime).Select(document, null);
        var error = StartSelected();
        return error != null ? new LevelOutcome(0, false, 0, 0, error) : PlayStarted(0, null, maxSeconds);
    }

    /// <summary>Plays a user level file (level type "user") by its own hints, as <see cref="Play(long, IReadOnlyList{Vector2[]}?, float)"/> does a main level.</summary>
    public LevelOutcome PlayFile(string path, float maxSeconds = 40f)
    {
        UserLevelPlay.Of(Runtime).Select(null, path);
        var error = StartSelected();
        return (error != null ? new LevelOutcome(0, false, 0, 0, error) : PlayStarted(0, null, maxSeconds)) with { Name = Path.GetFileName(path) };
    }

    private string? StartSelected()
    {
        if (Runtime.Scenes.GetLoadedScene(Global.SceneGame) == null)
        {
            Runtime.Scenes.LoadSceneAdditive(Global.SceneGame);
        }

        if (!Host.RunUntil(() => Game?.Stage is { IsReady: true } || Game?.LevelError != null, 2f))
        {
            return "the level never became ready";
        }

        if (Game!.LevelError != null)
        {
            return Game.LevelError;
        }

        var camera = Camera.MainOf(Runtime);
        if (camera == null)
        {
            return "the game scene has no main camera";
        }

        Host.WorldToScreen = camera.WorldToScreen;
        return null;
    }

    /// <summary>The level's hint strokes in world points, as they are shown.</summary>
    public IReadOnlyList<Vector2[]> HintStrokes()
    {
        var metadata = Flow?.Metadata;
        return metadata == null ? [] : metadata.HintStrokesInWorld();
    }

    /// <summary>Traces one stroke by hand (see <see cref="HandTrace"/>): press, move at a hand's pace, release.</summary>
    public void Trace(IReadOnlyList<Vector2> stroke) => Trace([stroke.ToArray()]);

    /// <summary>
    /// Traces strokes one after another at a hand's pace, with a pause between them, one frame at a time.
    /// The first stroke's release starts the water, so later strokes are drawn while it flows, as a player's are.
    /// </summary>
    public void Trace(IReadOnlyList<Vector2[]> strokes, float speed = HandTrace.Speed) => Trace(Host, strokes, speed);

    /// <summary>The same hand on any headless game whose <see cref="HeadlessHost.WorldToScreen"/> is set.</summary>
    public static void Trace(HeadlessHost host, IReadOnlyList<Vector2[]> strokes, float speed = HandTrace.Speed) =>
        Trace(host, new HandTrace(strokes, speed));

    /// <summary>Plays a hand's plan out on a headless game, one frame at a time, until its last stroke is let go.</summary>
    public static void Trace(HeadlessHost host, HandTrace plan)
    {
        var held = false;
        for (var t = 0f; ; t += host.FrameSeconds)
        {
            var (down, world) = plan.At(t);
            if (down && !held)
            {
                host.PressWorld(world);
            }
            else if (down)
            {
                host.MoveWorld(world);
            }
            else if (held)
            {
                host.Release();
            }
            else if (t >= plan.Duration)
            {
                return;
            }
            else
            {
                host.MoveWorld(world);
            }

            held = down;
        }
    }

    /// <summary>
    /// Plays a replay of a main level back: the level started afresh with the replay's random state, the pointer
    /// the replay's at its frames, until the attempt ends; how it ended, or the error when it never started.
    /// </summary>
    public ((bool Won, int Stars, string State, int Frame)? Outcome, string? Error) PlayReplay(Replay replay, float maxSeconds = 60f)
    {
        if (replay.LevelType != Level.Main)
        {
            return (null, $"only main levels play back, not a level of type \"{replay.LevelType}\"");
        }

        var tape = ReplayTape.Of(Runtime);
        tape.Queue(replay);
        var error = Start(replay.Level);
        if (error != null)
        {
            return (null, error);
        }

        Host.RunUntil(() => tape.PlayedBack != null, maxSeconds + (replay.EndFrame * Host.FrameSeconds));
        return tape.PlayedBack is { } outcome ? (outcome, null) : (null, "the replay's attempt never ended");
    }

    /// <summary>Loads the level afresh in the same game, whatever the last attempt left running, and waits until it is ready.</summary>
    public string? Restart(long level)
    {
        var before = Game;
        Level.Select(level);
        GameController.SetGameInfo(Level.Main, level, "");

        // A win blocks input until its result shows; the new attempt starts with input open.
        VexaController.Instance?.EnableInput();
        App.ResetGame();
        if (!Host.RunUntil(() => Game is { } g && g != before && (g.Stage is { IsReady: true } || g.LevelError != null), 3f))
        {
            return "the level never became ready again";
        }

        return Game!.LevelError;
    }

    /// <summary>Draws one stroke quickly, as a beginner scribbles: press, <paramref name="step"/> units a frame, release.</summary>
    public void Draw(IReadOnlyList<Vector2> stroke, float step)
    {
        if (stroke.Count == 0)
        {
            return;
        }

        Host.PressWorld(stroke[0]);
        for (var i = 1; i < stroke.Count; i++)
        {
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(stroke[i - 1], stroke[i]) / step));
            for (var k = 1; k <= steps; k++)
            {
                Host.MoveWorld(Vector2.Lerp(stroke[i - 1], stroke[i], k / (float)steps));
            }
        }

        Host.Release();
    }

    /// <summary>Runs until the attempt ends (or the limit); whether everything judged (every cup) smiled and the stars the ink earned.</summary>
    public (bool Won, int Stars) RunToOutcome(float maxSeconds)
    {
        Host.RunUntil(() => Game is not { IsGameStarted: true }, maxSeconds);
        var flow = Flow;
        var won = Game is { IsGameEnded: true } && flow != null && flow.Judged.Count > 0 && flow.Judged.All(g => g.IsSmiling);
        return (won, won ? flow!.GetStarReceived() : 0);
    }

    /// <summary>Plays a level: start, trace the strokes (the hints when none are given), run to the end.</summary>
    public LevelOutcome Play(long level, IReadOnlyList<Vector2[]>? strokes = null, float maxSeconds = 40f)
    {
        var error = Start(level);
        if (error != null)
        {
            return new LevelOutcome(level, false, 0, 0, error);
        }

        return PlayStarted(level, strokes, maxSeconds);
    }

    private LevelOutcome PlayStarted(long level, IReadOnlyList<Vector2[]>? strokes, float maxSeconds)
    {
        strokes ??= HintStrokes();
        if (strokes.Count == 0)
        {
            return new LevelOutcome(level, false, 0, 0, "the level has no hint stroke to trace");
        }

        Trace(strokes);
        var started = Runtime.Time.Time;
        var (won, stars) = RunToOutcome(maxSeconds);
        return new LevelOutcome(level, won, Runtime.Time.Time - started, stars, null) { Detail = won ? null : Describe() };
    }

    /// <summary>Where things ended up: each cup (its place, fill, drops inside by colour), each line's ends, the water left.</summary>
    public string Describe()
    {
        var text = new System.Text.StringBuilder();
        var flow = Flow;
        var drops = new List<(Vector2 At, int Colour)>();
        if (PipeMix.WaterContainer is { } container)
        {
            foreach (var child in container.Children)
            {
                if (child.Entity.ActiveInHierarchy && child.Entity.GetComponent<WaterDrop>() is { } drop)
                {
                    drops.Add((new Vector2(child.Position.X, child.Position.Y), drop.ColorIndex));
                }
            }
        }

        var names = Palette.Names;
        string Name(int i) => i >= 0 && i < names.Count ? names[i] : "?";
        foreach (var glass in flow?.Glasses ?? [])
        {
            var at = new Vector2(glass.Transform.Position.X, glass.Transform.Position.Y);
            var inside = drops.Where(d => MathF.Abs(d.At.X - at.X) < 0.55f && MathF.Abs(d.At.Y - at.Y) < 0.7f)
                .GroupBy(d => d.Colour).Select(g => $"{g.Count()} {Name(g.Key)}");
            text.Append(CultureInfo.InvariantCulture, $"cup {glass.Payload.colorDataName} at {F(at)}{(glass.IsSimulated ? "" : " (fell out)")} holds [{string.Join(", ", inside)}]; ");
        }

        foreach (var line in DrawController.Instance?.Lines ?? [])
        {
            var r = line.LineRenderer;
            if (line.IsAlive && r.PositionCount > 1)
            {
                text.Append(CultureInfo.InvariantCulture, $"line {F(line.WorldPoint(0))} to {F(line.WorldPoint(r.PositionCount - 1))}; ");
            }
        }

        if (drops.Count > 0)
        {
            var mean = drops.Aggregate(Vector2.Zero, (sum, d) => sum + d.At) / drops.Count;
            text.Append(CultureInfo.InvariantCulture, $"{drops.Count} drops left, around {F(mean)}");
        }

        return text.ToString().TrimEnd(' ', ';');
    }

    private static string F(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.0}, {v.Y:0.0})");

    private static string RandomKey() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
}
