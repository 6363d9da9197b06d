using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Tessel;

/// <summary>
/// The ground's earth, inside an open line's fill: strata following the curve at their depths, then pebbles
/// placed along it by a fixed pattern (the same every frame, so they never flicker).
/// </summary>
public sealed class EarthArt : IShapeArt
{
    private const float PebbleSpacing = 0.85f;

    /// <summary>Darker layers under the line's edge, each following the curve at its own depth.</summary>
    public IReadOnlyList<EarthStratum> Strata { get; init; } = [];

    /// <summary>Colour of the pebbles scattered in the earth (transparent draws none).</summary>
    public Color PebbleColor { get; init; } = Color.Clear;

    public void Paint(SplineShape shape, Matrix4x4 localToWorld, IWorldPainter painter)
    {
        var m = localToWorld;
        var curve = shape.Outline;
        var n = curve.Count;
        if (!shape.Spline.IsOpenEnded || n < 2)
        {
            return;
        }

        var tint = shape.Color;
        for (var k = 0; k < Strata.Count; k++)
        {
            var stratum = Strata[k];
            var color = stratum.Color * tint;
            var top0 = Apply(m, curve[0]) - new Vector2(0, stratum.Depth);
            var bottom0 = top0 - new Vector2(0, stratum.Thickness);
            for (var i = 1; i < n; i++)
            {
                // Straight down from the curve, so that the layers keep their thickness on slopes as earth does.
                var top1 = Apply(m, curve[i]) - new Vector2(0, stratum.Depth);
                var bottom1 = top1 - new Vector2(0, stratum.Thickness);
                if (!painter.OutOfView(Vector2.Min(Vector2.Min(top0, bottom0), Vector2.Min(top1, bottom1)), Vector2.Max(Vector2.Max(top0, bottom0), Vector2.Max(top1, bottom1))))
                {
                    painter.Quad(top0, bottom0, bottom1, top1, color);
                }

                top0 = top1;
                bottom0 = bottom1;
            }
        }

        if (PebbleColor.A <= 0)
        {
            return;
        }

        var pebble = PebbleColor * tint;

        // The earth ends below the line's first and last points; a pebble that would stick out past them is left out.
        var left = MathF.Min(Apply(m, curve[0]).X, Apply(m, curve[n - 1]).X);
        var right = MathF.Max(Apply(m, curve[0]).X, Apply(m, curve[n - 1]).X);
        var carried = 0f;
        for (var i = 1; i < n; i++)
        {
            var a = Apply(m, curve[i - 1]);
            var b = Apply(m, curve[i]);
            var length = Vector2.Distance(a, b);
            for (var along = carried; along < length; along += PebbleSpacing)
            {
                var p = Vector2.Lerp(a, b, along / length);

                // A fixed pattern from the pebble's place: its depth, size and squash.
                var h = Hash(MathF.Round(p.X * 8f));
                var depth = 0.75f + (h * 2.6f);
                var radius = 0.06f + (Hash(h * 91.7f) * 0.08f);
                var centre = p - new Vector2(Hash(h * 13.1f) * 0.4f, depth);
                var reach = new Vector2(radius * 1.5f, radius);
                if (centre.X - reach.X >= left && centre.X + reach.X <= right && !painter.OutOfView(centre - reach, centre + reach))
                {
                    painter.Ellipse(centre, radius * 1.5f, radius, pebble);
                }
            }

            carried = ((carried - length) % PebbleSpacing + PebbleSpacing) % PebbleSpacing;
        }
    }

    private static Vector2 Apply(Matrix4x4 m, Vector2 p) => new((p.X * m.M11) + (p.Y * m.M21) + m.M41, (p.X * m.M12) + (p.Y * m.M22) + m.M42);

    private static float Hash(float x)
    {
        var v = MathF.Sin(x * 12.9898f) * 43758.5453f;
        return v - MathF.Floor(v);
    }
}
