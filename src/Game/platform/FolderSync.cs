using System.Runtime.InteropServices;

namespace Tintrill.Platform;

/// <summary>
/// Flushes a folder's entries to disk, so that files just renamed into it survive a power cut as well as a
/// killed process. .NET opens no handle on a folder, so on Linux and macOS this asks the C library
/// directly: open the folder read-only, fsync it, close it. Windows commits a rename with the file's own
/// flush and has no such call; there (and wherever the call is missing) this does nothing.
/// </summary>
internal static class FolderSync
{
    private const int ReadOnly = 0;

    private static bool unavailable = !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS());

    /// <summary>True when the folder's entries were flushed; false when the platform offers no way to.</summary>
    public static bool Flush(string folder)
    {
        if (unavailable)
        {
            return false;
        }

        try
        {
            var handle = Open(folder, ReadOnly);
            if (handle < 0)
            {
                return false;
            }

            try
            {
                return Fsync(handle) == 0;
            }
            finally
            {
                _ = Close(handle);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }

#pragma warning disable SYSLIB1054 // a plain import keeps the game free of unsafe code
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int handle);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int handle);
#pragma warning restore SYSLIB1054
}
