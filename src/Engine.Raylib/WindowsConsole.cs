using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The Windows build is a windowed program, which gets no console of its own: started from a command
/// prompt, it writes --help, --version and refusals to that prompt's console instead.
/// </summary>
public static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    /// <summary>Joins the console of the program that started this one, if any; nothing elsewhere than on Windows.</summary>
    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows())
        {
            AttachConsole(ParentProcess);
        }
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
