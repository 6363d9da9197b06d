using Engine.Core;
using Vexa;

namespace Tintrill;

/// <summary>The result screen of a won level.</summary>
public class ResultController : Component
{
    public bool IsVisible { get; protected set; }

    public void Initialize()
    {
    }

    public void SetVisibility(bool isVisible) => IsVisible = isVisible;

    public void Show(int starReceived, float inkValue, bool isWatchedCompleteStars)
    {
    }

    /// <summary>Replays the level just won: the selection has already moved on, so it steps back one (never below 1).</summary>
    public void Retry()
    {
        var level = Math.Max(1, Level.SelectedLevel - 1);
        Level.Select(level);
        GameController.SetGameInfo(Level.Main, level, "");
        AppController.Instance?.TrackLevelRetry(MainFlow.LevelAttempt, (int)Level.GetScore(level));
        GameController.Instance?.Retry(true);
    }
}
