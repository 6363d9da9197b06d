using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Ostra;
using Tintrill.Kinds;
using Tintrill.Screens;
using Vexa.UI;
using static Tintrill.Screens.ScreenSceneParts;

namespace Tintrill.Editor;

// The palette and the action bar, the ink budget's slider and the status box: built once, then laid
// out for the window's shape.
public sealed partial class EditorScreen
{
    private void BuildCanvas(Scene scene)
    {
        var runtime = Runtime;
        var root = runtime.CreateEntity("Editor Canvas", null, scene);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>().Mode = ScreenMatchMode.Expand;
        root.AddComponent<ButtonPressFeedback>();
        Canvas = canvas;
        SharePanel = ShareCodePanel.Build(scene);

        // The selection, then one tool per kind that has one, in the kinds' order.
        (string Name, string Text, ItemKind? Tool)[] tools =
        [
            ("Tool Select", "editor.tool.select", null),
            .. ItemKinds.All.Where(k => k.Gesture != KindGesture.None).Select(k => ("Tool " + k.Name, k.ToolText, (ItemKind?)k)),
        ];
        foreach (var (name, text, tool) in tools)
        {
            var button = Button(root.Transform, name, text, ToolColour, paletteRow, () => SetTool(tool));
            if (tool?.Icon is { } icon)
            {
                AddIcon(button, icon);
            }

            toolButtons.Add((tool, button.GetComponent<Image>()!));
        }

        var colour = Button(root.Transform, "Colour", "editor.colour", ScreenArt.Cream, paletteRow, NextColour);
        var swatch = Ui(runtime, "Swatch", colour.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34));
        ColourSwatch = swatch.Entity.AddComponent<Image>();
        ColourSwatch.Sprite = SpriteArt.Circle;
        ColourSwatch.RaycastTarget = false;
        colour.GetComponentInChildren<Text>()!.Entity.SetActive(false);
        CountText = Button(root.Transform, "Count", "editor.count", ToolColour, paletteRow, NextCount).GetComponentInChildren<Text>();

        // The count's label shows the count itself, written on every refresh.
        CountText!.GetComponent<LocalizedText>()!.Enabled = false;
        Button(root.Transform, "Caption Text", "editor.caption_next", ToolColour, paletteRow, NextCaption);
        Button(root.Transform, "Copy", "editor.copy", ToolColour, paletteRow, CopyWonLevel);

        // The selected item's settings, a button each that steps it on (round past its last value): as many
        // as the kind with the most has, shown for the ones the selection offers.
        var most = ItemKinds.All.Max(k => k.Settings.Count);
        for (var i = 0; i < most; i++)
        {
            var slot = i;
            var setting = Button(root.Transform, "Setting " + i, "editor.setting.length", SettingColour, settingRow, () => StepSetting(slot));
            var label = setting.GetComponentInChildren<Text>()!;
            label.GetComponent<LocalizedText>()!.Enabled = false;
            settingButtons.Add((setting, label));
        }

        Button(root.Transform, "Undo", "editor.undo", ActionColour, actionRow, () => Model.Undo());
        Button(root.Transform, "Redo", "editor.redo", ActionColour, actionRow, () => Model.Redo());
        Button(root.Transform, "Rotate Left", "editor.rotate_left", ActionColour, actionRow, () => Model.RotateSelected(45f));
        Button(root.Transform, "Rotate Right", "editor.rotate_right", ActionColour, actionRow, () => Model.RotateSelected(-45f));
        Button(root.Transform, "Delete", "editor.delete", ScreenArt.Coral, actionRow, () => Model.DeleteSelected());
        GridText = Button(root.Transform, "Grid", "editor.grid_on", ActionColour, actionRow, ToggleGrid).GetComponentInChildren<Text>();
        Button(root.Transform, "Test", "editor.test", ScreenArt.Gold, actionRow, Test);
        Button(root.Transform, "Save", "editor.save", ScreenArt.Gold, actionRow, () => Save());
        Button(root.Transform, "Share", "editor.share", ActionColour, actionRow, Share);
        Button(root.Transform, "Menu", "editor.menu", ScreenArt.Coral, actionRow, LeaveForMenu);

        // The ink budget: a slider with its value beside it.
        var gauge = Ui(runtime, "Ink Slider", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230, 34));
        var slider = PillBar(runtime, gauge);
        slider.MinValue = EditorModel.MinInk;
        slider.MaxValue = EditorModel.MaxInk;
        slider.OnValueChanged += v => Model.SetInk(v);
        InkSlider = slider;
        var inkLabel = Ui(runtime, "Ink Label", gauge.Transform, new Vector2(0.5f, 1), new Vector2(0, 20), new Vector2(300, 36));
        InkText = Label(inkLabel, "", 24, Color.White, outline: 2.5f);

        var status = Ui(runtime, "Status", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 70));
        StatusText = Label(status, "", StatusFontSize, Color.White, outline: 2.5f);
    }

    /// <summary>A kind's icon in the top right corner of its tool's button, over the label.</summary>
    private void AddIcon(ButtonEx button, string sprite)
    {
        var rect = Ui(Runtime, "Icon", button.Transform, new Vector2(1, 1), new Vector2(-14, -14), new Vector2(24, 24));
        icons.Add(rect);
        var icon = rect.Entity.AddComponent<Image>();
        icon.Sprite = sprite;
        icon.RaycastTarget = false;
    }

    private ButtonEx Button(Transform parent, string name, string textId, Color colour, List<RectTransform> row, Action action)
    {
        var button = PillButton(Runtime, parent, name, textId, Vector2.Zero, new Vector2(96, 54), colour);
        var rect = button.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        button.GetComponentInChildren<Text>()!.FontSize = 20;
        button.OnClick.AddListener(() => action());
        row.Add(rect);
        Buttons[name] = button;
        return button;
    }

    /// <summary>
    /// Portrait: the palette in rows above the level with the status under it, the settings, the budget and
    /// the actions below; the camera keeps the level's box between those bands (smaller where the window is
    /// too short for both). Wide: in columns beside it.
    /// </summary>
    private void Layout(Vector2 size)
    {
        IsWide = size.X > size.Y * WideAspect;
        var slider = InkSlider!.GetComponent<RectTransform>()!;
        var status = StatusText!.GetComponent<RectTransform>()!;
        const float w = 100f;
        const float h = 58f;
        var fit = Camera.MainOf(Runtime)?.GetComponent<Vexa.CameraEx>();
        if (IsWide)
        {
            // Beside the world box (as wide as it is tall × 11/13): the palette in as many columns as its
            // height needs on the left, the actions, settings and budget on the right.
            Size(new Vector2(96, 54), 20);
            var side = (size.X / 2f) - (size.Y * 11f / 13f / 2f);
            var left = -(size.X / 2f) + (side / 2f);
            var right = -left;
            var perColumn = Math.Max(1, (int)((size.Y - 20f) / h));
            Grid(paletteRow, new Vector2(left, 0), Math.Max(2, (paletteRow.Count + perColumn - 1) / perColumn), w, h);
            var actionsBottom = 60f - (h * ((actionRow.Count + 1) / 2) / 2f);
            Grid(actionRow, new Vector2(right, 60), 2, w, h);
            Grid(settingRow, new Vector2(right, actionsBottom - 10f - (h * ((settingRow.Count + 1) / 2) / 2f)), 2, w, h);
            slider.AnchoredPosition = new Vector2(right, -(size.Y / 2f) + 120);
            status.AnchoredPosition = new Vector2(0, (size.Y / 2f) - 36);
            status.SizeDelta = new Vector2(size.Y * 11f / 13f, 64);
            SetBands(fit, 0f, 0f);
        }
        else
        {
            // As few palette columns as keep the level's box at full width, up to seven narrower buttons;
            // where none does, the fewest rows with the widest buttons.
            const float ph = 50f;
            var spare = (size.Y - (size.X * 13f / 11f)) / 2f;
            var columns = 5;
            while (columns < 7 && 8f + (Rows(paletteRow.Count, columns) * ph) + 36f > spare)
            {
                columns++;
            }

            while (columns > 5 && Rows(paletteRow.Count, columns - 1) == Rows(paletteRow.Count, columns) && 8f + (Rows(paletteRow.Count, columns) * ph) + 36f > spare)
            {
                columns--;
            }

            var pitch = MathF.Min(w + 4f, (size.X - 8f) / columns);
            var actionPitch = MathF.Min(w + 4f, (size.X - 8f) / 5f);
            Size(new Vector2(pitch - 4f, ph - 4f), pitch < 90f ? 16 : 20);
            foreach (var rect in actionRow)
            {
                rect.SizeDelta = new Vector2(actionPitch - 4f, ph - 4f);
            }

            var top = (size.Y / 2f) - 8f;
            var rows = Rows(paletteRow.Count, columns);
            Grid(paletteRow, new Vector2(0, top - (rows * ph / 2f)), columns, pitch, ph);
            status.AnchoredPosition = new Vector2(0, top - (rows * ph) - 18f);
            status.SizeDelta = new Vector2(size.X - 20f, 36f);

            var bottom = -(size.Y / 2f) + 8f;
            Grid(actionRow, new Vector2(0, bottom + ph), 5, actionPitch, ph);
            // The settings keep their full size: a name and a value on two lines.
            var settingPitch = MathF.Min(w + 4f, (size.X - 8f) / Math.Max(5, settingRow.Count));
            foreach (var rect in settingRow)
            {
                rect.SizeDelta = new Vector2(MathF.Min(96f, settingPitch - 4f), 54f);
            }

            Grid(settingRow, new Vector2(0, bottom + (2 * ph) + 31f), Math.Max(5, settingRow.Count), settingPitch, h);
            slider.AnchoredPosition = new Vector2(0, bottom + (2 * ph) + 87f);
            SetBands(fit, 8f + (rows * ph) + 36f, 8f + (2 * ph) + 87f + 55f);
        }
    }

    private static int Rows(int count, int columns) => (count + columns - 1) / columns;

    /// <summary>The palette's, settings' and actions' buttons at a size and label size.</summary>
    private void Size(Vector2 button, float fontSize)
    {
        foreach (var rect in paletteRow.Concat(settingRow).Concat(actionRow))
        {
            rect.SizeDelta = button;
            if (paletteRow.Contains(rect) && rect.Entity.GetComponentInChildren<Text>() is { } label)
            {
                label.FontSize = fontSize;
            }
        }

        // On a narrow button the kind's icon sits smaller on the top corner, over no letter of the label.
        var narrow = button.X < 90f;
        foreach (var icon in icons)
        {
            icon.SizeDelta = narrow ? new Vector2(18, 18) : new Vector2(24, 24);
            icon.AnchoredPosition = narrow ? new Vector2(-7, -1) : new Vector2(-14, -14);
        }
    }

    /// <summary>The bands (canvas units) the camera keeps the level's box out of, in the window's pixels.</summary>
    private void SetBands(Vexa.CameraEx? fit, float top, float bottom)
    {
        if (fit != null && Canvas != null)
        {
            fit.TopBand = top * Canvas.ScaleFactor;
            fit.BottomBand = bottom * Canvas.ScaleFactor;
        }
    }

    /// <summary>Lays a row of buttons out in a grid of <paramref name="columns"/> round a centre.</summary>
    private static void Grid(List<RectTransform> items, Vector2 centre, int columns, float w, float h)
    {
        var rows = (items.Count + columns - 1) / columns;
        for (var i = 0; i < items.Count; i++)
        {
            var (row, col) = (i / columns, i % columns);
            var inRow = Math.Min(columns, items.Count - (row * columns));
            items[i].AnchoredPosition = centre + new Vector2((col - ((inRow - 1) / 2f)) * w, (((rows - 1) / 2f) - row) * h);
        }
    }
}
