using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The control points of a <see cref="SplineShape"/>, edited point by point. Every change marks the shape
/// for a new tessellation (done once, when next needed).
/// </summary>
public sealed class Spline
{
    private readonly List<SplinePoint> points = [];
    private readonly Action changed;
    private bool isOpenEnded = true;

    internal Spline(Action changed) => this.changed = changed;

    public int GetPointCount() => points.Count;

    /// <summary>Open splines are lines (ground); closed ones are outlines of a filled shape (blocks).</summary>
    public bool IsOpenEnded
    {
        get => isOpenEnded;
        set
        {
            isOpenEnded = value;
            changed();
        }
    }

    public void Clear()
    {
        points.Clear();
        changed();
    }

    /// <summary>Inserts a point: linear, zero tangents, height 1, sprite 0, corner on.</summary>
    public void InsertPointAt(int index, Vector3 position) => InsertPointAt(index, new Vector2(position.X, position.Y));

    public void InsertPointAt(int index, Vector2 position)
    {
        if (index < 0 || index > points.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"index {index} outside 0..{points.Count}");
        }

        points.Insert(index, new SplinePoint { Position = position, Mode = TangentMode.Linear, Height = 1f, Corner = true });
        changed();
    }

    /// <summary>
    /// Inserts a point with its tangent mode (0 linear, 1 continuous, 2 broken; unknown modes read as
    /// linear) and its tangents, which a linear point takes only when <paramref name="tangentsWhenLinear"/> is set.
    /// </summary>
    public void InsertPointAt(int index, Vector2 position, int tangentMode, Vector2 leftTangent, Vector2 rightTangent, bool tangentsWhenLinear = false)
    {
        InsertPointAt(index, position);
        SetTangentMode(index, tangentMode);
        if (tangentsWhenLinear || GetTangentMode(index) != TangentMode.Linear)
        {
            SetLeftTangent(index, new Vector3(leftTangent, 0));
            SetRightTangent(index, new Vector3(rightTangent, 0));
        }
    }

    public void RemovePointAt(int index)
    {
        points.RemoveAt(Check(index));
        changed();
    }

    public SplinePoint GetPoint(int index) => points[Check(index)];

    public Vector3 GetPosition(int index) => new(points[Check(index)].Position, 0);

    public void SetPosition(int index, Vector3 position) => Edit(index, (ref SplinePoint p) => p.Position = new Vector2(position.X, position.Y));

    public TangentMode GetTangentMode(int index) => points[Check(index)].Mode;

    public void SetTangentMode(int index, TangentMode mode) => Edit(index, (ref SplinePoint p) => p.Mode = mode);

    public void SetTangentMode(int index, int mode) => SetTangentMode(index, Enum.IsDefined((TangentMode)mode) ? (TangentMode)mode : TangentMode.Linear);

    public Vector3 GetLeftTangent(int index) => new(points[Check(index)].LeftTangent, 0);

    public void SetLeftTangent(int index, Vector3 tangent) => Edit(index, (ref SplinePoint p) => p.LeftTangent = new Vector2(tangent.X, tangent.Y));

    public Vector3 GetRightTangent(int index) => new(points[Check(index)].RightTangent, 0);

    public void SetRightTangent(int index, Vector3 tangent) => Edit(index, (ref SplinePoint p) => p.RightTangent = new Vector2(tangent.X, tangent.Y));

    public float GetHeight(int index) => points[Check(index)].Height;

    public void SetHeight(int index, float height) => Edit(index, (ref SplinePoint p) => p.Height = height);

    public int GetSpriteIndex(int index) => points[Check(index)].SpriteIndex;

    public void SetSpriteIndex(int index, int spriteIndex) => Edit(index, (ref SplinePoint p) => p.SpriteIndex = spriteIndex);

    public bool GetCorner(int index) => points[Check(index)].Corner;

    public void SetCorner(int index, bool corner) => Edit(index, (ref SplinePoint p) => p.Corner = corner);

    private delegate void PointEdit(ref SplinePoint p);

    private void Edit(int index, PointEdit edit)
    {
        var p = points[Check(index)];
        edit(ref p);
        points[index] = p;
        changed();
    }

    private int Check(int index)
    {
        if ((uint)index >= (uint)points.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"index {index} outside 0..{points.Count - 1}");
        }

        return index;
    }
}
