namespace Engine.Rendering;

/// <summary>Measuring without a font: every character half the size wide (close to a sans face's average).</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float size, float characterSpacing, bool bold) =>
        text.Length == 0 ? 0 : (text.Length * size * (bold ? 0.58f : 0.55f)) + ((text.Length - 1) * characterSpacing);
}
