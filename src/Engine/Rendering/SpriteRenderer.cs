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

    /// <summary>
    /// Drawn stretched along its motion: the picture grows, trailing behind, by this many times the distance
    /// it moved since the frame before (at most <see cref="MaxMotionStretch"/>), so that a fast stream of
    /// drops reads as one ribbon. 0 draws it as it is.
    /// </summary>
    public float MotionStretch { get; set; }

    /// <summary>The longest stretch, in world units.</summary>
    public float MaxMotionStretch { get; set; } = 0.3f;

    /// <summary>Where the backend last drew it and in which of its frames (the motion stretch is measured from there).</summary>
    public (Vector2 Position, int Frame) LastDrawn { get; set; } = (Vector2.Zero, int.MinValue);
}
