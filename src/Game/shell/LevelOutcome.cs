namespace Tintrill.Shell;

/// <summary>How one headless play of a level ended; a lost play says where its cups, lines and water ended up.</summary>
public readonly record struct LevelOutcome(long Level, bool Won, float Seconds, int Stars, string? Error)
{
    public string? Detail { get; init; }

    /// <summary>What was played when it is not a main level: a user level's file name.</summary>
    public string? Name { get; init; }

    private string What => Name ?? $"level {Level}";

    public override string ToString() =>
        Error != null ? $"{What}: error: {Error}"
        : Won ? $"{What}: won in {Seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s, {Stars} star{(Stars == 1 ? "" : "s")}"
        : $"{What}: lost after {Seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s{(Detail is { Length: > 0 } ? ": " + Detail : "")}";
}
