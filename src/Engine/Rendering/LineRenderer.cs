using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>A strip of points drawn as a thick line with round caps and joins; width and colour run from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector2[] points = new Vector2[16];
    private int count;

    /// <summary>Points are world positions; when false they are local to the transform.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public bool RoundCaps { get; set; } = true;

    public bool RoundJoins { get; set; } = true;

    /// <summary>Number of points in use; growing keeps the old points, new ones start at the origin.</summary>
    public int PositionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            EnsureCapacity(value);
            for (var i = count; i < value; i++)
            {
                points[i] = Vector2.Zero;
            }

            count = value;
        }
    }

    public void SetPosition(int index, Vector2 position)
    {
        CheckIndex(index);
        points[index] = position;
    }

    public void SetPosition(int index, Vector3 position) => SetPosition(index, new Vector2(position.X, position.Y));

    public Vector2 GetPosition(int index)
    {
        CheckIndex(index);
        return points[index];
    }

    public void SetPositions(ReadOnlySpan<Vector2> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(points);
    }

    /// <summary>The points in use, as stored (world or local, see <see cref="UseWorldSpace"/>).</summary>
    public ReadOnlySpan<Vector2> Positions => points.AsSpan(0, count);

    /// <summary>A point in world space.</summary>
    public Vector2 GetWorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    /// <summary>Width at a fraction 0..1 along the points.</summary>
    public float WidthAt(float t) => StartWidth + ((EndWidth - StartWidth) * t);

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t) * Color;

    private void EnsureCapacity(int n)
    {
        if (n > points.Length)
        {
            Array.Resize(ref points, Math.Max(n, points.Length * 2));
        }
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"index {index} outside 0..{count - 1}");
        }
    }
}
