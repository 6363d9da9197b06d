namespace Engine.Rendering;

/// <summary>How a spline point shapes the curve: straight corners, smooth through the point, or two free handles.</summary>
public enum TangentMode
{
    Linear = 0,
    Continuous = 1,
    Broken = 2,
}
