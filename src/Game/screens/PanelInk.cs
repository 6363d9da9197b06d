using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Tintrill;

/// <summary>
/// The result screen's ink panel: it pops up, fades its bar in, fills the bar to the share of ink left
/// and lights its star marks one by one. Its sequence is kept after it ends so that its length can be read.
/// </summary>
public class PanelInk : Component
{
    /// <summary>"0 %" to "100 %" in bold (white in the game's outline, it reads on the blue and on the track alike), made once so that the counting never allocates.</summary>
    private static readonly string[] Percents = [.. Enumerable.Range(0, 101).Select(i => $"<b>{i} %</b>")];

    private Sequence sequence;

    /// <summary>The panel's base duration d; every step is a multiple of it.</summary>
    public float AnimationDuration { get; set; } = 0.25f;

    public RectTransform[] Stars { get; set; } = [];

    public Image[] StarsImage { get; set; } = [];

    /// <summary>The ink bar, from 0 to 1.</summary>
    public Slider? InkSlider { get; set; }

    public CanvasGroup? InkSliderCanvasGroup { get; set; }

    /// <summary>Shows the bar's value as a share ("62 %") while it fills.</summary>
    public Text? ShareText { get; set; }

    public Sequence Sequence => sequence;

    /// <summary>The full length of the panel's sequence.</summary>
    public float Duration => sequence.Duration;

    public Sequence Show(float inkValue, int totalStar)
    {
        var d = AnimationDuration;
        inkValue = float.IsNaN(inkValue) ? 0f : Math.Clamp(inkValue, 0f, 1f);
        if (InkSlider != null)
        {
            InkSlider.Value = 0f;
        }

        sequence.Kill();
        sequence = Runtime.Tweens.Sequence().SetAutoKill(false).SetTarget(this);
        sequence.Insert(0f, Transform.TweenScale(Vector3.One, d).From(Vector3.Zero).SetEase(Ease.OutBack));
        if (InkSliderCanvasGroup != null)
        {
            sequence.Insert(0f, InkSliderCanvasGroup.TweenAlpha(1f, d / 2f).From(0f));
        }

        if (InkSlider != null)
        {
            sequence.Insert(d, InkSlider.TweenValue(inkValue, 3f * d).From(0f));
        }

        for (var i = 0; i < Stars.Length; i++)
        {
            if (i < StarsImage.Length)
            {
                StarsImage[i].Color = Color.White.WithAlpha(0f);
            }

            Stars[i].Transform.LocalScale = new Vector3(2f);
        }

        var marks = Math.Min(totalStar, Math.Min(Stars.Length, StarsImage.Length));
        for (var k = 0; k < marks; k++)
        {
            var image = StarsImage[k];
            var star = Stars[k].Transform;
            var at = (4f * d) + (k * d / 2f);
            sequence.InsertCallback(at, () => image.Color = Color.White.WithAlpha(0.25f));
            sequence.Insert(at, image.TweenAlpha(1f, d / 2f));
            sequence.Insert(at, star.TweenScale(Vector3.One, d / 2f).SetEase(Ease.OutBack));
        }

        return sequence;
    }

    protected override void Update()
    {
        if (ShareText != null && InkSlider != null)
        {
            var percent = Math.Clamp((int)MathF.Round(InkSlider.Value * 100f), 0, 100);
            if (!ReferenceEquals(ShareText.Value, Percents[percent]))
            {
                ShareText.Value = Percents[percent];
            }
        }
    }

    protected override void OnDestroy() => sequence.Kill();
}
