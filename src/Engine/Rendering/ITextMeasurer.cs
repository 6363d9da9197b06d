namespace Engine.Rendering;

/// <summary>Measures a line of text in the backend's font; headless runs use <see cref="ApproximateTextMeasurer"/>.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of the text at the given size (the line height), with extra spacing between characters.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float size, float characterSpacing, bool bold);
}
