using System.Diagnostics;
using Engine.Core;

namespace Tintrill.Platform;

/// <summary>
/// The desktop's way of handing a file to someone: its path to the clipboard and its folder opened in the
/// file manager. The executable gives the clipboard (the window's own); without one the path is only
/// logged. The folder opens through the system's opener (xdg-open on Linux, open on macOS, explorer on
/// Windows) with the folder as one argument, never through a shell. Tests replace both.
/// </summary>
public sealed class FileSharing
{
    /// <summary>Puts a text on the clipboard; null when the game runs without a window.</summary>
    public Action<string>? CopyText { get; set; }

    /// <summary>Opens a folder in the file manager.</summary>
    public Action<string> OpenFolder { get; set; } = OpenWithSystem;

    public static FileSharing For(Runtime runtime)
    {
        var sharing = runtime.GetService<FileSharing>();
        if (sharing == null)
        {
            sharing = new FileSharing();
            runtime.SetService(sharing);
        }

        return sharing;
    }

    /// <summary>Copies the file's full path and opens its folder; which of the two worked (a failure's reason is logged).</summary>
    public (bool Copied, bool Opened) Share(string filePath)
    {
        var full = Path.GetFullPath(filePath);
        var copied = false;
        var opened = false;
        try
        {
            if (CopyText == null)
            {
                Log.Warning($"No clipboard: the level's path is {full}");
            }
            else
            {
                CopyText(full);
                copied = true;
                Log.Info($"Copied the level's path to the clipboard: {full}");
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"The path could not be copied to the clipboard ({e.Message}); it is {full}");
        }

        try
        {
            OpenFolder(Path.GetDirectoryName(full)!);
            opened = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"The folder {Path.GetDirectoryName(full)} could not be opened: {e.Message}");
        }

        return (copied, opened);
    }

    private static void OpenWithSystem(string folder)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(folder);
        using var process = Process.Start(start);
    }
}
