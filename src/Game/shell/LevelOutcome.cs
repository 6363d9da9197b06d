namespace Tintrill.Shell;

/// <summary>How one headless play of a level ended; a lost play says where its cups, lines and water ended up.</summary>
public readonly record struct LevelOutcome(long Level, bool Won, float Seconds, int Stars, string? Error)
{
    public string? Detail { get; init; }

    public override string ToString() =>
        Error != null ? $"level {Level}: error: {Error}"
        : Won ? $"level {Level}: won in {Seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s, {Stars} star{(Stars == 1 ? "" : "s")}"
        : $"level {Level}: lost after {Seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s{(Detail is { Length: > 0 } ? ": " + Detail : "")}";
}
