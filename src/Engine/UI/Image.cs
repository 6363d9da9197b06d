namespace Engine.UI;

/// <summary>A sprite (or a plain rectangle when none) stretched over the element's rectangle.</summary>
public sealed class Image : Graphic
{
    public string? Sprite { get; set; }

    public ImageType Type { get; set; }

    /// <summary>0..1, for filled images.</summary>
    public float FillAmount { get; set; } = 1f;
}
