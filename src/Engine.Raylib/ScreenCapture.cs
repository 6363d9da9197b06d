using Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Saves the framebuffer as a PNG (the command line's --screenshot).</summary>
internal static class ScreenCapture
{
    /// <summary>
    /// Saves the framebuffer as it is, <paramref name="width"/> × <paramref name="height"/> pixels (the render
    /// size), and says whether it was written. raylib's own screen capture multiplies the window's size by the
    /// display's scale, which reads past the framebuffer where the window is already in pixels.
    /// </summary>
    public static unsafe bool Save(string path, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var image = new Raylib_cs.Image { Data = Rlgl.ReadScreenPixels(width, height), Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null)
        {
            Directory.CreateDirectory(dir);
        }

        var saved = RL.ExportImage(image, path);
        RL.UnloadImage(image);
        if (saved)
        {
            Log.Info($"Screenshot saved to {path}");
        }
        else
        {
            Log.Error($"Screenshot could not be saved to {path}");
        }

        return saved;
    }
}
