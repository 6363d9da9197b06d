using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Ostra;

/// <summary>
/// Stretches a full-screen UI rectangle over the screen's safe area plus the game-wide padding that the
/// services controller writes every frame (the banner's share at the bottom while one shows). On the
/// desktop the safe area is the whole window. The rectangle is re-anchored only when the area changes.
/// </summary>
public sealed class SafeArea : Component
{
    private RectTransform? rectTransform;

    /// <summary>The padding added to every safe area of the running game, field by field, in pixels: (0, b, 0, −b) while a banner of b pixels shows.</summary>
    public static UiRect GlobalSafeAreaPadding
    {
        get => Runtime.Current?.GetService<Padding>()?.Value ?? default;
        set
        {
            var runtime = Runtime.Current ?? throw new InvalidOperationException("The safe-area padding belongs to a running game.");
            runtime.GetOrAddService<Padding>().Value = value;
        }
    }

    /// <summary>The area applied last, in pixels (origin at the bottom left).</summary>
    public UiRect LastSafeArea { get; private set; }

    /// <summary>When set, <see cref="SafeAreaSimulation"/> stands in for the screen's safe area.</summary>
    public bool SimulateInEditor { get; set; }

    public UiRect SafeAreaSimulation { get; set; }

    /// <summary>How many times the rectangle was re-anchored.</summary>
    public int ApplyCount { get; private set; }

    /// <summary>The screen's safe area in pixels, origin at the bottom left: the whole window on the desktop.</summary>
    public UiRect GetSafeArea() => SimulateInEditor ? SafeAreaSimulation : new UiRect(0, 0, Runtime.ScreenWidth, Runtime.ScreenHeight);

    public void ApplySafeArea(UiRect area)
    {
        var width = Math.Max(1, Runtime.ScreenWidth);
        var height = Math.Max(1, Runtime.ScreenHeight);
        if (rectTransform != null)
        {
            rectTransform.AnchorMin = new Vector2(area.X / width, area.Y / height);
            rectTransform.AnchorMax = new Vector2((area.X + area.Width) / width, (area.Y + area.Height) / height);
        }

        LastSafeArea = area;
        ApplyCount++;
    }

    protected override void Start()
    {
        rectTransform = GetComponent<RectTransform>();
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var area = GetSafeArea();
        var padding = GlobalSafeAreaPadding;
        var padded = new UiRect(area.X + padding.X, area.Y + padding.Y, area.Width + padding.Width, area.Height + padding.Height);
        if (padded != LastSafeArea)
        {
            ApplySafeArea(padded);
        }
    }

    private sealed class Padding
    {
        public UiRect Value { get; set; }
    }
}
