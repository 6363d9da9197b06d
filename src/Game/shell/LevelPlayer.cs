using System.Numerics;
using System.Security.Cryptography;
using Engine.Core;
using Engine.Rendering;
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
    public LevelPlayer(int seed = 1, string? dataFolder = null)
    {
        Host = new HeadlessHost(seed);
        SecurePrefs.ResetForTests();
        SecurePrefs.Init(RandomKey(), RandomKey());
        GameContent.Register(Runtime);
        App = ApplicationScene.Build(Runtime);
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
    public void Trace(IReadOnlyList<Vector2[]> strokes, float speed = HandTrace.Speed)
    {
        var plan = new HandTrace(strokes, speed);
        var held = false;
        for (var t = 0f; ; t += Host.FrameSeconds)
        {
            var (down, world) = plan.At(t);
            if (down && !held)
            {
                Host.PressWorld(world);
            }
            else if (down)
            {
                Host.MoveWorld(world);
            }
            else if (held)
            {
                Host.Release();
            }
            else if (t >= plan.Duration)
            {
                return;
            }
            else
            {
                Host.MoveWorld(world);
            }

            held = down;
        }
    }

    /// <summary>Plays a level: start, trace the strokes (the hints when none are given), run to the end.</summary>
    public LevelOutcome Play(long level, IReadOnlyList<Vector2[]>? strokes = null, float maxSeconds = 40f)
    {
        var error = Start(level);
        if (error != null)
        {
            return new LevelOutcome(level, false, 0, 0, error);
        }

        strokes ??= HintStrokes();
        if (strokes.Count == 0)
        {
            return new LevelOutcome(level, false, 0, 0, "the level has no hint stroke to trace");
        }

        Trace(strokes);
        var started = Runtime.Time.Time;
        Host.RunUntil(() => Game is not { IsGameStarted: true }, maxSeconds);
        var seconds = Runtime.Time.Time - started;
        var won = Level.GetScore(level) > 0;
        return new LevelOutcome(level, won, seconds, won ? (int)Level.GetScore(level) : 0, null);
    }

    private static string RandomKey() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
}
