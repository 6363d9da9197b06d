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

    public static readonly IReadOnlyDictionary<long, string[]> Levels = new Dictionary<long, string[]>
    {
    };

    public static bool IsKnown(long level, string check) => Levels.TryGetValue(level, out var checks) && checks.Contains(check);
}
