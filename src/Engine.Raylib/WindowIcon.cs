using Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The window's icon, from the shipped pictures "data/Icons/tintrill-N.png" beside the executable (drawn by
/// the level builder's icon command). The window manager picks the size it shows; a missing picture costs
/// only the icon and one log line.
/// </summary>
public static class WindowIcon
{
    public static readonly int[] Sizes = [32, 128];

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "data", "Icons");

    /// <summary>Sets the icon on the open window; false (and a warning) when no picture could be read.</summary>
    public static unsafe bool Apply(string? folder = null)
    {
        folder ??= Folder;
        var images = new List<Image>();
        foreach (var size in Sizes)
        {
            var path = Path.Combine(folder, $"tintrill-{size}.png");
            if (!File.Exists(path))
            {
                continue;
            }

            var image = RL.LoadImage(path);
            if (image.Width != size || image.Height != size)
            {
                RL.UnloadImage(image);
                continue;
            }

            // The window library takes 8-bit RGBA only.
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }

        if (images.Count == 0)
        {
            Log.Warning($"The window's icon is missing (no tintrill-32.png or tintrill-128.png in '{folder}'); the window keeps the system's.");
            return false;
        }

        var array = images.ToArray();
        fixed (Image* first = array)
        {
            RL.SetWindowIcons(first, array.Length);
        }

        foreach (var image in array)
        {
            RL.UnloadImage(image);
        }

        return true;
    }
}
