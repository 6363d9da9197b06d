using System.Globalization;
using Engine.Core;
using Engine.UI;
using Ostra;
using Tintrill.Drawing;
using Tintrill.Items;
using Vexa.UI;
using Tintrill.Session;

namespace Tintrill.Screens;

/// <summary>
/// The in-level HUD: level title, ink gauge with star marks, hint button with its pointing hand, and the
/// countdown of the last seconds of the quiet timer. It has no behaviour of its own: the level flow
/// drives it.
/// </summary>
public class GameplayController : Component
{
    /// <summary>The countdown shows at this many seconds left and below.</summary>
    public const float CountdownSeconds = 3f;

    private static readonly string[] Digits = ["0", "1", "2", "3"];

    public Canvas? Canvas { get; set; }

    /// <summary>The ink gauge: its maximum is the level's ink budget, its value the ink left.</summary>
    public Slider? Ink { get; set; }

    public Text? InkText { get; set; }

    public Image[] InkStars { get; set; } = [];

    public ButtonEx? ButtonHint { get; set; }

    public Entity? ButtonHintFree { get; set; }

    /// <summary>Back to the menu; shown only when the application has a menu.</summary>
    public ButtonEx? ButtonMenu { get; set; }

    /// <summary>Pauses the level (as Esc does).</summary>
    public ButtonEx? ButtonPause { get; set; }

    public Entity? PanelTimer { get; set; }

    /// <summary>The "Try again" moment of a lost attempt.</summary>
    public TryAgainPanel? PanelTryAgain { get; set; }

    public Text? PanelTimerText { get; set; }

    public Text? LevelText { get; set; }

    /// <summary>The small "Replay" caption under the level's name while a replay plays back.</summary>
    public Entity? ReplayCaption { get; set; }

    /// <summary>Shows or hides the "Replay" caption.</summary>
    public void ShowReplayCaption(bool shown) => ReplayCaption?.SetActive(shown);

    public Entity? TutorialHandHint { get; set; }

    /// <summary>The ink gauge's current value (ink left).</summary>
    public float InkValue => Ink?.Value ?? 0f;

    public bool IsHandHintShown => TutorialHandHint is { ActiveSelf: true };

    public bool IsTimerShown => PanelTimer is { ActiveSelf: true };

    public void Initialize(long level, Metadata? metadata)
    {
        if (LevelText != null)
        {
            var number = level.ToString(CultureInfo.InvariantCulture);
            LocalizedText.Show(LevelText, "level", number, "Level " + number);
        }

        InitializeInkPanel(metadata);
        ButtonMenu?.Entity.SetActive(LevelSession.Navigator?.HasMenu == true);
    }

    /// <summary>A full gauge of the level's budget.</summary>
    public void InitializeInkPanel(Metadata? metadata)
    {
        if (Ink == null)
        {
            return;
        }

        var budget = metadata?.data.Ink ?? 0f;
        Ink.MaxValue = Metadata.IsUsableInk(budget) ? budget : 0f;
        Ink.Value = Ink.MaxValue;
    }

    /// <summary>The gauge shows the ink left; the first <paramref name="star"/> marks show.</summary>
    public void UpdateInkPanel(int star)
    {
        if (Ink != null)
        {
            var used = DrawController.Instance?.InkUsed ?? 0f;
            Ink.Value = MathF.Max(0f, Ink.MaxValue - used);
        }

        for (var i = 0; i < InkStars.Length; i++)
        {
            var mark = InkStars[i].Entity;
            var show = i < star;
            if (mark.ActiveSelf != show)
            {
                mark.SetActive(show);
            }
        }
    }

    /// <summary>Shows the whole seconds left, rounded up, while the simulation runs with at most 3 s to go.</summary>
    public void ShowTimer(float timeRemaining)
    {
        var running = LevelSession.Current?.IsRunning == true;
        var show = running && timeRemaining <= CountdownSeconds;
        if (show && PanelTimerText != null)
        {
            PanelTimerText.Value = Digits[Math.Clamp((int)MathF.Ceiling(timeRemaining), 0, Digits.Length - 1)];
        }

        if (PanelTimer != null && PanelTimer.ActiveSelf != show)
        {
            PanelTimer.SetActive(show);
        }
    }

    /// <summary>The attempt is lost: the countdown gives way to "Try again" and the reason.</summary>
    public void ShowTryAgain(LossReason reason)
    {
        PanelTimer?.SetActive(false);
        PanelTryAgain?.Show(reason);
    }

    public void ToggleHandHint(bool status) => TutorialHandHint?.SetActive(status);

    public void Hide()
    {
        if (Canvas != null)
        {
            Canvas.Enabled = false;
        }
    }
}
