using System.Numerics;

namespace Tintrill.Solving;

/// <summary>Plays batches of attempts at one level at a time; the results come back in the order of the attempts.</summary>
public interface IAttemptRunner : IDisposable
{
    /// <summary>How many attempts run at once.</summary>
    int Width { get; }

    /// <summary>Makes <paramref name="level"/> the level played; null and why when it cannot start.</summary>
    LevelFacts? Open(LevelRef level, int seed, out string? error);

    AttemptResult[] Play(IReadOnlyList<IReadOnlyList<Vector2[]>> attempts, Pace pace);
}

/// <summary>Attempts played one after another in this process (the tests' runner; a worker's own).</summary>
public sealed class LocalAttempts(string dataFolder) : IAttemptRunner
{
    private LevelAttempts? attempts;

    public int Width => 1;

    public LevelFacts? Open(LevelRef level, int seed, out string? error)
    {
        attempts = LevelAttempts.Open(dataFolder, level, seed, out error);
        return attempts?.Facts;
    }

    public AttemptResult[] Play(IReadOnlyList<IReadOnlyList<Vector2[]>> batch, Pace pace)
    {
        var level = attempts ?? throw new InvalidOperationException("no level is open");
        using var quiet = Engine.Core.Log.Capture();
        return batch.Select(strokes => level.Play(strokes, pace)).ToArray();
    }

    public void Dispose() => attempts = null;
}
