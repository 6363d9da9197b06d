namespace Tintrill.Screens;

/// <summary>
/// The rule of the <see cref="Ostra.ScreenStack"/>: which shown screen has Esc and the other keys, first
/// first. The quit question over everything, then the settings, the level select, the menu, the result,
/// and last the level itself (its pause). A new screen takes its place here and registers with it.
/// </summary>
public static class ScreenOrder
{
    public const int Quit = 0;
    public const int Settings = 1;
    public const int LevelSelect = 2;
    public const int Menu = 3;
    public const int Result = 4;
    public const int Level = 5;
}
