/*
 * Turns a marked-up string into a flat list of runs, each holding a stretch of text with the
 * colour, size, bold and italic in force there. The scan buffers plain characters; at a '<' it has
 * TryTag split the candidate tag and Apply check it against the tags still open. An accepted tag
 * flushes the buffer as a run before it changes the style, while a refused one is copied as text.
 * The style lives in locals of one Parse call, so calls share nothing but the list a caller passes
 * in.
 */
using System.Globalization;
using System.Text;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Parses the markup of rich text: &lt;color=#rrggbb&gt; (or #rrggbbaa), &lt;size=n&gt; (n in the text's
/// own units), &lt;b&gt; and &lt;i&gt;, nested, each closed by its end tag. A tag that is not one of these, or is
/// malformed, stays in the text as written; unclosed tags run to the end.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        return runs;
    }

    public static void Parse(string text, List<TextRun> runs)
    {
        runs.Clear();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var bold = 0;
        var italic = 0;
        var current = new StringBuilder();

        // Styles are read at this moment, so it must run before a tag changes them. An empty
        // buffer adds no run, which keeps adjacent tags from producing empty ones; a null colour
        // or size means no such tag is open.
        void Flush()
        {
            if (current.Length > 0)
            {
                runs.Add(new TextRun(current.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null, bold > 0, italic > 0));
                current.Clear();
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i && TryTag(text.AsSpan(i + 1, end - i - 1), out var tag, out var value, out var closing)
                    && Apply(tag, value, closing, colors, sizes, ref bold, ref italic, Flush))
                {
                    i = end + 1;
                    continue;
                }
            }

            // After a refused tag just the '<' is consumed, so a real tag further on is still
            // found: "a<b <b>x" gives "a<b " and then a bold "x".
            current.Append(text[i]);
            i++;
        }

        Flush();
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(text))
        {
            sb.Append(run.Text);
        }

        return sb.ToString();
    }

    /// <summary>
    /// Splits the text between the brackets without judging it: color="#ff0000" gives the tag color
    /// and the value #ff0000.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> inner, out string tag, out string value, out bool closing)
    {
        closing = inner.Length > 0 && inner[0] == '/';
        if (closing)
        {
            inner = inner[1..];
        }

        var eq = inner.IndexOf('=');
        tag = (eq >= 0 ? inner[..eq] : inner).Trim().ToString().ToLowerInvariant();
        value = eq >= 0 ? inner[(eq + 1)..].Trim().Trim('"').ToString() : "";
        return tag.Length > 0;
    }

    /// <summary>
    /// Returns false before touching any state, so the caller can keep the tag as text. Each kind
    /// is tracked separately, so end tags may cross: in &lt;b&gt;&lt;i&gt;&lt;/b&gt; the italic
    /// stays on.
    /// </summary>
    private static bool Apply(string tag, string value, bool closing, Stack<Color> colors, Stack<float> sizes, ref int bold, ref int italic, Action flush)
    {
        switch (tag)
        {
            case "b":
                if (closing ? bold == 0 : value.Length > 0)
                {
                    return false;
                }

                flush();
                bold += closing ? -1 : 1;
                return true;
            case "i":
                if (closing ? italic == 0 : value.Length > 0)
                {
                    return false;
                }

                flush();
                italic += closing ? -1 : 1;
                return true;
            case "color":
                if (closing)
                {
                    if (colors.Count == 0)
                    {
                        return false;
                    }

                    flush();
                    colors.Pop();
                    return true;
                }

                // Lengths 7 and 9 include the '#'. Checking the digits first means FromHex gets
                // just well-formed values.
                if (!value.StartsWith('#') || (value.Length != 7 && value.Length != 9) || !IsHex(value.AsSpan(1)))
                {
                    return false;
                }

                flush();
                colors.Push(Color.FromHex(value));
                return true;
            case "size":
                if (closing)
                {
                    if (sizes.Count == 0)
                    {
                        return false;
                    }

                    flush();
                    sizes.Pop();
                    return true;
                }

                // The invariant culture reads "1.5" alike under every locale; zero and negative
                // sizes are refused.
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size <= 0)
                {
                    return false;
                }

                flush();
                sizes.Push(size);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// True for an empty span, which the caller's length check rules out.
    /// </summary>
    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }
}
