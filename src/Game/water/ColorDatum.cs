using Engine.Core;

namespace Tintrill.Water;

/// <summary>One colour of the palette: the name level documents use and the colour shown for it.</summary>
public record struct ColorDatum(string? name, Color color);
