using System.Text;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>Breaks a text into lines that fit a width, measured in the backend's font.</summary>
public static class TextWrap
{
    /// <summary>Wraps with the game's measurer (the window's font), else the approximate one of headless runs.</summary>
    public static string Wrap(Runtime runtime, string text, float fontSize, float width) =>
        Wrap(text, fontSize, width, runtime.GetService<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance);

    /// <summary>Breaks the text at blanks so that no line is wider than <paramref name="width"/>; a word longer than that gets a line of its own, and a path is broken after its separators.</summary>
    public static string Wrap(string text, float fontSize, float width, ITextMeasurer measurer)
    {
        var result = new StringBuilder(text.Length + 8);
        var lineStart = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (result.Length > lineStart)
            {
                var candidate = result.ToString(lineStart, result.Length - lineStart) + " " + word;
                if (measurer.MeasureWidth(candidate, fontSize, 0, false) > width)
                {
                    result.Append('\n');
                    lineStart = result.Length;
                }
                else
                {
                    result.Append(' ');
                }
            }

            if (result.Length == lineStart && measurer.MeasureWidth(word, fontSize, 0, false) > width)
            {
                AppendLongWord(result, word, ref lineStart, fontSize, width, measurer);
            }
            else
            {
                result.Append(word);
            }
        }

        return result.ToString();
    }

    /// <summary>A word wider than a line (a folder's path) is broken after those of its separators that let each piece fit.</summary>
    private static void AppendLongWord(StringBuilder result, string word, ref int lineStart, float fontSize, float width, ITextMeasurer measurer)
    {
        var rest = word.AsSpan();
        while (measurer.MeasureWidth(rest, fontSize, 0, false) > width)
        {
            // The longest piece that fits, else the first piece on a line of its own.
            var cut = 0;
            var first = 0;
            for (var i = rest.Length - 2; i > 0 && cut == 0; i--)
            {
                if (rest[i] is '/' or '\\')
                {
                    first = i + 1;
                    cut = measurer.MeasureWidth(rest[..(i + 1)], fontSize, 0, false) <= width ? i + 1 : 0;
                }
            }

            cut = cut > 0 ? cut : first;

            if (cut == 0)
            {
                break;
            }

            result.Append(rest[..cut]).Append('\n');
            lineStart = result.Length;
            rest = rest[cut..];
        }

        result.Append(rest);
    }
}
