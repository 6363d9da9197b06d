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
    // levels that a flick wins; and hints the solver beats with less than half their ink (found by
    // verify --solver with its default seed: levels 3, 17 and 32 lie near the line and may pass another run).
    public static readonly IReadOnlyDictionary<long, string[]> Levels = new Dictionary<long, string[]>
    {
        [3] = [SolverInk],
        [5] = [Overlap],
        [9] = [Overlap],
        [17] = [SolverInk],
        [18] = [Overlap],
        [21] = [Overlap],
        [28] = [Overlap, ShortStroke, SolverInk],
        [29] = [Overlap, ShortStroke, SolverInk],
        [32] = [SolverInk],
        [39] = [Overlap],
        [40] = [Overlap],
        [41] = [Overlap],
        [42] = [Overlap, ShortStroke, SolverInk],
        [43] = [ShortStroke, SolverInk],
        [46] = [ShortStroke],
        [48] = [SolverInk],
        [52] = [SolverInk],
        [53] = [Overlap],
        [54] = [SolverInk],
        [57] = [Overlap],
        [59] = [Overlap],
        [60] = [Overlap],
    };

    public static bool IsKnown(long level, string check) => Levels.TryGetValue(level, out var checks) && checks.Contains(check);
}
