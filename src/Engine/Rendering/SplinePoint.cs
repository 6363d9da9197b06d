using System.Numerics;

namespace Engine.Rendering;

/// <summary>One control point of a spline; tangents are relative to the position.</summary>
public struct SplinePoint
{
    public Vector2 Position;
    public TangentMode Mode;
    public Vector2 LeftTangent;
    public Vector2 RightTangent;
    public float Height;
    public int SpriteIndex;
    public bool Corner;
}
