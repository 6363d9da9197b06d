namespace Tintrill.Shell;

/// <summary>Which level to play next: set before the game scene loads, kept across scene loads (one per game).</summary>
internal sealed class GameInfo
{
    public string SelectedLevelType { get; set; } = "";

    public long SelectedLevel { get; set; }

    public string SelectedVariant { get; set; } = "";

    public bool IsHint { get; set; }
}
