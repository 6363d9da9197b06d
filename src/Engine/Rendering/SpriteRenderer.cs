using System.Numerics;

namespace Engine.Rendering;

/// <summary>A sprite from the registry drawn centred on its transform (rotated and scaled with it).</summary>
public sealed class SpriteRenderer : Renderer
{
    private string? sprite;
    private Vector2 size = Vector2.One;
    private Vector2 pivot = new(0.5f, 0.5f);
    private bool flipX;
    private bool flipY;
    private float motionStretch;
    private float maxMotionStretch = 0.3f;

    public string? Sprite
    {
        get => sprite;
        set => SetLook(ref sprite, value);
    }

    /// <summary>Size in world units before the transform's scale.</summary>
    public Vector2 Size
    {
        get => size;
        set => SetLook(ref size, value);
    }

    /// <summary>Where the transform sits in the sprite: (0.5, 0.5) is the centre, (0, 0) the bottom left.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => SetLook(ref pivot, value);
    }

    public bool FlipX
    {
        get => flipX;
        set => SetLook(ref flipX, value);
    }

    public bool FlipY
    {
        get => flipY;
        set => SetLook(ref flipY, value);
    }

    /// <summary>
    /// Drawn stretched along its motion: the picture grows, trailing behind, by this many times the distance
    /// it moved since the frame before (at most <see cref="MaxMotionStretch"/>), so that a fast stream of
    /// drops reads as one ribbon. 0 draws it as it is.
    /// </summary>
    public float MotionStretch
    {
        get => motionStretch;
        set => SetLook(ref motionStretch, value);
    }

    /// <summary>The longest stretch, in world units.</summary>
    public float MaxMotionStretch
    {
        get => maxMotionStretch;
        set => SetLook(ref maxMotionStretch, value);
    }

    /// <summary>Where the backend last drew it and in which of its frames (the motion stretch is measured from there).</summary>
    public (Vector2 Position, int Frame) LastDrawn { get; set; } = (Vector2.Zero, int.MinValue);
}
