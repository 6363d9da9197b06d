/*
 * Copies the model's state into the palette, the labels and the buttons. Refresh runs at the
 * start, on the model's Changed event and after each layout, since FitStatus measures the status
 * against the box Layout has just sized. It ends with PlaceRing, so links, handles and the ring
 * follow the same changes.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using Ostra;
using Tintrill.Shell;

namespace Tintrill.Editor;

// The labels follow the model: the tools' colours, the swatch, the count, the grid, the ink budget and
// the status line, fitted to its box.
public sealed partial class EditorScreen
{
    /// <summary>The palette and the labels follow the model.</summary>
    private void Refresh()
    {
        foreach (var (tool, image) in toolButtons)
        {
            // The selection button holds a null tool, so it lights up when the model has no tool.
            image.Color = tool == Model.Tool ? ActiveColour : ToolColour;
        }

        if (ColourSwatch != null)
        {
            // White stands in while there is no controller or template, or no colour by that name.
            ColourSwatch.Color = AppController.Instance?.ColorTemplate?.GetColorFromName(Model.Colour) ?? Color.White;
        }

        if (CountText != null)
        {
            // A negative count means endless.
            CountText.Value = Model.PipeCount < 0 ? Text("editor.endless") : Text("editor.drops", ("count", Model.PipeCount.ToString(CultureInfo.CurrentCulture)));
        }

        if (GridText?.GetComponent<LocalizedText>() is { } grid)
        {
            grid.ID = Model.Snap ? "editor.grid_on" : "editor.grid_off";
            grid.Refresh(-1);
        }

        if (InkSlider != null && MathF.Abs(InkSlider.Value - Model.Ink) > 0.01f)
        {
            // Set without notifying, because the slider's change event calls SetInk and would feed
            // the refresh back into the model.
            InkSlider.SetValueWithoutNotify(Model.Ink);
        }

        if (InkText != null)
        {
            InkText.Value = Text("editor.ink", ("ink", Num(Model.Ink)));
        }

        if (Buttons.TryGetValue("Undo", out var undo))
        {
            undo.Interactable = Model.CanUndo;
        }

        if (Buttons.TryGetValue("Redo", out var redo))
        {
            redo.Interactable = Model.CanRedo;
        }

        var settings = Model.SelectedSettings;
        for (var i = 0; i < settingButtons.Count; i++)
        {
            var (button, label) = settingButtons[i];
            // There are as many buttons as the longest settings list needs; with two settings,
            // slots 0 and 1 show and the rest are hidden.
            var shown = i < settings.Count;
            button.Entity.SetActive(shown);
            if (shown && Model.SelectedRecord is { } record && EditorModel.KindOf(record) is { } kind)
            {
                label.Value = Text("editor.setting." + settings[i]) + "\n" + kind.SettingValue(record, settings[i]);
            }
        }

        if (StatusText != null)
        {
            StatusText.Value = Model.Status is { } status ? Text(status.Id, status.Data) : Text("editor.status.start");
            // Must follow the new text, since fitting may put a line break into it.
            FitStatus();
        }

        PlaceRing();
    }

    /// <summary>A status too wide for its box is broken at the blank nearest its middle, and made smaller if it still does not fit.</summary>
    private void FitStatus()
    {
        var text = StatusText!;
        var box = text.GetComponent<RectTransform>()!.Size;
        // Back to full size first, as an earlier long status may have left it smaller.
        text.FontSize = StatusFontSize;
        if (text.PreferredWidth <= box.X)
        {
            return;
        }

        var value = text.Value;
        var middle = value.Length / 2;
        var blank = -1;
        for (var i = 0; i < value.Length; i++)
        {
            // In "abc de fgh" the middle is 5 and the blanks are at 3 and 6, so 6 wins and the
            // lines are "abc de" and "fgh". On a tie the earlier blank stays.
            if (value[i] == ' ' && (blank < 0 || Math.Abs(i - middle) < Math.Abs(blank - middle)))
            {
                blank = i;
            }
        }

        // Without a blank, or with only a leading one, the text stays on one line and can only
        // shrink.
        if (blank > 0)
        {
            text.Value = value[..blank] + "\n" + value[(blank + 1)..];
        }

        // The floor of 14 ends the loop after at most ten steps from 24; text still too big then
        // is left so.
        while ((text.PreferredWidth > box.X || text.PreferredHeight > box.Y) && text.FontSize > 14f)
        {
            text.FontSize -= 1f;
        }
    }

    private static string Text(string id, params (string Name, string Value)[] data)
    {
        // Names must be unique, or ToDictionary throws.
        var values = data.ToDictionary(d => d.Name, d => d.Value, StringComparer.Ordinal);
        return Localization.IsReady ? Localization.GetText(id, values) : id;
    }

    /// <summary>
    /// At most one decimal: 3 gives "3", and 2.54 gives "2.5" or "2,5" by culture.
    /// </summary>
    private static string Num(float v) => v.ToString("0.#", CultureInfo.CurrentCulture);
}
