using Engine.Core;
using Tintrill.Water;

namespace Tintrill.Content;

/// <summary>
/// The game's water colours and how they mix. Level documents name colours by these names. The colours
/// are saturated and far apart, so that each reads at a glance against the light backgrounds; white is
/// a soft milky white and exists to lighten red and blue.
/// </summary>
public static class Palette
{
    /// <summary>Where the game's colour template is registered as a data asset.</summary>
    public const string AssetPath = "Colors/Main";

    public const string Red = "red";
    public const string Yellow = "yellow";
    public const string Blue = "blue";
    public const string White = "white";
    public const string Orange = "orange";
    public const string Green = "green";
    public const string Purple = "purple";
    public const string Pink = "pink";
    public const string LightBlue = "lightblue";

    private static readonly (string Name, string Hex)[] Colors =
    [
        (Red, "#E8343B"),
        (Yellow, "#FAD61E"),
        (Blue, "#1F6FE0"),
        (White, "#E6ECF2"),
        (Orange, "#F5780F"),
        (Green, "#2DB24A"),
        (Purple, "#8A3FD1"),
        (Pink, "#F25FA8"),
        (LightBlue, "#45C6F0"),
    ];

    private static readonly (string One, string Two, string Result)[] Mixes =
    [
        (Red, Yellow, Orange),
        (Blue, Yellow, Green),
        (Red, Blue, Purple),
        (Red, White, Pink),
        (Blue, White, LightBlue),
    ];

    /// <summary>The colour names in table order.</summary>
    public static IReadOnlyList<string> Names { get; } = Colors.Select(c => c.Name).ToArray();

    /// <summary>The colour index of a name, or -1.</summary>
    public static int IndexOf(string name) => Array.FindIndex(Colors, c => c.Name == name);

    /// <summary>A fresh template holding the palette; its rules' indices always match its names.</summary>
    public static ColorTemplate CreateColorTemplate()
    {
        var colorData = Colors.Select(c => new ColorDatum(c.Name, Color.FromHex(c.Hex))).ToArray();
        int IndexOf(string name) => Array.FindIndex(colorData, d => d.name == name);
        var colorMixingData = Mixes
            .Select(m => new ColorMixingDatum(IndexOf(m.One), IndexOf(m.Two), IndexOf(m.Result), m.One, m.Two, m.Result))
            .ToArray();
        return new ColorTemplate { ColorData = colorData, ColorMixingData = colorMixingData };
    }
}
