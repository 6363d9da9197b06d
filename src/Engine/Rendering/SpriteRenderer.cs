using System.Numerics;

namespace Engine.Rendering;

/// <summary>A sprite from the registry drawn centred on its transform (rotated and scaled with it).</summary>
public sealed class SpriteRenderer : Renderer
{
    public string? Sprite { get; set; }

    /// <summary>Size in world units before the transform's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Where the transform sits in the sprite: (0.5, 0.5) is the centre, (0, 0) the bottom left.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }
}
