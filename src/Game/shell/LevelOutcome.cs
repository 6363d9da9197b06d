namespace Tintrill.Shell;

/// <summary>How one headless play of a level ended.</summary>
public readonly record struct LevelOutcome(long Level, bool Won, float Seconds, int Stars, string? Error)
{
    public override string ToString() =>
        Error != null ? $"level {Level}: error: {Error}"
        : Won ? $"level {Level}: won in {Seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s, {Stars} star{(Stars == 1 ? "" : "s")}"
        : $"level {Level}: lost after {Seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s";
}
