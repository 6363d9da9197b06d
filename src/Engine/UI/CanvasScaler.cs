using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Scales a root canvas with the window: the layout is made for <see cref="ReferenceResolution"/>. With
/// <see cref="ScreenMatchMode.Expand"/> the reference area always fits (a portrait layout stays whole in a
/// landscape window); otherwise the scale blends between fitting the width and fitting the height (in log
/// space, so halving and doubling balance out).
/// </summary>
public sealed class CanvasScaler : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(540, 960);

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    public ScreenMatchMode Mode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 fits the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Screen pixels per canvas unit for a screen size.</summary>
    public float ScaleFactor(float screenWidth, float screenHeight)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0)
        {
            return 1f;
        }

        if (Mode == ScreenMatchMode.Expand)
        {
            return MathF.Min(screenWidth / ReferenceResolution.X, screenHeight / ReferenceResolution.Y);
        }

        var logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        var logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2f, logW + ((logH - logW) * Math.Clamp(MatchWidthOrHeight, 0f, 1f)));
    }
}
