using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Tintrill.Screens;

/// <summary>Bobs a UI element towards a point and back, on the real clock, to draw the eye there.</summary>
public class PointingHand : Component
{
    private Vector2 rest;

    /// <summary>The bob's direction and reach in canvas units.</summary>
    public Vector2 Reach { get; set; } = new(-14f, 14f);

    public float CyclesPerSecond { get; set; } = 1.4f;

    protected override void OnEnable() => rest = GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;

    protected override void OnDisable()
    {
        if (GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchoredPosition = rest;
        }
    }

    protected override void Update()
    {
        if (GetComponent<RectTransform>() is { } rect)
        {
            var t = 0.5f - (0.5f * MathF.Cos(Time.UnscaledTime * CyclesPerSecond * MathF.PI * 2f));
            rect.AnchoredPosition = rest + (Reach * t);
        }
    }
}
