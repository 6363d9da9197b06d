using System.Numerics;

namespace Tintrill.Solving;

/// <summary>
/// The strokes a search draws, each one five numbers: where it starts (x, y), its heading (radians), its
/// length from end to end and its bend (the middle pushed sideways by that share of the length; 0 is
/// straight). A set of k strokes is 5k numbers, one after another.
/// </summary>
public static class StrokeShape
{
    public const int Numbers = 5;

    /// <summary>The world box every level lies in: strokes stay inside it.</summary>
    public const float HalfWidth = 5.5f;

    public const float HalfHeight = 6.5f;

    public const float MinLength = 0.4f;

    public const float MaxBend = 0.8f;

    /// <summary>Distance between two points of a drawn stroke.</summary>
    public const float PointSpacing = 0.1f;

    /// <summary>The strokes of a set of numbers, cut where they leave the world box.</summary>
    public static List<Vector2[]> Strokes(ReadOnlySpan<float> numbers, float maxLength)
    {
        var strokes = new List<Vector2[]>(numbers.Length / Numbers);
        for (var s = 0; s + Numbers <= numbers.Length; s += Numbers)
        {
            strokes.Add(Stroke(numbers[s], numbers[s + 1], numbers[s + 2], numbers[s + 3], numbers[s + 4], maxLength));
        }

        return strokes;
    }

    /// <summary>One stroke: a quadratic curve from the start along the heading, bent at its middle.</summary>
    public static Vector2[] Stroke(float x, float y, float heading, float length, float bend, float maxLength)
    {
        length = Math.Clamp(length, MinLength, MathF.Max(MinLength, maxLength));
        bend = Math.Clamp(bend, -MaxBend, MaxBend);
        var start = new Vector2(Math.Clamp(x, -HalfWidth, HalfWidth), Math.Clamp(y, -HalfHeight, HalfHeight));
        var along = new Vector2(MathF.Cos(heading), MathF.Sin(heading));
        var end = start + (along * length);
        var control = ((start + end) / 2f) + (new Vector2(-along.Y, along.X) * (bend * length));

        // A bent curve is longer than its chord: its points are spaced by its own length, roughly.
        var count = Math.Max(2, (int)MathF.Ceiling(length * (1f + (bend * bend * 2.7f)) / PointSpacing) + 1);
        var points = new List<Vector2>(count);
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)(count - 1);
            var u = 1f - t;
            var p = (u * u * start) + (2f * u * t * control) + (t * t * end);
            if (MathF.Abs(p.X) > HalfWidth || MathF.Abs(p.Y) > HalfHeight)
            {
                break;
            }

            points.Add(p);
        }

        return points.Count >= 2 ? points.ToArray() : [start, start + (along * MinLength)];
    }
}
