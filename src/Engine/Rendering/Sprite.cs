namespace Engine.Rendering;

/// <summary>
/// A picture made by code: its pixels (RGBA, rows from the top) are produced once, on first use, by the
/// rasteriser it was made with. The backend turns them into a texture.
/// </summary>
public sealed class Sprite(string name, int pixelWidth, int pixelHeight, Action<byte[], int, int> rasterize)
{
    private byte[]? pixels;

    public string Name { get; } = name;

    public int PixelWidth { get; } = pixelWidth;

    public int PixelHeight { get; } = pixelHeight;

    /// <summary>Whether the backend should smooth the texture when scaling (true for soft vector art).</summary>
    public bool Smooth { get; init; } = true;

    /// <summary>Pixels at each edge that keep their size when the sprite is stretched on a canvas (rounded corners); 0 stretches all.</summary>
    public int SliceBorder { get; init; }

    /// <summary>The pixels, rasterised on first call.</summary>
    public byte[] Pixels
    {
        get
        {
            if (pixels == null)
            {
                pixels = new byte[PixelWidth * PixelHeight * 4];
                rasterize(pixels, PixelWidth, PixelHeight);
            }

            return pixels;
        }
    }
}
