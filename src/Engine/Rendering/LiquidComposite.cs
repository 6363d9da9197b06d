namespace Engine.Rendering;

/// <summary>
/// Turns an off-screen picture of soft circles into liquid: where the circles' summed coverage passes
/// <see cref="Threshold"/> the water is solid, with a smooth edge, a slightly darker rim along it (so that
/// pale water stays visible on a pale sky) and a light highlight under its upper surfaces. The coverage is
/// smoothed sideways first, so that water at rest shows a calm, nearly flat surface. It
/// covers the view of the camera drawing it, so the camera that filled <see cref="Source"/> must share
/// that view (same position and orthographic size).
/// </summary>
public sealed class LiquidComposite : Renderer
{
    public RenderTarget? Source { get; set; }

    /// <summary>Coverage (0..1) where the water's edge lies.</summary>
    public float Threshold { get; set; } = 0.45f;

    /// <summary>Half-width of the edge's smoothing, in coverage.</summary>
    public float EdgeSoftness { get; set; } = 0.04f;

    /// <summary>How far inside the edge, in coverage, the lighter rim reaches.</summary>
    public float RimWidth { get; set; } = 0.2f;

    /// <summary>How much lighter the highlight under an upper surface is (0..1 towards white).</summary>
    public float RimLight { get; set; } = 0.45f;

    /// <summary>How far sideways, in world units, the coverage is smoothed (about a drop's width).</summary>
    public float SurfaceSmoothing { get; set; } = 0.16f;

    /// <summary>How much darker the rim along the edge is (0..1 towards black).</summary>
    public float RimDark { get; set; } = 0.3f;
}
