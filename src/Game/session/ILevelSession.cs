namespace Tintrill.Session;

/// <summary>
/// What the screens may ask of the level on screen: its state, its number, its error, and the ways on
/// (restart, next, hint, retry, skip). The game controller is the one the game runs; screens see only this.
/// </summary>
public interface ILevelSession
{
    /// <summary>A level's flow is on screen: its start did not fail before the flow was made.</summary>
    bool HasLevel { get; }

    /// <summary>The level runs: the water pours and the quiet timer counts.</summary>
    bool IsRunning { get; }

    /// <summary>
    /// A level is on screen and neither won, lost, reloading nor stopped (the result screen and the
    /// "Try again" moment have their own ways on).
    /// </summary>
    bool CanPause { get; }

    /// <summary>A reload of the level is on its way behind the fade.</summary>
    bool IsRetrying { get; }

    /// <summary>The main level on screen (a replayed one included); 0 for a player's own level.</summary>
    long PlayingLevel { get; }

    /// <summary>The place of the level's chapter in the main chain (its sky and ground colours); −1 while unknown.</summary>
    int ChapterIndex { get; }

    /// <summary>Why the level cannot start or had to stop, or null.</summary>
    string? LevelError { get; }

    /// <summary>The sentence the cannot-start panel shows for <see cref="LevelError"/>: the stopped one, its own, or null for the usual one.</summary>
    string? LevelErrorTextId { get; }

    /// <summary>True once a level that had started was stopped by an error.</summary>
    bool IsLevelStopped { get; }

    /// <summary>Ends the stroke being drawn, as letting go would.</summary>
    void EndStroke();

    /// <summary>Starts the level again, counted as a retry.</summary>
    void Restart();

    /// <summary>The next level, from the result screen.</summary>
    void NextLevel();

    /// <summary>Shows the level's hint.</summary>
    void ShowHint();

    /// <summary>Replays the level just won, from the result screen; nothing while a reload is on its way.</summary>
    void ReplayWon();

    /// <summary>Plays the best replay kept of the level on screen back (the result's Watch); nothing without one.</summary>
    void WatchBest();

    /// <summary>Loads the level again, from the cannot-start panel.</summary>
    void Retry();

    /// <summary>Leaves a level that cannot start for the next one.</summary>
    void SkipLevel();
}
