using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Tintrill.Drawing;

/// <summary>
/// A hint stroke: a faint dashed picture of a good line with a touch area around it. A stroke that touches
/// the area is traced into a solid line from the hint's points when the pointer is lifted.
/// </summary>
public class Hint : Component
{
    public const string HintTag = "Hint";

    /// <summary>Margin of the touch area on every side of the stroke's box.</summary>
    public const float TouchMargin = 0.05f;

    public const float MinTouchSize = 0.1f;

    private const float DashLength = 0.3f;
    private const float GapLength = 0.18f;

    public LineRenderer LineRenderer = null!;

    public BoxCollider BoxCollider = null!;

    /// <summary>The renderer that draws the dashes over the faint full stroke (optional).</summary>
    public LineRenderer? DashRenderer;

    private readonly List<Entity> dashes = [];

    /// <summary>Gives the hint its stroke (in its own coordinates) and a touch area that also holds its origin.</summary>
    public void SetData(Vector2[] points)
    {
        LineRenderer.PositionCount = points.Length;
        var min = Vector2.Zero;
        var max = Vector2.Zero;
        for (var i = 0; i < points.Length; i++)
        {
            LineRenderer.SetPosition(i, new Vector3(points[i].X, points[i].Y, 0));
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }

        var size = max - min;
        BoxCollider.Offset = (min + max) / 2f;
        BoxCollider.Size = new Vector2(MathF.Max(MinTouchSize, size.X + (2 * TouchMargin)), MathF.Max(MinTouchSize, size.Y + (2 * TouchMargin)));
        BuildDashes(points);
    }

    protected override void Awake()
    {
        LineRenderer ??= GetComponent<LineRenderer>()!;
        BoxCollider ??= GetComponent<BoxCollider>()!;
    }

    // Dashes are short two-point strips laid along the stroke; hints are few and made once, so building
    // them here costs nothing that matters.
    private void BuildDashes(Vector2[] points)
    {
        foreach (var dash in dashes)
        {
            Runtime.DestroyImmediate(dash);
        }

        dashes.Clear();
        if (DashRenderer == null)
        {
            return;
        }

        var draw = true;
        var left = DashLength;
        var pieces = new List<Vector2>();
        for (var i = 1; i < points.Length; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            var length = Vector2.Distance(a, b);
            var at = 0f;
            while (length - at > 1e-5f)
            {
                var step = MathF.Min(left, length - at);
                var from = Vector2.Lerp(a, b, at / length);
                var to = Vector2.Lerp(a, b, (at + step) / length);
                if (draw)
                {
                    if (pieces.Count == 0 || pieces[^1] != from)
                    {
                        pieces.Add(from);
                    }

                    pieces.Add(to);
                }

                at += step;
                left -= step;
                if (left <= 1e-5f)
                {
                    if (draw)
                    {
                        AddDash(pieces);
                    }

                    pieces.Clear();
                    draw = !draw;
                    left = draw ? DashLength : GapLength;
                }
            }
        }

        if (draw && pieces.Count > 0)
        {
            AddDash(pieces);
        }

        DashRenderer.Enabled = false;
    }

    private void AddDash(List<Vector2> pieces)
    {
        if (pieces.Count < 2 || DashRenderer == null)
        {
            return;
        }

        var e = Runtime.CreateEntity("Dash", Transform);
        var r = e.AddComponent<LineRenderer>();
        r.UseWorldSpace = false;
        r.StartWidth = DashRenderer.StartWidth;
        r.EndWidth = DashRenderer.EndWidth;
        r.StartColor = DashRenderer.StartColor;
        r.EndColor = DashRenderer.EndColor;
        r.SortingLayerName = DashRenderer.SortingLayerName;
        r.SortingOrder = DashRenderer.SortingOrder;
        r.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pieces));
        dashes.Add(e);
    }
}
