using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Tintrill.Services;

namespace Tintrill.Shell;

/// <summary>
/// A game's replays, one per runtime: it records the pointer of every attempt of a main level (the frames
/// it was held, with the world point the game read), keeps a won attempt as a <see cref="Replay"/> (the
/// best one per level in <see cref="Folder"/>), and plays a replay back: the next attempt starts with the
/// replay's random state and the pointer is the replay's at its frames, the player's own shut out.
/// </summary>
public sealed class ReplayTape
{
    // Preallocated so that recording a stroke allocates nothing; a longer attempt grows it once in a while.
    private readonly List<ReplaySample> samples = new(4096);
    private ulong seed;
    private string documentHash = "";
    private string levelType = "";
    private long level;
    private int frame;
    private int next;
    private bool attempt;
    private Vector2 lastWorld;
    private Runtime? runtime;

    public static ReplayTape Of(Runtime runtime) => runtime.GetOrAddService<ReplayTape>();

    /// <summary>The folder the best replay of each level is kept in (the data folder's "Replays"), or null to keep none on disk.</summary>
    public string? Folder { get; set; }

    /// <summary>The replay the next attempt plays back.</summary>
    public Replay? Pending { get; private set; }

    /// <summary>The replay being played back, while its attempt runs.</summary>
    public Replay? Playing { get; private set; }

    /// <summary>The last won attempt recorded (not one played back).</summary>
    public Replay? LastWon { get; private set; }

    /// <summary>How the last replay played back ended: won or not, the stars, the state's hash and the frame.</summary>
    public (bool Won, int Stars, string State, int Frame)? PlayedBack { get; private set; }

    /// <summary>Why the best replay could not be kept or read, the last time it was tried.</summary>
    public string? Problem { get; private set; }

    /// <summary>The hash of the document the attempt on screen (or the last one) was read from.</summary>
    public string DocumentHash => documentHash;

    /// <summary>Whether the attempt on screen is a replay played back (the HUD shows "Replay"; the result offers no progress).</summary>
    public bool IsPlaying => Playing != null;

    /// <summary>The file the best replay of a main level is kept in, or null without a folder.</summary>
    public string? PathOf(string type, long number) => Folder == null ? null : Path.Combine(Folder, Replay.FileName(type, number));

    /// <summary>The best replay kept for a level, or null (none, or a damaged file: <see cref="Problem"/> says why).</summary>
    public Replay? Best(string type, long number)
    {
        var path = PathOf(type, number);
        if (path == null || !File.Exists(path))
        {
            return null;
        }

        try
        {
            Problem = null;
            return Replay.Load(path);
        }
        catch (ReplayFormatException e)
        {
            Problem = Path.GetFileName(path) + " is refused: " + e.Message;
            Log.Warning(Problem);
            return null;
        }
    }

    /// <summary>
    /// The command line's replay: read, queued, and its level selected so that the game starts with it; the
    /// refusal when the file is no replay.
    /// </summary>
    public static string? OpenAtStart(Runtime runtime, string path)
    {
        try
        {
            var replay = Replay.Load(path);
            if (replay.LevelType != Vexa.Level.Main)
            {
                return $"{Path.GetFileName(path)}: only main levels play back";
            }

            Of(runtime).Queue(replay);
            Vexa.Level.Select(replay.Level);
            GameController.SetGameInfo(Vexa.Level.Main, replay.Level, "");
            Log.Info($"replay {Path.GetFileName(path)}: level {replay.Level}, recorded with {replay.Version} on document {replay.DocumentHash}");
            return null;
        }
        catch (ReplayFormatException e)
        {
            return $"{Path.GetFileName(path)} is refused: {e.Message}";
        }
    }

    /// <summary>Plays <paramref name="replay"/> back as the next attempt starts.</summary>
    public void Queue(Replay replay) => Pending = replay;

    /// <summary>Ends a playback now (Esc): the pointer is the player's again.</summary>
    public void Stop(Runtime runtime)
    {
        if (Playing != null)
        {
            Playing = null;
            runtime.Pointer.ScriptedInput = false;
            runtime.Pointer.SetRaw(false, runtime.Pointer.Position);
        }
    }

    /// <summary>An attempt begins, before its level is read: a queued replay puts its random state back, and recording starts.</summary>
    internal void BeginAttempt(Runtime game, string type, long number)
    {
        runtime = game;
        Stop(runtime);
        if (Pending is { } pending && pending.LevelType == type && pending.Level == number)
        {
            runtime.Random.State = pending.Seed;
            Playing = pending;
            PlayedBack = null;
            runtime.Pointer.ScriptedInput = true;
            runtime.Pointer.SetRaw(false, runtime.Pointer.Position);
        }

        Pending = null;
        seed = runtime.Random.State;
        levelType = type;
        level = number;
        documentHash = "";
        samples.Clear();
        frame = 0;
        next = 0;
        attempt = false;
    }

    /// <summary>The level's document was read: the replay names it by its hash.</summary>
    internal void DocumentRead(ReadOnlySpan<byte> document)
    {
        documentHash = Replay.HashDocument(document);
        attempt = true;
        if (Playing is { } replay && replay.DocumentHash != documentHash)
        {
            Log.Warning($"the level differs from the replay's: level {level}'s document is {documentHash}, the replay was recorded on {replay.DocumentHash}");
        }

        if (Playing is { } played && played.Version != BuildVersion.Text)
        {
            Log.Warning($"the game's version differs from the replay's: this is {BuildVersion.Text}, the replay was recorded with {played.Version}");
        }
    }

    /// <summary>
    /// One frame of the ready level, at the end of the flow's update: records the pointer of this frame, then
    /// (playing back) sets the pointer for the next frame from the replay.
    /// </summary>
    internal void Frame(Func<Vector2, Vector2>? screenToWorld)
    {
        if (!attempt || runtime == null)
        {
            return;
        }

        var pointer = runtime.Pointer;
        if (Playing == null && (pointer.Held || pointer.Up) && screenToWorld != null)
        {
            samples.Add(new ReplaySample(frame, pointer.Held, pointer.World ?? screenToWorld(pointer.Position)));
        }

        frame++;
        if (Playing is { } replay)
        {
            Feed(pointer, replay.Samples, Camera.MainOf(runtime));
        }
    }

    /// <summary>The attempt was won with <paramref name="stars"/> for <paramref name="ink"/>; a recording becomes a replay (the best kept).</summary>
    internal void Won(int stars, float ink)
    {
        if (!attempt)
        {
            return;
        }

        attempt = false;
        var state = PlayedStateHash.Of().Hash;
        if (Playing != null)
        {
            PlayedBack = (true, stars, state, frame);
            Log.Info($"replay of level {level} played back: won, {stars} star{(stars == 1 ? "" : "s")}, state {state} at frame {frame}");
            Stop(runtime!);
            return;
        }

        if (samples.Count == 0)
        {
            return;
        }

        LastWon = new Replay(levelType, level, documentHash, BuildVersion.Text, seed, stars, ink, frame, state, samples.ToArray());
        Keep(LastWon);
    }

    /// <summary>The attempt was lost: a replay played back says so; a recording is dropped.</summary>
    internal void Lost()
    {
        if (attempt && Playing != null)
        {
            PlayedBack = (false, 0, PlayedStateHash.Of().Hash, frame);
            Log.Info($"replay of level {level} played back: lost, state {PlayedBack.Value.State} at frame {frame}");
            Stop(runtime!);
        }

        attempt = false;
    }

    private void Feed(Pointer pointer, IReadOnlyList<ReplaySample> recorded, Camera? camera)
    {
        // The frame about to run is `frame`: the pointer is the sample of that frame, or let go between strokes.
        while (next < recorded.Count && recorded[next].Frame < frame)
        {
            next++;
        }

        if (next < recorded.Count && recorded[next].Frame == frame)
        {
            var sample = recorded[next];
            lastWorld = sample.World;
            pointer.SetRaw(sample.Held, camera?.WorldToScreen(sample.World) ?? Vector2.Zero, sample.World);
        }
        else
        {
            pointer.SetRaw(false, camera?.WorldToScreen(lastWorld) ?? Vector2.Zero, lastWorld);
        }
    }

    private void Keep(Replay replay)
    {
        var path = PathOf(replay.LevelType, replay.Level);
        if (path == null || replay.LevelType != Vexa.Level.Main)
        {
            return;
        }

        if (!replay.IsBetterThan(Best(replay.LevelType, replay.Level)))
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Folder!);
            var temporary = path + ".new";
            File.WriteAllText(temporary, replay.Write());
            File.Move(temporary, path, overwrite: true);
            Problem = null;
            Log.Info($"the best replay of level {replay.Level} ({replay.Stars} stars) is kept in {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = "the replay of level " + replay.Level + " cannot be kept: " + e.Message;
            Log.Warning(Problem);
        }
    }
}
