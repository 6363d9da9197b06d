using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Ostra;
using Tintrill.Session;
using Vexa;
using Vexa.UI;
using static Tintrill.Screens.ScreenSceneParts;

namespace Tintrill.Screens;

/// <summary>
/// The pause of a level: Esc, the HUD's pause button or the window losing focus stop the game clock (time
/// scale 0, so water, lines, timers and the tweens and waits on the game clock stand still) and show the
/// panel: resume, restart, level select, menu, the switches and the volumes. Esc or resume go on. The
/// panel is on its own canvas of the game scene, above the HUD and the result screen, below the fade.
/// </summary>
public sealed class PauseController : Component, IStackedScreen
{
    public const int SortingOrder = 25;

    private float scaleBefore = 1f;

    public Canvas? Canvas { get; set; }

    public SettingsControls? Settings { get; set; }

    public ButtonEx? ButtonResume { get; set; }

    public ButtonEx? ButtonRestart { get; set; }

    public ButtonEx? ButtonLevels { get; set; }

    public ButtonEx? ButtonMenu { get; set; }

    public ButtonEx? ButtonFullscreen { get; set; }

    public bool IsPaused { get; private set; }

    /// <summary>The game scene's pause, or null outside a level.</summary>
    public static PauseController? Current => Runtime.Current?.Scenes.GetLoadedScene(LevelSession.SceneName)?.FindComponent<PauseController>(true);

    /// <summary>
    /// Whether a pause makes sense now: a level is on screen and neither won, lost, reloading nor stopped
    /// (the result screen and the "Try again" moment have their own ways on).
    /// </summary>
    public static bool CanPause(ILevelSession? session) => session is { CanPause: true };

    /// <summary>Pauses the level; nothing when it cannot be paused or already is.</summary>
    public bool Pause()
    {
        if (IsPaused || !CanPause(LevelSession.Current))
        {
            return false;
        }

        IsPaused = true;
        LevelSession.Current?.EndStroke();
        scaleBefore = Time.TimeScale > 0f ? Time.TimeScale : 1f;
        Time.TimeScale = 0f;
        Settings?.Refresh();
        RefreshButtons();
        if (Canvas != null)
        {
            Canvas.Enabled = true;
        }

        Log.Info("Game paused");
        return true;
    }

    /// <summary>Hides the panel and runs the game clock again.</summary>
    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        Time.TimeScale = scaleBefore;
        if (Canvas != null)
        {
            Canvas.Enabled = false;
        }

        Log.Info("Game resumed");
    }

    public void Toggle()
    {
        if (IsPaused)
        {
            Resume();
        }
        else
        {
            Pause();
        }
    }

    /// <summary>Starts the level again, counted as a retry (as R and the restart button do).</summary>
    public void Restart()
    {
        Resume();
        LevelSession.Current?.Restart();
    }

    /// <summary>
    /// Opens the level select over the level, which stays paused beneath it: back returns to this panel,
    /// a chosen level leaves this one behind the fade.
    /// </summary>
    public void OpenLevelSelect()
    {
        if (!IsPaused && !Pause())
        {
            return;
        }

        LevelSession.Navigator?.OpenLevelSelectOverLevel();
    }

    public void BackToMenu()
    {
        Resume();
        LevelSession.Navigator?.BackToMenu();
    }

    /// <summary>The level's keys, whenever a level's flow is on screen and nothing above has them.</summary>
    bool IStackedScreen.HasKeys => LevelSession.Current is { HasLevel: true };

    /// <summary>The level's own screen opens as its pause panel.</summary>
    void IStackedScreen.Open() => Pause();

    void IStackedScreen.Close() => Resume();

    /// <summary>Esc pauses and resumes, L opens the level select, R restarts (from the panel too), H asks for a hint.</summary>
    void IStackedScreen.OnKeys(Keyboard keys)
    {
        if (keys.Down(Key.Escape))
        {
            Toggle();
        }
        else if (keys.Down(Key.L))
        {
            OpenLevelSelect();
        }
        else if (IsPaused)
        {
            if (keys.Down(Key.R))
            {
                Restart();
            }
        }
        else if (keys.Down(Key.R))
        {
            LevelSession.Current?.Restart();
        }
        else if (keys.Down(Key.H))
        {
            LevelSession.Current?.ShowHint();
        }
    }

    public static void ToggleFullscreen(Runtime runtime) => runtime.GetService<IWindowControl>()?.ToggleFullscreen();

    /// <summary>Losing focus pauses (the services save on the same call).</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Pause();
        }
    }

    protected override void OnDestroy()
    {
        // A scene unloaded while paused must not leave the next one frozen.
        if (IsPaused)
        {
            Time.TimeScale = scaleBefore;
            IsPaused = false;
        }
    }

    private void RefreshButtons()
    {
        var app = LevelSession.Navigator;
        ButtonMenu?.Entity.SetActive(app?.HasMenu == true);
        ButtonLevels?.Entity.SetActive(app?.HasLevelSelect == true);
        ButtonFullscreen?.Entity.SetActive(Runtime.GetService<IWindowControl>() != null);
    }

    /// <summary>Builds the panel, hidden, on its own canvas of the scene.</summary>
    public static PauseController Build(Scene scene)
    {
        var runtime = scene.Runtime;
        ComfortArt.Register(runtime);
        var (root, canvas) = DialogParts.Layer(scene, "Pause Canvas", SortingOrder);
        root.AddComponent<ButtonPressFeedback>();
        var pause = root.AddComponent<PauseController>();
        pause.Canvas = canvas;
        ScreenStack.Of(runtime).Add(pause, ScreenOrder.Level);

        // The dim takes every touch, so nothing is drawn and no HUD button is pressed under the panel.
        DialogParts.Dim(runtime, root.Transform);
        var (panel, _) = DialogParts.Card(runtime, root.Transform, Vector2.Zero, new Vector2(490, 800), "pause.title");

        var resume = IconPill(runtime, panel.Transform, "Button Resume", "pause.resume", ComfortArt.Play, new Vector2(0, -125), new Vector2(300, 96), ScreenArt.Green, 40);
        resume.OnClick.AddListener(pause.Resume);
        pause.ButtonResume = resume;
        var restart = IconPill(runtime, panel.Transform, "Button Restart", "pause.restart", ComfortArt.Restart, new Vector2(-112, -235), new Vector2(210, 80), ScreenArt.Orange, 30);
        restart.OnClick.AddListener(pause.Restart);
        pause.ButtonRestart = restart;
        var levels = IconPill(runtime, panel.Transform, "Button Levels", "pause.levels", ComfortArt.Levels, new Vector2(112, -235), new Vector2(210, 80), ScreenArt.Blue, 30);
        levels.OnClick.AddListener(pause.OpenLevelSelect);
        pause.ButtonLevels = levels;
        var menu = IconPill(runtime, panel.Transform, "Button Menu", "pause.menu", MenuArt.Home, new Vector2(-112, -330), new Vector2(210, 80), ScreenArt.Blue, 30);
        menu.OnClick.AddListener(pause.BackToMenu);
        pause.ButtonMenu = menu;
        var full = IconPill(runtime, panel.Transform, "Button Fullscreen", "pause.fullscreen", ComfortArt.Fullscreen, new Vector2(112, -330), new Vector2(210, 80), ScreenArt.Blue, 22);
        full.OnClick.AddListener(() => ToggleFullscreen(runtime));
        FollowFullscreen(full);
        pause.ButtonFullscreen = full;

        pause.Settings = SettingsControls.Build(runtime, panel.Transform, new Vector2(0, -200), SpriteArt.Outline);

        var keys = Ui(runtime, "Keys", panel.Transform, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(450, 56));
        Label(keys, "", 20, SpriteArt.Outline.WithAlpha(0.75f), id: "pause.keys");
        canvas.Enabled = false;
        return pause;
    }

    /// <summary>Keeps a full screen button's caption true to the window: "Full screen", or "Windowed" while full screen.</summary>
    internal static void FollowFullscreen(ButtonEx button) =>
        button.Entity.AddComponent<FullscreenLabel>().Caption = button.Entity.GetComponentInChildren<Ostra.LocalizedText>(true);

    /// <summary>A pill button with an icon on its left and a caption.</summary>
    internal static ButtonEx IconPill(Runtime runtime, Transform parent, string name, string textId, string icon, Vector2 at, Vector2 size, Color colour, float fontSize)
    {
        var rect = Ui(runtime, name, parent, new Vector2(0.5f, 1), at, size);
        var image = rect.Entity.AddComponent<Image>();
        image.Sprite = ScreenArt.Pill;
        image.Color = colour;
        var button = rect.Entity.AddComponent<ButtonEx>();
        var iconRect = Ui(runtime, "Icon", rect.Transform, new Vector2(0, 0.5f), new Vector2(size.Y * 0.55f, 0), new Vector2(size.Y * 0.6f, size.Y * 0.6f));
        var iconImage = iconRect.Entity.AddComponent<Image>();
        iconImage.Sprite = icon;
        iconImage.RaycastTarget = false;
        var text = Ui(runtime, "Label", rect.Transform, Vector2.Zero, new Vector2(size.Y * 0.4f, 3), new Vector2(-size.Y * 0.8f, 0), anchorMax: Vector2.One);
        Label(text, "", fontSize, Color.White, outline: 3f, id: textId);
        return button;
    }
}
