using System.Numerics;
using Engine.Core;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>Tweens of UI elements: alphas, a slider's value, an anchored position; each has the element as its target.</summary>
public static class UiTweens
{
    private static readonly Func<object?, float> GetGraphicAlpha = static o => ((Graphic)o!).Color.A;
    private static readonly Action<object?, float> SetGraphicAlpha = static (o, v) => ((Graphic)o!).Color = ((Graphic)o!).Color.WithAlpha(v);
    private static readonly Func<object?, float> GetGroupAlpha = static o => ((CanvasGroup)o!).Alpha;
    private static readonly Action<object?, float> SetGroupAlpha = static (o, v) => ((CanvasGroup)o!).Alpha = v;
    private static readonly Func<object?, float> GetSliderValue = static o => ((Slider)o!).Value;
    private static readonly Action<object?, float> SetSliderValue = static (o, v) => ((Slider)o!).Value = v;
    private static readonly Func<object?, Vector2> GetAnchored = static o => ((RectTransform)o!).AnchoredPosition;
    private static readonly Action<object?, Vector2> SetAnchored = static (o, v) => ((RectTransform)o!).AnchoredPosition = v;

    /// <summary>A text's colour alpha.</summary>
    public static Tween TweenAlpha(this Text text, float end, float duration) => Of(text).To(text, GetGraphicAlpha, SetGraphicAlpha, end, duration);

    /// <summary>An image's colour alpha.</summary>
    public static Tween TweenAlpha(this Image image, float end, float duration) => Of(image).To(image, GetGraphicAlpha, SetGraphicAlpha, end, duration);

    /// <summary>A group's alpha.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float end, float duration) => Of(group).To(group, GetGroupAlpha, SetGroupAlpha, end, duration);

    /// <summary>A slider's value, unsnapped (the slider itself rounds when it takes whole numbers).</summary>
    public static Tween TweenValue(this Slider slider, float end, float duration) => Of(slider).To(slider, GetSliderValue, SetSliderValue, end, duration);

    /// <summary>An element's anchored position, unsnapped.</summary>
    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 end, float duration) => Of(rect).To(rect, GetAnchored, SetAnchored, end, duration);

    private static TweenManager Of(Component component) => component.Entity.Runtime.Tweens;
}
