using Engine.Core;
using Ostra;

namespace Tintrill.Water;

/// <summary>
/// What the shell hands down to pipes, drops and cups, one per runtime: the game's colour template (the
/// application controller's <c>ColorTemplate</c> reads and writes it here) and whether the level editor
/// runs; and, read from the framework's <see cref="ColourAid"/> switch that the player's setting turns,
/// whether the colour-blind aid is on. Nothing handed over reads as no palette, play mode and no aid, as
/// they always have.
/// </summary>
public static class WaterContext
{
    public static ColorTemplate? GetPalette(Runtime? runtime) => runtime?.GetService<WaterState>()?.Palette;

    public static void SetPalette(Runtime runtime, ColorTemplate? template) => WaterState.Of(runtime).Palette = template;

    public static bool IsEditMode(Runtime? runtime) => runtime?.GetService<WaterState>()?.IsEditMode == true;

    public static void SetEditMode(Runtime runtime, bool editMode) => WaterState.Of(runtime).IsEditMode = editMode;

    /// <summary>Whether pipes, cups and water show the colour-blind aid's symbols (the player's setting, handed down).</summary>
    public static bool IsColourAid(Runtime? runtime) => ColourAid.IsOn(runtime);

    public static void SetColourAid(Runtime runtime, bool on) => ColourAid.Set(runtime, on);
}
