using System.Runtime.InteropServices;
using Tintrill.Services;

namespace Tintrill.App;

/// <summary>What the game says it is: its name and version, and the first line of every log.</summary>
public static class AppIdentity
{
    public const string Name = "Tintrill";

    /// <summary>What <c>--version</c> prints: the name and the build's version ("Tintrill 0.1.0").</summary>
    public static string VersionLine => $"{Name} {BuildVersion.Text}";

    /// <summary>The log's first line: the version, the system and the window library's version.</summary>
    public static string LogHeader =>
        $"{VersionLine} on {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), .NET {Environment.Version}, raylib {Raylib_cs.Raylib.RAYLIB_VERSION}";
}
