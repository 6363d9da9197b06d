using System.Text.Json;
using Engine.Core;

namespace Tintrill.Platform;

/// <summary>
/// Our stand-in for the publisher's kit: it reports itself initialised as soon as the game starts it
/// (<see cref="Initialize"/>), and each analytics call appends one JSON line to analytics.jsonl in the
/// data folder (nothing is sent anywhere), kept to 1 MiB with the previous file as analytics.jsonl.1. Its
/// banner shows only when <see cref="BannerSimulation"/> is on; its debug overlay does nothing.
/// </summary>
public sealed class PublisherKit
{
    /// <summary>The newest events kept in memory; older ones are only in the file (a demo plays for hours).</summary>
    public const int KeptEvents = 1000;

    private readonly object fileLock = new();

    /// <summary>The kit of a running game, made on first use.</summary>
    public static PublisherKit For(Runtime runtime)
    {
        return runtime.GetOrAddService<PublisherKit>();
    }

    /// <summary>Whether the kit reports itself initialised; false until <see cref="Initialize"/>.</summary>
    public bool IsInitialized { get; set; }

    /// <summary>Raised once, when the kit becomes initialised.</summary>
    public event Action? OnInitialized;

    /// <summary>Starts the kit: there is nothing to wait for on the desktop, so it is initialised at once.</summary>
    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        OnInitialized?.Invoke();
    }

    public bool BannerSimulation { get; set; }

    public bool IsBannerShowing => BannerSimulation;

    /// <summary>Where the events go; null keeps them in memory only (tests, the level verifier).</summary>
    public string? AnalyticsFile { get; set; }

    /// <summary>The newest events of this run (at most <see cref="KeptEvents"/>), newest last, as the JSON lines written.</summary>
    public List<string> Events { get; } = [];

    public void HideDebugOverlay()
    {
    }

    public void GameStart() => Record("game_start", null);

    public void LevelStart(int level, int attemptNum, int score) => Record("level_start", new { level, attemptNum, score });

    public void LevelComplete(int level, int attemptNum, int score) => Record("level_complete", new { level, attemptNum, score });

    public void LevelFail(int level, int attemptNum, int score) => Record("level_fail", new { level, attemptNum, score });

    public void LevelRestart(int level, int attemptNum, int score) => Record("level_restart", new { level, attemptNum, score });

    /// <summary>A level event of a level that is not numbered in the main chain (a player's own): its type and name stand for the number.</summary>
    public void LevelEvent(string kind, string levelType, string levelName, int attemptNum, int score) => Record(kind, new { levelType, levelName, attemptNum, score });

    public void CustomEvent(string name, bool userAcquisition) => Record("custom", new { name, userAcquisition });

    private void Record(string kind, object? parameters)
    {
        var line = JsonSerializer.Serialize(new { @event = kind, time = DateTime.UtcNow.ToString("O"), parameters });
        Events.Add(line);
        if (Events.Count > KeptEvents)
        {
            Events.RemoveAt(0);
        }
        if (AnalyticsFile == null)
        {
            return;
        }

        // Opening a named pipe to append waits for a reader that never comes: such a file is left alone.
        if (BoundedFile.Refusal(AnalyticsFile) is { } refusal)
        {
            Log.Warning($"Analytics events are not written to {AnalyticsFile}: {refusal}.");
            AnalyticsFile = null;
            return;
        }

        try
        {
            lock (fileLock)
            {
                // Events are few (a level's start and end), so the size is looked at before each.
                FileRotation.RotateIfOver(AnalyticsFile);
                File.AppendAllText(AnalyticsFile, line + "\n");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics event could not be written to {AnalyticsFile}: {e.Message}");
        }
    }
}
