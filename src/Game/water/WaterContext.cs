using Engine.Core;

namespace Tintrill.Water;

/// <summary>
/// What the shell hands down to pipes, drops and cups, one per runtime: the game's colour template (the
/// application controller's <c>ColorTemplate</c> reads and writes it here) and whether the level editor
/// runs. Nothing handed over reads as no palette and play mode, as they always have.
/// </summary>
public static class WaterContext
{
    public static ColorTemplate? GetPalette(Runtime? runtime) => runtime?.GetService<WaterState>()?.Palette;

    public static void SetPalette(Runtime runtime, ColorTemplate? template) => WaterState.Of(runtime).Palette = template;

    public static bool IsEditMode(Runtime? runtime) => runtime?.GetService<WaterState>()?.IsEditMode == true;

    public static void SetEditMode(Runtime runtime, bool editMode) => WaterState.Of(runtime).IsEditMode = editMode;
}
