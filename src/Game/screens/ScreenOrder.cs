namespace Tintrill.Screens;

/// <summary>
/// The rule of the <see cref="Ostra.ScreenStack"/>: which shown screen has Esc and the other keys, first
/// first. The quit question over everything, then the settings (or a share code, or a question over the user page), the level select, the menu, the result,
/// the editor and the level itself (its pause). The cannot-start panel and the save notice open through
/// the stack too but never take the keys: the level's keys stay under the one, every screen's under the
/// other. A new screen takes its place here and registers with it.
/// </summary>
public static class ScreenOrder
{
    public const int Quit = 0;
    public const int Settings = 1;

    /// <summary>A level's share code over the user levels' page (never up together with the settings).</summary>
    public const int ShareCode = 1;

    /// <summary>A question over the user levels' page before a level is deleted.</summary>
    public const int Confirm = 1;
    public const int LevelSelect = 2;
    public const int Menu = 3;
    public const int Result = 4;
    public const int Editor = 5;
    public const int Level = 6;
    public const int LevelError = 7;
    public const int SaveNotice = 8;
}
