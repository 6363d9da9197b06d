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
        var icon = Ui(Runtime, "Icon", button.Transform, new Vector2(1, 1), new Vector2(-14, -14), new Vector2(24, 24)).Entity.AddComponent<Image>();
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

    /// <summary>Portrait: the palette in rows above the level, the actions, budget and status below. Wide: in columns beside it.</summary>
    private void Layout(Vector2 size)
    {
        IsWide = size.X > size.Y * WideAspect;
        var slider = InkSlider!.GetComponent<RectTransform>()!;
        var status = StatusText!.GetComponent<RectTransform>()!;
        const float w = 100f;
        const float h = 58f;
        if (IsWide)
        {
            // Beside the world box (as wide as it is tall × 11/13), two columns a side.
            var side = (size.X / 2f) - (size.Y * 11f / 13f / 2f);
            var left = -(size.X / 2f) + (side / 2f);
            var right = -left;
            Grid(paletteRow, new Vector2(left, 0), 2, w, h);
            Grid(actionRow, new Vector2(right, 60), 2, w, h);
            Grid(settingRow, new Vector2(left, -(size.Y / 2f) + 60 + (h * ((settingRow.Count + 1) / 2) / 2f)), 2, w, h);
            slider.AnchoredPosition = new Vector2(right, -(size.Y / 2f) + 120);
            status.AnchoredPosition = new Vector2(0, (size.Y / 2f) - 36);
            status.SizeDelta = new Vector2(size.Y * 11f / 13f, 64);
        }
        else
        {
            var top = (size.Y / 2f) - 50f;
            var bottom = -(size.Y / 2f) + 50f;
            Grid(paletteRow, new Vector2(0, top - (h / 2f)), 5, w + 4, h);
            Grid(actionRow, new Vector2(0, bottom + (h / 2f)), 5, w + 4, h);
            Grid(settingRow, new Vector2(0, bottom + (3 * h) + 70), 5, w + 4, h);
            slider.AnchoredPosition = new Vector2(0, bottom + (2 * h) + 20);
            status.AnchoredPosition = new Vector2(0, top - (2 * h) - 30);
            status.SizeDelta = new Vector2(size.X - 20f, 64);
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
