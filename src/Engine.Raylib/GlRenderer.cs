using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>What drives the window's OpenGL context, asked of the GL library itself (raylib does not say).</summary>
internal static unsafe class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    /// <summary>The renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name), or null when it cannot be asked.</summary>
    public static string? Name()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var export))
        {
            return null;
        }

        var glGetString = (delegate* unmanaged<uint, byte*>)export;
        var name = glGetString(GlRendererName);
        return name == null ? null : Marshal.PtrToStringUTF8((nint)name);
    }
}
