namespace Tintrill.Water;

/// <summary>
/// One mixing rule. The input indices must be the positions of the named colours in the template's
/// colour table; the result is looked up by its name at run time.
/// </summary>
public record struct ColorMixingDatum(
    int colorDataIndexOne,
    int colorDataIndexTwo,
    int colorDataIndexResult,
    string? colorNameOne,
    string? colorNameTwo,
    string? colorNameResult);
