using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tessel;
using Tintrill.Content;

namespace Tintrill.Kinds;

/// <summary>
/// A caption (template "TutorialGuide", made by the drawing's <see cref="Drawing.DrawingContent"/>),
/// translated like every text. Script: <c>caption [ID] X Y [size S] "TEXT"</c> (font size 0.5; \n
/// starts a new line) and <c>title N X Y [size S]</c>, chapter N's title (font size 0.8, times its text's
/// size factor) on the chapter's first level. The editor places the palette's caption.
/// </summary>
public sealed class CaptionKind : ItemKind
{
    public override string Name => "Caption";

    public override string Template => StoredNames.TutorialGuideTemplate;

    public override string TypeKey => StoredNames.TutorialGuideKey;

    public override IReadOnlyList<string> Keywords => ["caption", "title"];

    public override KindGesture Gesture => KindGesture.Point;

    public override void Parse(string keyword, ScriptWords words, ScriptLevel level)
    {
        if (keyword == "title")
        {
            var chapter = words.Number("the chapter number");
            var title = chapter >= 1 && chapter <= MainChapters.Themes.Length && chapter == Math.Floor(chapter)
                ? MainChapters.Themes[(int)chapter - 1].Title
                : throw new FormatException($"there is no chapter {chapter.ToString(CultureInfo.InvariantCulture)}");
            level.Items.Add(Caption(words, "title", title));
        }
        else
        {
            level.Items.Add(Caption(words, level.Id(words, keyword), null));
        }
    }

    public override bool Place(IKindEditing editing, IReadOnlyList<Vector2> points)
    {
        var at = editing.Snapped(points[^1]);
        var text = editing.CaptionText.Replace("\n", "\\n", StringComparison.Ordinal);
        editing.Add($"caption {editing.NextId("caption")} {ScriptLevel.Num(at.X)} {ScriptLevel.Num(at.Y)} \"{text}\"");
        editing.Tell(PlacedText);
        return true;
    }

    /// <summary>A caption's line with its text as it reads (a chapter's title too is written as its text).</summary>
    public override string Line(StageRecord record)
    {
        var payload = KindShapes.PayloadObject(record, TypeKey);
        var size = KindShapes.Number(payload, "fontSize");
        var text = KindShapes.Text(record, "text").Replace("\n", "\\n", StringComparison.Ordinal);
        return KindShapes.Head("caption", record) + (MathF.Abs(size - 0.5f) > 1e-5f ? " size " + ScriptLevel.Num(size) : "") + $" \"{text}\"";
    }

    public override bool Hits(StageRecord record, Vector2 world)
    {
        var at = KindShapes.At(record);
        return MathF.Abs(world.X - at.X) < 2f && MathF.Abs(world.Y - at.Y) < 0.5f;
    }

    /// <summary>A caption; a chapter's title is one whose text is the title, not read from the line.</summary>
    private JsonObject Caption(ScriptWords words, string id, string? title)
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
        return ScriptLevel.Item(Template, id, x, y, null, (TypeKey, payload));
    }
}
