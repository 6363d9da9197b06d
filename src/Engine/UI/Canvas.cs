using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A layer of UI drawn over the world. Root canvases fill the screen and draw in <see cref="SortingOrder"/>;
/// a nested canvas draws with its parent's order unless it overrides it. Disabling a canvas hides its
/// whole subtree and takes it out of pointer input.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }

    /// <summary>For nested canvases: use this canvas's own order instead of the parent's.</summary>
    public bool OverrideSorting { get; set; }

    public bool IsRootCanvas => Transform.Parent?.Entity.GetComponentInParent<Canvas>() == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.Transform.Parent?.Entity.GetComponentInParent<Canvas>() is { } up)
            {
                c = up;
            }

            return c;
        }
    }

    /// <summary>Order this canvas draws with: its own for a root or an override, else its parent canvas's.</summary>
    public int EffectiveSortingOrder =>
        IsRootCanvas || OverrideSorting ? SortingOrder : Transform.Parent!.Entity.GetComponentInParent<Canvas>()!.EffectiveSortingOrder;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            var scaler = root.GetComponent<CanvasScaler>();
            return scaler?.ScaleFactor(Runtime.ScreenWidth, Runtime.ScreenHeight) ?? 1f;
        }
    }

    /// <summary>The root canvas's size in canvas units (the screen divided by the scale).</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var scale = ScaleFactor;
            return new Vector2(Runtime.ScreenWidth / scale, Runtime.ScreenHeight / scale);
        }
    }

    /// <summary>Canvas units to screen pixels (origin top left, y down).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var s = ScaleFactor;
        return new Vector2(canvasPoint.X * s, Runtime.ScreenHeight - (canvasPoint.Y * s));
    }

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var s = ScaleFactor;
        return new Vector2(screen.X / s, (Runtime.ScreenHeight - screen.Y) / s);
    }

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() == null)
        {
            Entity.AddComponent<RectTransform>();
        }
    }

    protected override void OnEnable() => UiSystem.Of(Runtime).Register(this);

    protected override void OnDisable() => UiSystem.Of(Runtime).Unregister(this);

    protected override void OnDestroy() => UiSystem.Of(Runtime).Unregister(this);

    protected override void Update() => UiSystem.Of(Runtime).ProcessPointer();
}
