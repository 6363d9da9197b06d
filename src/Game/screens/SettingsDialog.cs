using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Ostra;
using Tintrill.Services;
using Vexa.UI;
using static Tintrill.Screens.ScreenSceneParts;

namespace Tintrill.Screens;

/// <summary>
/// The menu's settings: the same switches and volumes as the pause panel (<see cref="SettingsControls"/>),
/// the text size (one button per size of <see cref="PlayerSettings.TextSizes"/>, the chosen one gold) and
/// full screen, over the menu on the application scene; done (or Esc) closes it.
/// </summary>
public sealed class SettingsDialog : MenuDialog, IStackedScreen
{
    /// <summary>
    /// Far above the HUD's 10 and the result screen's 20, so the dialog covers them.
    /// </summary>
    public const int SortingOrder = 65;

    public SettingsControls? Settings { get; set; }

    /// <summary>The text size buttons, in the order of <see cref="PlayerSettings.TextSizes"/>.</summary>
    public ButtonEx?[] TextSizeButtons { get; } = new ButtonEx?[PlayerSettings.TextSizes.Length];

    /// <summary>Chooses a text size as a press on its button does: stored and applied to every screen at once.</summary>
    public void ChooseTextSize(int percent)
    {
        PlayerSettings.SetTextSize(Runtime, percent);
        RefreshTextSize();
    }

    /// <summary>The chosen size's button is gold, the others blue.</summary>
    public void RefreshTextSize()
    {
        var chosen = PlayerSettings.TextSize(Runtime);
        for (var i = 0; i < TextSizeButtons.Length; i++)
        {
            if (TextSizeButtons[i]?.GetComponent<Image>() is { } pill)
            {
                pill.Color = PlayerSettings.TextSizes[i] == chosen ? ScreenArt.Gold : ScreenArt.Blue;
            }
        }
    }

    public ButtonEx? ButtonDone { get; set; }

    public ButtonEx? ButtonFullscreen { get; set; }

    public override void Show()
    {
        Settings?.Refresh();
        RefreshTextSize();
        ButtonFullscreen?.Entity.SetActive(Runtime.GetService<IWindowControl>() != null);
        base.Show();
    }

    bool IStackedScreen.HasKeys => IsVisible;

    /// <summary>Esc, Enter or Space put the settings away.</summary>
    void IStackedScreen.OnKeys(Keyboard keys)
    {
        if (keys.Down(Key.Escape) || ScreenStack.GoOn(keys))
        {
            Hide();
        }
    }

    public static SettingsDialog Build(Scene scene)
    {
        var runtime = scene.Runtime;
        ComfortArt.Register(runtime);
        var (root, canvas) = DialogParts.Layer(scene, "Settings Dialog Canvas", SortingOrder);
        var dialog = root.AddComponent<SettingsDialog>();
        dialog.Canvas = canvas;
        ScreenStack.Of(runtime).Add(dialog, ScreenOrder.Settings);

        DialogParts.Dim(runtime, root.Transform);
        var (panel, _) = DialogParts.Card(runtime, root.Transform, Vector2.Zero, new Vector2(490, 600), "settings.title");

        dialog.Settings = SettingsControls.Build(runtime, panel.Transform, new Vector2(0, 60), SpriteArt.Outline);
        BuildTextSizeRow(runtime, panel.Transform, dialog);
        var full = PauseController.IconPill(runtime, panel.Transform, "Button Fullscreen", "pause.fullscreen", ComfortArt.Fullscreen, new Vector2(-112, -505), new Vector2(210, 80), ScreenArt.Blue, 22);
        full.OnClick.AddListener(() => PauseController.ToggleFullscreen(runtime));
        PauseController.FollowFullscreen(full);
        dialog.ButtonFullscreen = full;
        var done = PauseController.IconPill(runtime, panel.Transform, "Button Done", "settings.done", ComfortArt.Play, new Vector2(112, -505), new Vector2(210, 80), ScreenArt.Green, 30);
        done.OnClick.AddListener(dialog.Hide);
        dialog.ButtonDone = done;
        canvas.Enabled = false;
        return dialog;
    }

    /// <summary>The caption on the left and a pill per size on the right, between the volumes and the buttons below.</summary>
    private static void BuildTextSizeRow(Runtime runtime, Transform card, SettingsDialog dialog)
    {
        var row = Ui(runtime, "Text Size", card, new Vector2(0.5f, 1), new Vector2(0, -411), new Vector2(440, 56));
        var caption = Ui(runtime, "Caption", row.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(170, 56), pivot: new Vector2(0, 0.5f));
        Label(caption, "", 26, SpriteArt.Outline, id: "settings.text_size").Alignment = TextAlignment.Left;
        var sizes = PlayerSettings.TextSizes;
        for (var i = 0; i < sizes.Length; i++)
        {
            var size = sizes[i];
            var pill = Ui(runtime, "Text Size " + size.ToString(System.Globalization.CultureInfo.InvariantCulture), row.Transform, new Vector2(1, 0.5f), new Vector2(-10 - ((sizes.Length - 1 - i) * 82) - 38, 0), new Vector2(76, 48));
            var image = pill.Entity.AddComponent<Image>();
            image.Sprite = ScreenArt.Pill;
            image.Color = ScreenArt.Blue;
            var button = pill.Entity.AddComponent<ButtonEx>();
            button.OnClick.AddListener(() => dialog.ChooseTextSize(size));
            dialog.TextSizeButtons[i] = button;
            var label = Ui(runtime, "Label", pill.Transform, Vector2.Zero, new Vector2(0, 2), new Vector2(-8, 0), anchorMax: Vector2.One);
            Label(label, "", 20, Color.White, outline: 2f, id: "settings.percent", data: [new("size", size.ToString(System.Globalization.CultureInfo.CurrentCulture))]);
        }
    }
}
