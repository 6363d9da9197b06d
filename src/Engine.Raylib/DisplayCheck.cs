using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all, asked before raylib tries: raylib's window library crashes
/// the process (a segmentation fault) after it fails to reach a display, and nothing can catch that. On
/// Linux and the BSDs the window needs an X display (X11, or XWayland under Wayland); Windows and macOS
/// always have one.
/// </summary>
public static unsafe class DisplayCheck
{
    public const string HeadlessHint = "run it with --headless to play without one";

    // The check's connection stays open until the window has its own: an X server whose last client
    // leaves resets itself, and a window opened during that reset fails to reach it.
    private static nint probe;
    private static nint closeDisplay;

    /// <summary>
    /// Whether the X display renders on a graphics card (it offers DRI3 or DRI2; Xvfb and a driverless
    /// server do not), learnt by <see cref="FindProblem"/>; null where that cannot be told (not X11).
    /// </summary>
    public static bool? OffersDirectRendering { get; private set; }

    /// <summary>The one sentence for the player when no window can be opened, or null when one can.</summary>
    public static string? FindProblem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return null;
        }

        if (probe != 0)
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? $"Tintrill needs a display to open its window, and there is none (neither DISPLAY nor WAYLAND_DISPLAY is set); {HeadlessHint}."
                : $"Tintrill opens its window through X11 or XWayland, and DISPLAY is not set; {HeadlessHint}.";
        }

        return CanOpenX(display) ? null : $"Tintrill cannot open the display \"{display}\" for its window; {HeadlessHint}.";
    }

    /// <summary>Closes the connection the check kept open; call it once the window has its own.</summary>
    public static void ReleaseProbe()
    {
        if (probe != 0 && closeDisplay != 0)
        {
            _ = ((delegate* unmanaged<nint, int>)closeDisplay)(probe);
        }

        probe = 0;
    }

    private static bool CanOpenX(string display)
    {
        // The library stays loaded: raylib's window uses it too.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out closeDisplay)
            || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var queryExtension))
        {
            // Without the library raylib cannot open a window either; let it say so.
            return true;
        }

        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            probe = ((delegate* unmanaged<nint, nint>)open)(name);
            if (probe == 0)
            {
                return false;
            }

            OffersDirectRendering = HasExtension(queryExtension, "DRI3") || HasExtension(queryExtension, "DRI2");
            return true;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    private static bool HasExtension(nint queryExtension, string extension)
    {
        var name = Marshal.StringToCoTaskMemUTF8(extension);
        try
        {
            int opcode, firstEvent, firstError;
            return ((delegate* unmanaged<nint, nint, int*, int*, int*, int>)queryExtension)(probe, name, &opcode, &firstEvent, &firstError) != 0;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
