using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Tessel;

namespace Tintrill.Content;

/// <summary>
/// The short way to write a level: one line per item, expanded into the JSON source that
/// <see cref="LevelSource"/> builds, so both forms give the same document. Numbers use a decimal point;
/// "#" starts a comment; an ID (a word that starts with a letter) may follow the kind, otherwise the item
/// is named after its kind and its place ("block-2"). Lines, in any order (items keep that order; the
/// metadata goes last):
/// <code>
/// ink 17                                     the ink budget
/// ground Y [grass|stone|wood] [: x y, ...]   terrain at height Y: flat from -12 to 12, or smooth through the points (relative to 0, Y)
/// block [ID] X Y W H [r R] [rot D]           a rounded block W by H centred at X Y, corner radius R (0.12), turned D degrees
/// poly [ID] X Y : x y, x y, ...              a block with sharp corners through the points (relative to X Y)
/// pipe [ID] X Y COLOUR [count N] [every S] [speed V] [spread R] [rot D]
///                                            a pipe pouring N drops (50; -1 endless) every S s (0.07) at V units/s (1.5)
/// cup [ID] X Y COLOUR [rot D]                a cup wanting COLOUR
/// caption [ID] X Y [size S] "TEXT"           a caption (font size 0.5); \n starts a new line
/// title N X Y [size S]                       chapter N's title as a caption (font size 0.8, times its text's size factor), on the chapter's first level
/// hint x y, x y, ...                         one hint stroke, in world points
/// </code>
/// </summary>
public static class LevelScript
{
    private const double CornerRadius = 0.12;

    // Tangent length of a quarter circle drawn as one cubic segment, per unit of radius.
    private const double Kappa = 0.552;

    private static readonly string[] GroundStyles = ["grass", "stone", "wood"];

    /// <summary>The JSON source of a script; a <see cref="LevelSourceException"/> names the line at fault.</summary>
    public static string Expand(string script)
    {
        var items = new JsonArray();
        JsonObject? metadata = null;
        var hints = new JsonArray();
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var lines = script.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = StripComment(lines[n]).Trim();
            if (line.Length == 0)
            {
                continue;
            }

            try
            {
                var words = new Words(line);
                var kind = words.Word("a kind of line");
                switch (kind)
                {
                    case "ink":
                        metadata ??= new JsonObject();
                        metadata["ink"] = words.Number("the ink budget");
                        break;
                    case "hint":
                        hints.Add(new JsonObject
                        {
                            ["position"] = Vector3(0, 0),
                            ["rotation"] = 0,
                            ["points"] = new JsonArray(words.Points().Select(p => (JsonNode)Vector2(p.X, p.Y)).ToArray()),
                        });
                        break;
                    case "ground":
                        items.Add(Ground(words, Id(words, kind, counts)));
                        break;
                    case "block":
                        items.Add(Block(words, Id(words, kind, counts)));
                        break;
                    case "poly":
                        items.Add(Poly(words, Id(words, kind, counts)));
                        break;
                    case "pipe":
                        items.Add(Pipe(words, Id(words, kind, counts)));
                        break;
                    case "cup":
                        items.Add(Cup(words, Id(words, kind, counts)));
                        break;
                    case "caption":
                        items.Add(Caption(words, Id(words, kind, counts), null));
                        break;
                    case "title":
                        var chapter = words.Number("the chapter number");
                        var title = chapter >= 1 && chapter <= MainChapters.Themes.Length && chapter == Math.Floor(chapter)
                            ? MainChapters.Themes[(int)chapter - 1].Title
                            : throw new FormatException($"there is no chapter {chapter.ToString(CultureInfo.InvariantCulture)}");
                        items.Add(Caption(words, "title", title));
                        break;
                    default:
                        throw new FormatException($"unknown kind \"{kind}\" (ink, hint, ground, block, poly, pipe, cup, caption or title)");
                }

                words.End();
            }
            catch (FormatException e)
            {
                throw new LevelSourceException($"line {n + 1}: {e.Message}", e);
            }
        }

        if (metadata != null || hints.Count > 0)
        {
            metadata ??= new JsonObject { ["ink"] = 0 };
            metadata["hints"] = hints;
            items.Add(Item(StoredNames.MetadataTemplate, "metadata", 0, 0, null, (StoredNames.MetadataKey, metadata)));
        }

        return new JsonObject { ["items"] = items }.ToJsonString();
    }

    /// <summary>Builds one level source of either form in a fresh headless game with the game's content.</summary>
    public static byte[] BuildFile(string sourcePath) => LevelSet.Build(sourcePath, GameContent.Register, Expand);

    private static JsonObject Ground(Words words, string id)
    {
        var y = words.Number("the ground's height");
        var style = 0;
        if (words.Peek() is { } s && Array.IndexOf(GroundStyles, s) >= 0)
        {
            style = Array.IndexOf(GroundStyles, words.Word("a style"));
        }

        var points = words.Peek() == ":" ? words.Points() : [new(-12, 0), new(-6, 0), new(0, 0), new(6, 0), new(12, 0)];
        if (points.Count < 2)
        {
            throw new FormatException("a ground needs at least two points");
        }

        var array = new JsonArray();
        for (var i = 0; i < points.Count; i++)
        {
            // Smooth through every point: the tangent follows the neighbours, a sixth of the shorter span long.
            var prev = points[Math.Max(0, i - 1)];
            var next = points[Math.Min(points.Count - 1, i + 1)];
            var (dx, dy) = (next.X - prev.X, next.Y - prev.Y);
            var length = Math.Sqrt((dx * dx) + (dy * dy));
            var span = Math.Min(
                i > 0 ? Distance(points[i - 1], points[i]) : double.MaxValue,
                i < points.Count - 1 ? Distance(points[i], points[i + 1]) : double.MaxValue) / 6;
            var (tx, ty) = length > 0 ? (Round(dx / length * span), Round(dy / length * span)) : (0, 0);
            array.Add(new JsonObject
            {
                ["tangentMode"] = 1,
                ["position"] = Vector2(points[i].X, points[i].Y),
                ["leftTangent"] = Vector2(-tx, -ty),
                ["rightTangent"] = Vector2(tx, ty),
                ["height"] = 1,
                ["spriteIndex"] = style,
            });
        }

        return Item(StoredNames.GroundTemplate, id, 0, y, null, (StoredNames.GroundKey, new JsonObject { ["points"] = array }));
    }

    private static JsonObject Block(Words words, string id)
    {
        var (x, y) = (words.Number("x"), words.Number("y"));
        var (w, h) = (words.Number("the width"), words.Number("the height"));
        var r = CornerRadius;
        double? rotation = null;
        while (words.Peek() is { } option)
        {
            if (option == "r")
            {
                words.Word("r");
                r = words.Number("the corner radius");
            }
            else if (option == "rot")
            {
                words.Word("rot");
                rotation = words.Number("the rotation");
            }
            else
            {
                break;
            }
        }

        var (hx, hy) = (w / 2, h / 2);
        r = Math.Min(r, Math.Min(hx, hy));
        var t = Round(r * Kappa);
        (double X, double Y, double Lx, double Ly, double Rx, double Ry)[] corners =
        [
            (-hx, hy - r, 0, 0, 0, t), (-hx + r, hy, -t, 0, 0, 0), (hx - r, hy, 0, 0, t, 0), (hx, hy - r, 0, t, 0, 0),
            (hx, -hy + r, 0, 0, 0, -t), (hx - r, -hy, t, 0, 0, 0), (-hx + r, -hy, 0, 0, -t, 0), (-hx, -hy + r, 0, -t, 0, 0),
        ];
        var points = new JsonArray();
        foreach (var c in corners)
        {
            points.Add(new JsonObject
            {
                ["tangentMode"] = 2,
                ["position"] = Vector2(Round(c.X), Round(c.Y)),
                ["leftTangent"] = Vector2(c.Lx, c.Ly),
                ["rightTangent"] = Vector2(c.Rx, c.Ry),
            });
        }

        return Item(StoredNames.BlockTemplate, id, x, y, rotation, (StoredNames.BlockKey, Shape(points)));
    }

    private static JsonObject Poly(Words words, string id)
    {
        var (x, y) = (words.Number("x"), words.Number("y"));
        var corners = words.Points();
        if (corners.Count < 3)
        {
            throw new FormatException("a poly needs at least three points");
        }

        var points = new JsonArray();
        foreach (var c in corners)
        {
            points.Add(new JsonObject
            {
                ["tangentMode"] = 0,
                ["position"] = Vector2(c.X, c.Y),
                ["leftTangent"] = Vector2(0, 0),
                ["rightTangent"] = Vector2(0, 0),
            });
        }

        return Item(StoredNames.BlockTemplate, id, x, y, null, (StoredNames.BlockKey, Shape(points)));
    }

    private static JsonObject Shape(JsonArray points) => new()
    {
        ["outlineProfile"] = "BlockOutline",
        ["fillProfile"] = "BlockFill",
        ["points"] = points,
    };

    private static JsonObject Pipe(Words words, string id)
    {
        var (x, y) = (words.Number("x"), words.Number("y"));
        var colour = words.Colour();
        var payload = new JsonObject
        {
            ["velocity"] = 1.5,
            ["spawnRadius"] = 0.06,
            ["waterInterval"] = 0.07,
            ["waterCount"] = 50,
        };
        double? rotation = null;
        while (words.Peek() is { } option)
        {
            switch (words.Word("an option"))
            {
                case "count":
                    payload["waterCount"] = (int)words.Number("the drop count");
                    break;
                case "every":
                    payload["waterInterval"] = words.Number("the seconds between drops");
                    break;
                case "speed":
                    payload["velocity"] = words.Number("the drops' speed");
                    break;
                case "spread":
                    payload["spawnRadius"] = words.Number("the spread");
                    break;
                case "rot":
                    rotation = words.Number("the rotation");
                    break;
                default:
                    throw new FormatException($"unknown pipe option \"{option}\" (count, every, speed, spread or rot)");
            }
        }

        payload["colorDataName"] = colour;
        payload["colorDataIndex"] = Palette.IndexOf(colour);
        return Item(StoredNames.PipeTemplate, id, x, y, rotation, (StoredNames.PipeKey, payload));
    }

    private static JsonObject Cup(Words words, string id)
    {
        var (x, y) = (words.Number("x"), words.Number("y"));
        var colour = words.Colour();
        double? rotation = null;
        if (words.Peek() == "rot")
        {
            words.Word("rot");
            rotation = words.Number("the rotation");
        }

        var payload = new JsonObject { ["colorDataIndex"] = Palette.IndexOf(colour), ["colorDataName"] = colour };
        return Item(StoredNames.CupTemplate, id, x, y, rotation, (StoredNames.CupKey, payload));
    }

    /// <summary>A caption; a chapter's title is one whose text is the title, not read from the line.</summary>
    private static JsonObject Caption(Words words, string id, string? title)
    {
        var (x, y) = (words.Number("x"), words.Number("y"));
        var size = title == null ? 0.5 : 0.8;
        if (words.Peek() == "size")
        {
            words.Word("size");
            size = words.Number("the font size");
        }

        var payload = new JsonObject
        {
            ["text"] = title ?? words.Quoted(),
            ["fontSize"] = size,
            ["characterSpacing"] = 0,
            ["lineSpacing"] = 0,
        };
        return Item(StoredNames.TutorialGuideTemplate, id, x, y, null, (StoredNames.TutorialGuideKey, payload));
    }

    private static JsonObject Item(string template, string id, double x, double y, double? rotation, (string Key, JsonObject Payload) payload)
    {
        var item = new JsonObject
        {
            ["template"] = template,
            ["id"] = id,
            ["position"] = Vector3(x, y),
        };
        if (rotation is { } degrees)
        {
            item["rotation"] = degrees;
        }

        item["payload"] = new JsonObject { [payload.Key] = payload.Payload };
        return item;
    }

    private static string Id(Words words, string kind, Dictionary<string, int> counts)
    {
        if (words.Peek() is { Length: > 0 } next && char.IsLetter(next[0]))
        {
            return words.Word("an id");
        }

        counts[kind] = counts.GetValueOrDefault(kind) + 1;
        return kind + "-" + counts[kind].ToString(CultureInfo.InvariantCulture);
    }

    // A zero is written as 0, never as -0, so a mirrored tangent reads as the same number.
    private static JsonObject Vector2(double x, double y) => new() { ["x"] = x + 0.0, ["y"] = y + 0.0 };

    private static JsonObject Vector3(double x, double y) => new() { ["x"] = x + 0.0, ["y"] = y + 0.0, ["z"] = 0 };

    private static double Round(double v) => Math.Round(v, 4);

    private static double Distance((double X, double Y) a, (double X, double Y) b) =>
        Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));

    private static string StripComment(string line)
    {
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '"')
            {
                quoted = !quoted;
            }
            else if (line[i] == '#' && !quoted)
            {
                return line[..i];
            }
        }

        return line;
    }

    /// <summary>The words of one line: numbers, words, "," and ":" as words of their own, one quoted text.</summary>
    private sealed class Words
    {
        private readonly List<string> words = [];
        private int next;

        public Words(string line)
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
            return double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
                ? v
                : throw new FormatException($"{what} must be a number, not \"{word}\"");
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

        public void End()
        {
            if (Peek() is { } rest)
            {
                throw new FormatException($"unexpected \"{rest}\"");
            }
        }
    }
}
