namespace Tintrill.LevelBuilder;

/// <summary>
/// Shipped levels that fail a check of verify today, each with the check it fails: they are to be remade,
/// and until then verify reports them as known instead of failing. Take a level off when it passes (verify
/// says so); never add one to make a new level pass.
/// </summary>
internal static class KnownFailures
{
    public const string Overlap = "overlap";

    public const string ShortStroke = "short stroke";

    public const string SolverInk = "solver ink";

    // Posts through posts, pipes through roofs and posts, cups through backboards, captions over outlets;
    // and levels that a flick or no stroke at all wins, which the solver also wins with a fraction of the hint's ink.
    public static readonly IReadOnlyDictionary<long, string[]> Levels = new Dictionary<long, string[]>
    {
        [5] = [Overlap],
        [9] = [Overlap],
        [18] = [Overlap],
        [21] = [Overlap],
        [28] = [Overlap, ShortStroke],
        [29] = [Overlap, ShortStroke],
        [39] = [Overlap],
        [40] = [Overlap],
        [41] = [Overlap],
        [42] = [Overlap, ShortStroke],
        [43] = [ShortStroke],
        [46] = [ShortStroke],
        [53] = [Overlap],
        [57] = [Overlap],
        [59] = [Overlap],
        [60] = [Overlap],
    };

    public static bool IsKnown(long level, string check) => Levels.TryGetValue(level, out var checks) && checks.Contains(check);
}
