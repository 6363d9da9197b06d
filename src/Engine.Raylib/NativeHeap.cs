using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// How the C library's allocator holds the memory of the window's side: the GL driver's pixels, raylib's
/// images, the pictures kept of text and of what is at rest. By default glibc gives each of the software
/// rasteriser's threads an arena of its own and keeps ever larger freed blocks for reuse, so a window that
/// draws pictures anew now and then grows by megabytes a minute that are free but never handed back. Set
/// before the window opens (and so before those threads start): two arenas, and blocks of 256 KiB and more
/// straight from the system and back to it when freed; <see cref="Trim"/> hands back what is free at the
/// top of the heap. Elsewhere (another C library, another system) both do nothing.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;

    private static bool available = OperatingSystem.IsLinux();

    public static void Configure()
    {
        Call(() =>
        {
            _ = mallopt(ArenaMax, 2);
            _ = mallopt(MmapThreshold, 256 * 1024);
        });
    }

    public static void Trim() => Call(() => _ = malloc_trim(0));

    private static void Call(Action call)
    {
        if (!available)
        {
            return;
        }

        try
        {
            call();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            available = false;
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc.so.6")]
    private static partial int malloc_trim(nuint pad);
}
