using System.Globalization;

namespace Tintrill.Generated;

/// <summary>
/// The seeds of the made levels: the daily level from its calendar date (the same level on every machine
/// that day), the endless levels from their number, each a step harder than the one before.
/// </summary>
public static class GeneratedLevels
{
    /// <summary>The endless levels' seeds: a fixed series, the same for every player.</summary>
    public const int EndlessSeed = 300_007;

    /// <summary>The daily seed: the date as the whole number YYYYMMDD.</summary>
    public static int DailySeed(DateOnly day) => int.Parse(day.ToString("yyyyMMdd", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    /// <summary>The daily step: Monday's level is the gentlest, Sunday's the hardest.</summary>
    public static int DailyStep(DateOnly day) => 2 + (((int)day.DayOfWeek + 6) % 7);

    /// <summary>
    /// The noise of the difficulty measure: two standard deviations of a share measured by
    /// <paramref name="sample"/> throws, at its widest (a share of one half).
    /// </summary>
    public static double Noise(int sample) => 1.0 / Math.Sqrt(Math.Max(1, sample));

    /// <summary>The day's level, proven; null when no variant of the day could be proven.</summary>
    public static MadeLevel? Daily(DateOnly day, Solving.SolveOptions options, string dataFolder) =>
        LevelMaker.Make(DailySeed(day), DailyStep(day), options, dataFolder);

    /// <summary>
    /// Endless level <paramref name="number"/> (from 0), proven and no easier than the level before it
    /// beyond the measure's noise (<paramref name="shareBefore"/>: that level's winning share; 1 before the first).
    /// </summary>
    public static MadeLevel? Endless(int number, double shareBefore, Solving.SolveOptions options, string dataFolder)
    {
        var noise = Noise(options.BroadSample);
        return LevelMaker.Make(EndlessSeed + (number * 7), number, options, dataFolder, share => share <= shareBefore + noise);
    }
}
