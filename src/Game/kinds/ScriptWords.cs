using System.Globalization;
using System.Text;
using Tintrill.Content;

namespace Tintrill.Kinds;

/// <summary>The words of one line of the level script: numbers, words, "," and ":" as words of their own, one quoted text.</summary>
public sealed class ScriptWords
{
    // Far beyond any level (the physics leaves out shapes past 100,000 units), and small enough that what is
    // worked out from the numbers (tangents, corners) stays a finite number that JSON can write.
    private const double MaxMagnitude = 1e6;

    private readonly List<string> words = [];
    private int next;

    public ScriptWords(string line)
    {
        var word = new StringBuilder();
        void Flush()
        {
            if (word.Length > 0)
            {
                words.Add(word.ToString());
                word.Clear();
            }
        }

        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (c == '"')
            {
                Flush();
                var end = line.IndexOf('"', i + 1);
                if (end < 0)
                {
                    throw new FormatException("a quoted text is not closed");
                }

                words.Add(line[i..(end + 1)]);
                i = end;
            }
            else if (char.IsWhiteSpace(c))
            {
                Flush();
            }
            else if (c is ',' or ':')
            {
                Flush();
                words.Add(c.ToString());
            }
            else
            {
                word.Append(c);
            }
        }

        Flush();
    }

    public string? Peek() => next < words.Count ? words[next] : null;

    public string Word(string what) => next < words.Count ? words[next++] : throw new FormatException($"{what} is missing");

    public double Number(string what)
    {
        var word = Word(what);
        if (!double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
        {
            throw new FormatException($"{what} must be a number, not \"{word}\"");
        }

        return Math.Abs(v) <= MaxMagnitude
            ? v
            : throw new FormatException($"{what} must be a number from -1000000 to 1000000, not {word}");
    }

    public string Colour()
    {
        var word = Word("a colour");
        return Palette.IndexOf(word) >= 0
            ? word
            : throw new FormatException($"unknown colour \"{word}\" ({string.Join(", ", Palette.Names)})");
    }

    public string Quoted()
    {
        var word = Word("a quoted text");
        return word.Length >= 2 && word[0] == '"'
            ? word[1..^1].Replace("\\n", "\n", StringComparison.Ordinal)
            : throw new FormatException($"a text must be in double quotes, not {word}");
    }

    /// <summary>Points "x y, x y, ..." after an optional ":".</summary>
    public List<(double X, double Y)> Points()
    {
        if (Peek() == ":")
        {
            next++;
        }

        var points = new List<(double, double)>();
        while (Peek() != null)
        {
            points.Add((Number("x"), Number("y")));
            if (Peek() == ",")
            {
                next++;
            }
            else
            {
                break;
            }
        }

        return points.Count > 0 ? points : throw new FormatException("points \"x y, x y, ...\" are missing");
    }

    /// <summary>An optional "rot D" (degrees).</summary>
    public double? Rotation()
    {
        if (Peek() != "rot")
        {
            return null;
        }

        Word("rot");
        return Number("the rotation");
    }

    /// <summary>An optional "surface ice|rubber|sticky"; "" when the line has none there.</summary>
    public string Surface()
    {
        if (Peek() != "surface")
        {
            return "";
        }

        Word("surface");
        var name = Word("a surface");
        return name.Length > 0 && Tessel.Surface.IsKnown(name)
            ? name
            : throw new FormatException($"unknown surface \"{name}\" (ice, rubber or sticky)");
    }

    /// <summary>Ids "a,b,c" after "link": at least one, each a word that starts with a letter.</summary>
    public List<string> Ids()
    {
        var ids = new List<string>();
        while (true)
        {
            var id = Word("an id");
            if (id.Length == 0 || !char.IsLetter(id[0]))
            {
                throw new FormatException($"an id must start with a letter, not \"{id}\"");
            }

            ids.Add(id);
            if (Peek() != ",")
            {
                return ids;
            }

            next++;
        }
    }

    public void End()
    {
        if (Peek() is { } rest)
        {
            throw new FormatException($"unexpected \"{rest}\"");
        }
    }
}
