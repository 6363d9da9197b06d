using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Layout of a UI entity inside its parent's rectangle: anchors (fractions of the parent), a pivot (fraction
/// of its own rectangle), the pivot's offset from the anchors and the size beyond the anchors' span. The
/// transform's local scale scales the element about its pivot (pop-ups). Units are canvas units (the
/// reference resolution), y up.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Offset of the bottom-left corner from the bottom-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + (SizeDelta * Pivot);
        }
    }

    /// <summary>Offset of the top-right corner from the top-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + (SizeDelta * Pivot);
        }
    }

    /// <summary>Stretches over the whole parent (anchors 0..1, no offsets).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>The size of the rectangle in canvas units (before scale).</summary>
    public Vector2 Size => Resolve().Size;

    /// <summary>The rectangle in canvas units, scales applied.</summary>
    public UiRect CanvasRect
    {
        get
        {
            var r = Resolve();
            var min = r.Origin + (r.Scale * -(r.Size * Pivot));
            var size = r.Size * r.Scale;
            return new UiRect(MathF.Min(min.X, min.X + size.X), MathF.Min(min.Y, min.Y + size.Y), MathF.Abs(size.X), MathF.Abs(size.Y));
        }
    }

    /// <summary>Product of the scales down to here (text and outlines scale with it).</summary>
    public Vector2 CanvasScale => Resolve().Scale;

    /// <summary>Where the pivot sits in canvas units, and how local units map there.</summary>
    internal (Vector2 Origin, Vector2 Scale, Vector2 Size) Resolve()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas)
        {
            // The root fills the whole canvas, whatever its own numbers say.
            var full = canvas.CanvasSize;
            return (full * Pivot, Vector2.One, full);
        }

        var parent = Transform.Parent?.Entity.GetComponent<RectTransform>();
        Vector2 parentOrigin, parentScale, parentSize, parentPivot;
        if (parent != null)
        {
            (parentOrigin, parentScale, parentSize) = parent.Resolve();
            parentPivot = parent.Pivot;
        }
        else
        {
            // No rectangle above: lay out against the nearest canvas, or the reference area.
            var root = GetComponentInParent<Canvas>()?.RootCanvas;
            parentSize = root?.CanvasSize ?? CanvasScaler.DefaultReferenceResolution;
            parentOrigin = Vector2.Zero;
            parentScale = Vector2.One;
            parentPivot = Vector2.Zero;
        }

        var parentMin = -(parentSize * parentPivot);
        var anchorMinPos = parentMin + (parentSize * AnchorMin);
        var anchorMaxPos = parentMin + (parentSize * AnchorMax);
        var size = anchorMaxPos - anchorMinPos + SizeDelta;
        var pivotLocal = Vector2.Lerp(anchorMinPos, anchorMaxPos, Pivot) + AnchoredPosition;
        var origin = parentOrigin + (parentScale * pivotLocal);
        var s = Transform.LocalScale;
        return (origin, parentScale * new Vector2(s.X, s.Y), size);
    }
}
