using Engine.Core;

namespace Tintrill.Progress;

/// <summary>
/// The handlers of <c>Level</c>'s events, one set per running game, so that two games in one process
/// (tests, the level verifier) never hear each other's completions.
/// </summary>
internal sealed class LevelEvents
{
    public Action<string, float>? GainScore;

    public Action<string, long>? UnlockLevel;

    public Action<string, long, float, float>? Complete;

    /// <summary>The current game's handlers, or null when no game is running or none listens.</summary>
    public static LevelEvents? Current => Runtime.Current?.GetService<LevelEvents>();

    /// <summary>The current game's handlers, made on first use; listening needs a running game.</summary>
    public static LevelEvents ForListening()
    {
        var runtime = Runtime.Current
            ?? throw new InvalidOperationException("Level events belong to a running game, and no game is running.");
        return runtime.GetOrAddService<LevelEvents>();
    }
}
