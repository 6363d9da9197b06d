using System.Globalization;
using Tintrill.Progress;

namespace Vexa;

/// <summary>
/// The player's level progress, kept in <see cref="SecurePrefs"/> under "level_" + type keys: the
/// selected level, the highest completed level and each level's best score (its star count). Holds no
/// state of its own; writing the store to disk is the services' job on pause.
/// </summary>
public static class Level
{
    public const string Main = "main";

    private const string CompletedKey = "completed";

    // The events belong to the running game (Runtime.Current), not to the process: see LevelEvents.

    /// <summary>A level's best score rose by the gain (type, gain).</summary>
    public static event Action<string, float>? OnGainScore
    {
        add => LevelEvents.ForListening().GainScore += value;
        remove => LevelEvents.Current?.GainScore -= value;
    }

    /// <summary>The level after a newly completed one became available (type, level).</summary>
    public static event Action<string, long>? OnUnlockLevel
    {
        add => LevelEvents.ForListening().UnlockLevel += value;
        remove => LevelEvents.Current?.UnlockLevel -= value;
    }

    /// <summary>A level was completed (type, level, score, time).</summary>
    public static event Action<string, long, float, float>? OnComplete
    {
        add => LevelEvents.ForListening().Complete += value;
        remove => LevelEvents.Current?.Complete -= value;
    }

    public static long SelectedLevel => GetSelected(Main);

    public static long CompletedLevels => GetCompletedLevels(Main);

    public static string GetPrefsKey(string type, string subKey) =>
        string.IsNullOrEmpty(subKey) ? "level_" + type : "level_" + type + "_" + subKey;

    /// <summary>The selected level; a missing or 0 value is stored as 1 and returned.</summary>
    public static long GetSelected(string type)
    {
        var key = GetPrefsKey(type, "");
        var level = SecurePrefs.GetLong(key);
        if (level == 0)
        {
            level = 1;
            SecurePrefs.SetLong(key, level);
        }

        return level;
    }

    public static void Select(string type, long level) => SecurePrefs.SetLong(GetPrefsKey(type, ""), level);

    public static void Select(long level) => Select(Main, level);

    public static long GetCompletedLevels(string type) => SecurePrefs.GetLong(GetPrefsKey(type, CompletedKey));

    public static float GetScore(string type, long level) => SecurePrefs.GetFloat(ScoreKey(type, level));

    public static float GetScore(long level) => GetScore(Main, level);

    /// <summary>Records a completed level: a better score is kept, the completed count never goes down.</summary>
    public static void Complete(string type, long level, float score, float time)
    {
        var oldScore = GetScore(type, level);
        if (score > oldScore)
        {
            SecurePrefs.SetFloat(ScoreKey(type, level), score);
            LevelEvents.Current?.GainScore?.Invoke(type, score - oldScore);
        }

        if (GetCompletedLevels(type) < level)
        {
            SecurePrefs.SetLong(GetPrefsKey(type, CompletedKey), level);
        }

        if (oldScore == 0f)
        {
            LevelEvents.Current?.UnlockLevel?.Invoke(type, level + 1);
        }

        LevelEvents.Current?.Complete?.Invoke(type, level, score, time);
    }

    public static void Complete(long level, float score, float time) => Complete(Main, level, score, time);

    /// <summary>Completes every main level from 1 up to the given one (1 for 0) with a score of 1; the score and time given are not used.</summary>
    public static void CompleteTo(long level, float score, float time)
    {
        var last = level == 0 ? 1 : level;
        for (long i = 1; i <= last; i++)
        {
            Complete(Main, i, 1f, 0f);
        }
    }

    /// <summary>Deletes the best scores of the type's completed levels; the completed count and selection stay.</summary>
    public static void Reset(string type)
    {
        var completed = GetCompletedLevels(type);
        for (long i = 1; i <= completed; i++)
        {
            SecurePrefs.DeleteKey(ScoreKey(type, i));
        }
    }

    private static string ScoreKey(string type, long level) => GetPrefsKey(type, level.ToString(CultureInfo.InvariantCulture));
}
