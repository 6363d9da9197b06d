using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Ostra;
using Tintrill.Session;
using Vexa;
using Vexa.UI;

namespace Tintrill.Screens;

/// <summary>
/// The menu of the application scene: the game's title, the start control showing the selected level
/// and the music, sounds and vibration switches. Visible exactly when its canvas is enabled. It lays
/// itself out in a column in portrait windows and in two halves in wide ones.
/// </summary>
public sealed class UIMainMenuController : Component, IStackedScreen
{
    /// <summary>Canvas width over height above which the menu uses its wide layout.</summary>
    public const float WideAspect = 1.1f;

    private Vector2 laidOutFor;

    public Canvas? Canvas { get; set; }

    public Text? TextLevel { get; set; }

    public ButtonEx? ButtonStart { get; set; }

    public ButtonEx? ButtonMusic { get; set; }

    public ButtonEx? ButtonSounds { get; set; }

    public ButtonEx? ButtonVibration { get; set; }

    public ButtonEx? ButtonLanguage { get; set; }

    /// <summary>"Create": the level editor; what it opens is wired by the application scene.</summary>
    public ButtonEx? ButtonCreate { get; set; }

    /// <summary>"My levels": the levels made with the editor or copied in.</summary>
    public ButtonEx? ButtonMyLevels { get; set; }

    public Action? OnCreate { get; set; }

    public Action? OnMyLevels { get; set; }

    /// <summary>"Daily": the day's made level; what it plays is wired by the application scene.</summary>
    public ButtonEx? ButtonDaily { get; set; }

    /// <summary>"Endless": made levels one after another.</summary>
    public ButtonEx? ButtonEndless { get; set; }

    /// <summary>The line under "Daily" (the day's stars and streak, or that the level is being made) and under "Endless".</summary>
    public Engine.UI.Text? DailyCaption { get; set; }

    public Engine.UI.Text? EndlessCaption { get; set; }

    public Action? OnDaily { get; set; }

    public Action? OnEndless { get; set; }

    /// <summary>Opens the level select.</summary>
    public ButtonEx? ButtonLevels { get; set; }

    /// <summary>Opens the settings (volumes, the colour-blind aid, full screen).</summary>
    public ButtonEx? ButtonSettings { get; set; }

    /// <summary>The marks over each switch that show it is off: music, sounds, vibration.</summary>
    public Entity?[] OffMarks { get; set; } = [null, null, null];

    /// <summary>The title and its cups.</summary>
    public RectTransform? TitleGroup { get; set; }

    /// <summary>The start control and the switches.</summary>
    public RectTransform? ControlsGroup { get; set; }

    /// <summary>The finished-game panel over the menu.</summary>
    public Entity? PanelFinished { get; set; }

    public ButtonEx? ButtonFinished { get; set; }

    public bool IsVisible => Canvas is { Enabled: true };

    public bool IsWide { get; private set; }

    public bool IsFinishedShown => PanelFinished is { ActiveSelf: true };

    bool IStackedScreen.HasKeys => IsVisible;

    void IStackedScreen.Open() => Show();

    /// <summary>Behind the fade, as every way off the menu goes.</summary>
    void IStackedScreen.Close() => Hide(null);

    /// <summary>
    /// Over the finished-game panel Esc, Enter or Space put it away; else Esc asks before quitting, L opens
    /// the level select, Enter or Space start.
    /// </summary>
    void IStackedScreen.OnKeys(Keyboard keys)
    {
        var goOn = ScreenStack.GoOn(keys);
        if (IsFinishedShown)
        {
            if (goOn || keys.Down(Key.Escape))
            {
                ShowFinished(false);
            }
        }
        else if (keys.Down(Key.Escape))
        {
            LevelSession.Navigator?.AskToQuit();
        }
        else if (keys.Down(Key.L))
        {
            LevelSession.Navigator?.OpenLevelSelect();
        }
        else if (goOn)
        {
            LevelSession.Navigator?.LoadGame();
        }
    }

    /// <summary>Reveals the screen and shows the menu with its level on the start control ("Level {0}"): the current one, or a replay the player left.</summary>
    public void Show()
    {
        PanelFade.Hide(null, 0);
        if (TextLevel != null)
        {
            var level = (LevelSession.Navigator?.MenuLevel ?? Level.SelectedLevel).ToString(CultureInfo.CurrentCulture);
            LocalizedText.Show(TextLevel, "level", level, "Level " + level);
        }

        Log.Info($"Menu shown with level {Level.SelectedLevel.ToString(CultureInfo.InvariantCulture)} selected");

        RefreshSwitches();
        if (Canvas != null)
        {
            Canvas.Enabled = true;
            Update();
        }
    }

    /// <summary>Fades the screen out; once it is covered the menu goes and then <paramref name="onComplete"/> runs.</summary>
    public void Hide(Action? onComplete) =>
        PanelFade.Show(
            () =>
            {
                if (Canvas != null)
                {
                    Canvas.Enabled = false;
                }

                ShowFinished(false);
                onComplete?.Invoke();
            },
            0);

    /// <summary>Shows or hides the finished-game panel over the menu.</summary>
    public void ShowFinished(bool show)
    {
        if (PanelFinished != null && PanelFinished.ActiveSelf != show)
        {
            PanelFinished.SetActive(show);
        }
    }

    /// <summary>The switches' marks follow the stored switches.</summary>
    public void RefreshSwitches()
    {
        var services = VexaController.Instance;
        if (services == null)
        {
            return;
        }

        SetOff(0, services.IsMuted);
        SetOff(1, services.IsSFXMuted);
        SetOff(2, !services.IsVibrationEnabled);
    }

    public void ToggleMusic()
    {
        VexaController.Instance?.ToggleMuteMusic();
        RefreshSwitches();
    }

    public void ToggleSounds()
    {
        VexaController.Instance?.ToggleMuteSFX();
        RefreshSwitches();
    }

    public void ToggleVibration()
    {
        VexaController.Instance?.ToggleVibration();
        RefreshSwitches();
    }

    protected override void Update()
    {
        if (Canvas == null || !Canvas.Enabled)
        {
            return;
        }

        var size = Canvas.CanvasSize;
        if (size != laidOutFor)
        {
            laidOutFor = size;
            Layout(size);
        }
    }

    /// <summary>Portrait: title above the controls. Wide: the title in the left half, the controls in the right.</summary>
    private void Layout(Vector2 canvasSize)
    {
        IsWide = canvasSize.X > canvasSize.Y * WideAspect;
        if (TitleGroup == null || ControlsGroup == null)
        {
            return;
        }

        if (IsWide)
        {
            var quarter = canvasSize.X / 4f;
            var scale = Math.Clamp(quarter * 2f / 620f, 1f, 1.3f);
            TitleGroup.AnchoredPosition = new Vector2(-MathF.Min(quarter, 420f), 20);
            ControlsGroup.AnchoredPosition = new Vector2(MathF.Min(quarter, 420f), -20);
            TitleGroup.Transform.LocalScale = ControlsGroup.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
        else
        {
            TitleGroup.AnchoredPosition = new Vector2(0, 210);
            ControlsGroup.AnchoredPosition = new Vector2(0, -215);
            TitleGroup.Transform.LocalScale = ControlsGroup.Transform.LocalScale = Vector3.One;
        }
    }

    private void SetOff(int index, bool off)
    {
        if (OffMarks[index] is { } mark && mark.ActiveSelf != off)
        {
            mark.SetActive(off);
        }
    }
}
