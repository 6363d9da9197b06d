using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// How a text looks, for world text (<see cref="TextRenderer"/>, sizes in world units) and canvas text
/// (<c>Engine.UI.Text</c>, sizes in canvas units) alike: its size, spacings, alignment, markup and outline.
/// Each text owns one; the text's own settings of these names read and write it.
/// </summary>
public sealed class TextStyle(float fontSize)
{
    /// <summary>The line height.</summary>
    public float FontSize { get; set; } = fontSize;

    public float CharacterSpacing { get; set; }

    /// <summary>Line advance as a multiple of the line height.</summary>
    public float LineSpacing { get; set; } = 1.1f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Whether markup in the text (colour, size, bold, italic) is read rather than shown.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>A warm outline around the glyphs, in the text's units (0 for none).</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = SpriteArt.Outline;

    /// <summary>Lays <paramref name="text"/> out in this style at <paramref name="size"/> when anything changed since the last time.</summary>
    public void Update(TextLayout layout, string text, float size, ITextMeasurer measurer) =>
        layout.Update(text, RichText, size, CharacterSpacing, LineSpacing, measurer);

    /// <summary>Lays <paramref name="text"/> out in this style at <paramref name="size"/> now.</summary>
    public void Rebuild(TextLayout layout, string text, float size, ITextMeasurer measurer) =>
        layout.Rebuild(text, RichText, size, CharacterSpacing, LineSpacing, measurer);
}
