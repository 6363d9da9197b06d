using System.Reflection;

namespace Tintrill.Services;

/// <summary>The game's version text, as the build stamps it on the game's assembly ("0.1.0").</summary>
public static class BuildVersion
{
    public static string Text { get; } = Read();

    private static string Read()
    {
        var assembly = typeof(BuildVersion).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // A source revision may follow a '+'; the version is what comes before it.
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? informational[..plus] : informational;
        }

        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
