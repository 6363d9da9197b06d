namespace Engine.UI;

/// <summary>Draws nothing but takes pointer hits over its rectangle (touch areas, input blockers).</summary>
public sealed class RaycastGraphic : Graphic
{
}
