using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using Vexa;

namespace Tintrill;

/// <summary>
/// One star of the result screen. <see cref="Show"/> drops it in from twice its size with particles and
/// a sound and bursts confetti as it lands; <see cref="ShowShineAnimation"/> sweeps a shine across it
/// from the top-left corner of its mask to the bottom-right. Both sequences are made once and restarted.
/// </summary>
public class StarShineUI : Component
{
    public const float LandSeconds = 0.3f;
    public const float ShineDelaySeconds = 0.25f;
    public const float ShineSeconds = 1.25f;

    private Sequence sequenceShow;
    private Sequence sequenceShine;

    public Image? StarNone { get; set; }

    public Image? StarFull { get; set; }

    public Image? StarMask { get; set; }

    /// <summary>Alpha 0 shows the empty star only, 1 the full star.</summary>
    public CanvasGroup? CanvasGroupStarFull { get; set; }

    public RectTransform? RectTransformShineMask { get; set; }

    public RectTransform? RectTransformShine { get; set; }

    public Entity? ParticleStarUI { get; set; }

    public Entity? Confetti { get; set; }

    public AudioClip? SoundStar { get; set; }

    public Sequence SequenceShow => sequenceShow;

    public Sequence SequenceShine => sequenceShine;

    public bool IsFull => CanvasGroupStarFull is { Alpha: > 0f };

    public void Hide()
    {
        if (CanvasGroupStarFull != null)
        {
            CanvasGroupStarFull.Alpha = 0f;
        }
    }

    public void Show()
    {
        Confetti?.SetActive(false);
        Transform.LocalScale = new Vector3(2f);
        if (CanvasGroupStarFull != null)
        {
            CanvasGroupStarFull.Alpha = 1f;
        }

        if (sequenceShow.IsActive)
        {
            sequenceShow.Restart();
        }
        else
        {
            sequenceShow = Runtime.Tweens.Sequence().SetAutoKill(false).SetTarget(this)
                .Insert(0f, Transform.TweenScale(1f, LandSeconds))
                .InsertCallback(LandSeconds, Land);
        }

        if (RectTransformShine != null)
        {
            RectTransformShine.AnchoredPosition = ShineCorner(-1f);
        }

        if (ParticleStarUI != null)
        {
            // Re-activating restarts the burst.
            ParticleStarUI.SetActive(false);
            ParticleStarUI.SetActive(true);
        }

        VexaController.Instance?.PlayEffect(SoundStar, uninterruptible: false);
    }

    public void ShowShineAnimation()
    {
        if (!sequenceShine.IsActive)
        {
            InitializeShineAnimation();
        }

        sequenceShine.Restart();
    }

    protected override void Start()
    {
        if (!sequenceShow.IsActive)
        {
            Hide();
        }
    }

    /// <summary>The UI draws no masks, so the shine fades towards the mask's corners instead of being cut off there.</summary>
    protected override void LateUpdate()
    {
        if (RectTransformShine == null || RectTransformShine.GetComponent<Image>() is not { } shine)
        {
            return;
        }

        var corner = ShineCorner(1f).Length();
        var k = corner > 0 ? RectTransformShine.AnchoredPosition.Length() / corner : 1f;
        shine.Color = shine.Color.WithAlpha(Math.Clamp(1f - (k * k), 0f, 1f));
    }

    protected override void OnDestroy()
    {
        sequenceShow.Kill();
        sequenceShine.Kill();
    }

    private void InitializeShineAnimation()
    {
        sequenceShine = Runtime.Tweens.Sequence().SetAutoKill(false).SetTarget(this);
        if (RectTransformShine != null)
        {
            sequenceShine.Insert(ShineDelaySeconds, RectTransformShine.TweenAnchoredPosition(ShineCorner(1f), ShineSeconds).SetEase(Ease.OutQuint));
        }

        sequenceShine.Pause();
    }

    private void Land()
    {
        Confetti?.SetActive(true);
        VexaController.Instance?.TriggerTaptic(2f);
    }

    /// <summary>The mask's top-left corner for −1, its bottom-right for +1, from the mask's centre.</summary>
    private Vector2 ShineCorner(float sign)
    {
        var size = RectTransformShineMask?.Size ?? Vector2.Zero;
        return new Vector2(sign * size.X / 2f, -sign * size.Y / 2f);
    }
}
