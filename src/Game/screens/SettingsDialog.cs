using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Vexa.UI;
using static Tintrill.Screens.ScreenSceneParts;

namespace Tintrill.Screens;

/// <summary>
/// The menu's settings: the same switches and volumes as the pause panel (<see cref="SettingsControls"/>)
/// and full screen, over the menu on the application scene; done (or Esc) closes it.
/// </summary>
public sealed class SettingsDialog : MenuDialog
{
    public const int SortingOrder = 65;

    public SettingsControls? Settings { get; set; }

    public ButtonEx? ButtonDone { get; set; }

    public ButtonEx? ButtonFullscreen { get; set; }

    public override void Show()
    {
        Settings?.Refresh();
        ButtonFullscreen?.Entity.SetActive(Runtime.GetService<IWindowControl>() != null);
        base.Show();
    }

    public static SettingsDialog Build(Scene scene)
    {
        var runtime = scene.Runtime;
        ComfortArt.Register(runtime);
        var (root, canvas) = DialogParts.Layer(scene, "Settings Dialog Canvas", SortingOrder);
        var dialog = root.AddComponent<SettingsDialog>();
        dialog.Canvas = canvas;

        DialogParts.Dim(runtime, root.Transform);
        var (panel, _) = DialogParts.Card(runtime, root.Transform, Vector2.Zero, new Vector2(490, 600), "settings.title");

        dialog.Settings = SettingsControls.Build(runtime, panel.Transform, new Vector2(0, 60), SpriteArt.Outline);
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
}
