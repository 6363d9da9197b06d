using System.Numerics;
using System.Security.Cryptography;
using Engine.Core;
using Engine.Rendering;
using Tintrill.Items;
using Vexa;

namespace Tintrill;

/// <summary>
/// Plays one level headless with the real game, as a player would: waits for the level to be ready,
/// traces strokes with the pointer (by default every hint stroke of the level's metadata: press on its
/// first point, move along it, release), then lets the water run until the level is won or lost.
/// The level verifier, the tests and the benchmarks share it.
/// </summary>
public sealed class LevelPlayer
{
    /// <summary>How far the pointer moves in one frame while tracing, in world units.</summary>
    public const float TraceStep = 0.04f;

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

    /// <summary>Presses on the first point, moves along the stroke in small steps, releases.</summary>
    public void Trace(IReadOnlyList<Vector2> stroke)
    {
        if (stroke.Count == 0)
        {
            return;
        }

        Host.PressWorld(stroke[0]);
        for (var i = 1; i < stroke.Count; i++)
        {
            var from = stroke[i - 1];
            var to = stroke[i];
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / TraceStep));
            for (var s = 1; s <= steps; s++)
            {
                Host.MoveWorld(Vector2.Lerp(from, to, s / (float)steps));
            }
        }

        Host.Release();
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

        foreach (var stroke in strokes)
        {
            Trace(stroke);
        }

        var started = Runtime.Time.Time;
        Host.RunUntil(() => Game is not { IsGameStarted: true }, maxSeconds);
        var seconds = Runtime.Time.Time - started;
        var won = Level.GetScore(level) > 0;
        return new LevelOutcome(level, won, seconds, won ? (int)Level.GetScore(level) : 0, null);
    }

    private static string RandomKey() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
}
