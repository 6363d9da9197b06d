using System.Globalization;

namespace Tintrill.Progress;

/// <summary>
/// The daily level's and the endless levels' progress in <see cref="SecurePrefs"/>, under keys of their
/// own: "daily_stars_YYYYMMDD" (the best stars of that day's level), "daily_last" (the last day whose level
/// was won, as YYYYMMDD), "daily_streak" (days won one after another up to it) and "endless_step" (the
/// endless level reached) with "endless_share" (the difficulty measure of the level before it: the share
/// of the solver's broad sample that won, which the next level may not exceed beyond its noise). A day is a calendar date, never a time.
/// </summary>
public static class DailyProgress
{
    public const string LastKey = "daily_last";
    public const string StreakKey = "daily_streak";
    public const string EndlessKey = "endless_step";
    public const string EndlessShareKey = "endless_share";

    public static string StarsKey(DateOnly day) => "daily_stars_" + Day(day);

    /// <summary>The day as the keys write it, a whole number YYYYMMDD.</summary>
    public static string Day(DateOnly day) => day.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>The best stars won at a day's level, 0 when not won.</summary>
    public static int Stars(DateOnly day) => Math.Clamp(SecurePrefs.GetInt(StarsKey(day)), 0, 3);

    /// <summary>Days won one after another, up to today or yesterday; a gap of a day ends it.</summary>
    public static int Streak(DateOnly today)
    {
        var last = LastDay();
        return last is { } d && (d == today || d == today.AddDays(-1)) ? Math.Max(0, SecurePrefs.GetInt(StreakKey)) : 0;
    }

    /// <summary>A day's level won with some stars: its best stars and the streak are kept.</summary>
    public static void Won(DateOnly day, int stars)
    {
        if (stars > Stars(day))
        {
            SecurePrefs.SetInt(StarsKey(day), Math.Clamp(stars, 0, 3));
        }

        var last = LastDay();
        if (last == day)
        {
            return;
        }

        var streak = last == day.AddDays(-1) ? Math.Max(0, SecurePrefs.GetInt(StreakKey)) + 1 : 1;
        SecurePrefs.SetInt(StreakKey, streak);
        SecurePrefs.SetLong(LastKey, long.Parse(Day(day), CultureInfo.InvariantCulture));
    }

    /// <summary>The endless level the player has reached (0 before the first).</summary>
    public static int EndlessStep
    {
        get => Math.Max(0, SecurePrefs.GetInt(EndlessKey));
        set => SecurePrefs.SetInt(EndlessKey, Math.Max(0, value));
    }

    /// <summary>The winning share of the endless level before the one reached (1 before the first).</summary>
    public static double EndlessShare
    {
        get => SecurePrefs.HasKey(EndlessShareKey) ? Math.Clamp(SecurePrefs.GetFloat(EndlessShareKey), 0f, 1f) : 1.0;
        set => SecurePrefs.SetFloat(EndlessShareKey, (float)Math.Clamp(value, 0.0, 1.0));
    }

    private static DateOnly? LastDay()
    {
        var text = SecurePrefs.GetLong(LastKey).ToString(CultureInfo.InvariantCulture);
        return DateOnly.TryParseExact(text, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;
    }
}
