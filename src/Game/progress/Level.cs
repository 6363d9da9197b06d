using System.Globalization;
using Engine.Core;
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

    /// <summary>The most stars a level earns; a stored score is kept within 0 and this.</summary>
    public const float MaxScore = 3f;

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

    /// <summary>The selected level; a missing value is stored as 1 and returned, as is one below 1 (with a warning).</summary>
    public static long GetSelected(string type)
    {
        var key = GetPrefsKey(type, "");
        var level = SecurePrefs.GetLong(key);
        if (level < 1)
        {
            if (SecurePrefs.HasKey(key))
            {
                Log.Warning($"The stored value of \"{key}\" is {Num(level)}, below the first level; level 1 is selected instead.");
            }

            level = 1;
            SecurePrefs.SetLong(key, level);
        }

        return level;
    }

    /// <summary>
    /// Brings the stored progress of a type into sense once, as the store is read from its file: the
    /// selected level is never more than one past the highest completed level (a hand-edited save may say
    /// anything), and the completed count and selection are read once, which mends what is below range.
    /// Each mended value warns once, naming its key, and is written by the next save.
    /// </summary>
    public static void MendStored(string type)
    {
        var completed = GetCompletedLevels(type);
        var key = GetPrefsKey(type, "");
        if (!SecurePrefs.HasKey(key))
        {
            return;
        }

        var selected = GetSelected(type);
        if (selected > completed + 1)
        {
            Log.Warning($"The stored value of \"{key}\" is {Num(selected)}, more than one past the {Num(completed)} completed levels; level {Num(completed + 1)} is selected instead.");
            Select(type, completed + 1);
        }
    }

    public static void Select(string type, long level) => SecurePrefs.SetLong(GetPrefsKey(type, ""), level);

    public static void Select(long level) => Select(Main, level);

    /// <summary>The highest completed level; a stored count below 0 warns once and reads as absent.</summary>
    public static long GetCompletedLevels(string type)
    {
        var key = GetPrefsKey(type, CompletedKey);
        var completed = SecurePrefs.GetLong(key);
        if (completed < 0)
        {
            Log.Warning($"The stored value of \"{key}\" is {Num(completed)}, below 0; it is read as absent and will be replaced.");
            SecurePrefs.DeleteKey(key);
            return 0;
        }

        return completed;
    }

    /// <summary>A level's best stars; a stored value outside 0 to <see cref="MaxScore"/> warns once and is brought into range.</summary>
    public static float GetScore(string type, long level)
    {
        var key = ScoreKey(type, level);
        var score = SecurePrefs.GetFloat(key);
        if (score is < 0f or > MaxScore)
        {
            var mended = Math.Clamp(score, 0f, MaxScore);
            Log.Warning($"The stored value of \"{key}\" is {SecurePrefs.FormatFloat(score)}, not 0 to 3 stars; it is read as {SecurePrefs.FormatFloat(mended)}.");
            SecurePrefs.SetFloat(key, mended);
            return mended;
        }

        return score;
    }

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

    /// <summary>
    /// Lets the chain go on past levels that cannot be played (skipped from the cannot-start panel): the
    /// completed count is raised to <paramref name="level"/>, so the selection after them stays in range, but
    /// no score, event or unlock is recorded for them.
    /// </summary>
    public static void PassOver(string type, long level)
    {
        if (GetCompletedLevels(type) < level)
        {
            SecurePrefs.SetLong(GetPrefsKey(type, CompletedKey), level);
        }
    }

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

    private static string ScoreKey(string type, long level) => GetPrefsKey(type, Num(level));

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);
}
