namespace Engine.Rendering;

/// <summary>
/// An off-screen picture that a camera renders into. Its size is fixed, or follows the screen at a
/// scale (0.5 = half resolution); the backend creates and resizes the texture behind it.
/// </summary>
public sealed class RenderTarget(string name)
{
    public string Name { get; } = name;

    /// <summary>When above zero the size follows the screen size times this factor.</summary>
    public float ScreenScale { get; set; }

    public int FixedWidth { get; set; } = 256;

    public int FixedHeight { get; set; } = 256;

    public int Width(int screenWidth) => ScreenScale > 0 ? Math.Max(1, (int)(screenWidth * ScreenScale)) : FixedWidth;

    public int Height(int screenHeight) => ScreenScale > 0 ? Math.Max(1, (int)(screenHeight * ScreenScale)) : FixedHeight;
}
