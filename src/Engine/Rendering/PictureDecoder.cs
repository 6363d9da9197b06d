using StbImageSharp;

namespace Engine.Rendering;

/// <summary>
/// Turns the bytes of a PNG, JPEG, BMP, GIF or TGA picture into a sprite of 24-bit colour (opaque). The
/// size is read before any pixel is decoded, so a picture larger than the limit costs no memory.
/// </summary>
public static class PictureDecoder
{
    /// <summary>Widest and tallest picture accepted unless the caller says otherwise.</summary>
    public const int DefaultMaxSide = 2048;

    /// <summary>The sprite of <paramref name="bytes"/>, or null with <paramref name="error"/> saying why.</summary>
    public static Sprite? Decode(string name, byte[] bytes, out string error, int maxSide = DefaultMaxSide)
    {
        try
        {
            using (var probe = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info == null)
                {
                    error = "not a picture of a known kind";
                    return null;
                }

                if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > maxSide || info.Value.Height > maxSide)
                {
                    error = $"the picture is {info.Value.Width} × {info.Value.Height}, more than {maxSide} × {maxSide}";
                    return null;
                }
            }

            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlue);
            var rgb = image.Data;
            error = "";
            return new Sprite(name, image.Width, image.Height, (pixels, w, h) =>
            {
                for (int i = 0, j = 0; i < w * h; i++, j += 3)
                {
                    pixels[i * 4] = rgb[j];
                    pixels[(i * 4) + 1] = rgb[j + 1];
                    pixels[(i * 4) + 2] = rgb[j + 2];
                    pixels[(i * 4) + 3] = 255;
                }
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports broken data with plain exceptions of several kinds; each means "not a picture".
            error = "the picture cannot be read: " + e.Message;
            return null;
        }
    }
}
