using System.Globalization;
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Tweening;
using Engine.UI;
using Ostra;
using Tintrill.Session;
using Vexa;

namespace Tintrill;

/// <summary>
/// The result screen of a won level. <see cref="Show"/> plays one timed show: the stars land a quarter
/// second apart with a shine over each, the complete caption pops with confetti and a sound, the ink
/// panel fills, and last the next and retry buttons pop up.
/// </summary>
public class ResultController : Component, IStackedScreen
{
    /// <summary>Time between two stars, and the caption's distance behind the last one (half of it).</summary>
    public const float StarInterval = 0.25f;
    public const float CaptionPopSeconds = 0.25f;
    public const float CaptionFadeSeconds = 0.2f;
    public const float SoundDelaySeconds = 0.1f;
    public const float PanelDelaySeconds = 1.0f;
    public const float ButtonPopSeconds = 0.3f;

    private Sequence showSequence;

    public Canvas? Canvas { get; set; }

    public Text? ResultLevelText { get; set; }

    public StarShineUI[] StarShineUIs { get; set; } = [];

    public Entity? ConfettiCompleteText { get; set; }

    public RectTransform? CompleteTextRectTransform { get; set; }

    public Text? CompleteText { get; set; }

    public RectTransform? ButtonNext { get; set; }

    public RectTransform? ButtonRetry { get; set; }

    /// <summary>Watch: plays the level's best replay back.</summary>
    public RectTransform? ButtonWatch { get; set; }

    public PanelInk? PanelInkResult { get; set; }

    public AudioClip? ResultSFX { get; set; }

    public bool IsVisible => Canvas is { Enabled: true } && Entity.ActiveInHierarchy;

    public Sequence ShowSequence => showSequence;

    /// <summary>Prepares the hidden screen: caption, buttons and ink panel at scale 0, the title for the level being played.</summary>
    public void Initialize()
    {
        CollapseParts();
        if (ResultLevelText != null)
        {
            var level = (LevelSession.Current?.PlayingLevel ?? Level.SelectedLevel).ToString(CultureInfo.InvariantCulture);
            LocalizedText.Show(ResultLevelText, "level", level, "Level " + level);
        }
    }

    /// <summary>The caption, the buttons and the ink panel at scale 0, waiting for the show.</summary>
    internal void CollapseParts()
    {
        SetScale(CompleteTextRectTransform, 0f);
        SetScale(ButtonNext, 0f);
        SetScale(ButtonRetry, 0f);
        SetScale(ButtonWatch, 0f);
        SetScale(PanelInkResult, 0f);
    }

    public void SetVisibility(bool isVisible)
    {
        if (Canvas != null)
        {
            Canvas.Enabled = isVisible;
        }
    }

    public void Show(int starReceived, float inkValue, bool isWatchedCompleteStars)
    {
        if (Canvas != null && !Canvas.Enabled)
        {
            Canvas.Enabled = true;
        }

        var n = Math.Clamp(isWatchedCompleteStars ? 3 : starReceived, 0, StarShineUIs.Length);
        showSequence.Kill();
        showSequence = Runtime.Tweens.Sequence().SetTarget(this);
        for (var i = 0; i < n; i++)
        {
            var star = StarShineUIs[i];
            showSequence.InsertCallback(StarInterval * i, star.Show);
            showSequence.InsertCallback(StarInterval * (i + 1), star.ShowShineAnimation);
        }

        var t0 = (StarInterval * n) + (StarInterval / 2f);
        if (CompleteTextRectTransform != null)
        {
            showSequence.Insert(t0, CompleteTextRectTransform.Transform.TweenScale(Vector3.One, CaptionPopSeconds).SetEase(Ease.OutBack).OnComplete(CaptionLanded));
        }

        if (CompleteText != null)
        {
            showSequence.Insert(t0, CompleteText.TweenAlpha(1f, CaptionFadeSeconds).From(0f));
        }

        showSequence.InsertCallback(t0 + SoundDelaySeconds, PlayResultSound);
        var panelAt = t0 + PanelDelaySeconds;
        var panelDuration = 0f;
        if (PanelInkResult != null)
        {
            var panel = PanelInkResult.Show(inkValue, n);
            panelDuration = panel.Duration;
            showSequence.Insert(panelAt, panel);
        }

        var buttonsAt = panelAt + panelDuration;
        if (ButtonNext != null)
        {
            showSequence.Insert(buttonsAt, ButtonNext.Transform.TweenScale(1f, ButtonPopSeconds).SetEase(Ease.OutBack));
        }

        if (ButtonRetry != null)
        {
            showSequence.Insert(buttonsAt, ButtonRetry.Transform.TweenScale(1f, ButtonPopSeconds).SetEase(Ease.OutBack));
        }

        if (ButtonWatch != null)
        {
            showSequence.Insert(buttonsAt, ButtonWatch.Transform.TweenScale(1f, ButtonPopSeconds).SetEase(Ease.OutBack));
        }
    }

    /// <summary>
    /// Replays the level just won. The player's current level has already moved on and stays there (a
    /// replay never moves it back); winning the replay again keeps the better stars. A user level is
    /// replayed as itself.
    /// </summary>
    public void Retry() => LevelSession.Current?.ReplayWon();

    bool IStackedScreen.HasKeys => IsVisible && LevelSession.Current is { HasLevel: true };

    /// <summary>The canvas on; the flow shows the stars with <see cref="Show"/>.</summary>
    void IStackedScreen.Open() => SetVisibility(true);

    void IStackedScreen.Close() => SetVisibility(false);

    /// <summary>Enter or Space go on, R replays.</summary>
    void IStackedScreen.OnKeys(Keyboard keys)
    {
        if (ScreenStack.GoOn(keys))
        {
            LevelSession.Current?.NextLevel();
        }
        else if (keys.Down(Key.R))
        {
            Retry();
        }
    }

    protected override void OnDestroy() => showSequence.Kill();

    private static void SetScale(Component? c, float scale)
    {
        if (c != null)
        {
            c.Transform.LocalScale = new Vector3(scale);
        }
    }

    private void CaptionLanded()
    {
        ConfettiCompleteText?.SetActive(true);
        VexaController.Instance?.TriggerTaptic(2f);
    }

    private void PlayResultSound() => VexaController.Instance?.PlayEffect(ResultSFX, uninterruptible: false);
}
