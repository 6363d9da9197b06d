using System.Globalization;
using System.Numerics;

namespace Tessel;

/// <summary>
/// Checks an item record's placement before the item is made: a position, rotation or scale that is not
/// finite, a scale of (nearly) zero or beyond reason, or a position far outside any level would reach the
/// physics solver as a shape it cannot take. Such a record makes the document broken.
/// </summary>
public static class RecordPlacement
{
    /// <summary>Levels are about 10 units wide; nothing of a level lies farther out than this.</summary>
    public const float MaxCoordinate = 10_000f;

    /// <summary>Scales of an item's x and y axes, by magnitude, from this ...</summary>
    public const float MinScale = 1e-3f;

    /// <summary>... to this.</summary>
    public const float MaxScale = 1_000f;

    /// <summary>Why the record's placement cannot be used, or null when it can.</summary>
    public static string? FindFault(StageRecord record)
    {
        var p = record.Position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
        {
            return $"its position {Show(p)} is not a finite point";
        }

        if (MathF.Abs(p.X) > MaxCoordinate || MathF.Abs(p.Y) > MaxCoordinate)
        {
            return $"its position {Show(p)} lies beyond {Num(MaxCoordinate)} units";
        }

        var q = record.Rotation;
        var length = q.Length();
        if (!float.IsFinite(length) || length < 1e-3f)
        {
            return $"its rotation ({Num(q.X)}, {Num(q.Y)}, {Num(q.Z)}, {Num(q.W)}) is not a rotation";
        }

        var s = record.Scale;
        if (!float.IsFinite(s.X) || !float.IsFinite(s.Y) || !float.IsFinite(s.Z))
        {
            return $"its scale {Show(s)} is not finite";
        }

        if (!InRange(s.X) || !InRange(s.Y))
        {
            return $"its scale {Show(s)} is outside {Num(MinScale)} to {Num(MaxScale)}";
        }

        return null;
    }

    private static bool InRange(float scale) => MathF.Abs(scale) >= MinScale && MathF.Abs(scale) <= MaxScale;

    private static string Show(Vector3 v) => $"({Num(v.X)}, {Num(v.Y)}, {Num(v.Z)})";

    private static string Num(float v) => v.ToString("G6", CultureInfo.InvariantCulture);
}
