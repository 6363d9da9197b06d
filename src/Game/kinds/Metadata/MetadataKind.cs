using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// What a level says about itself (template "Metadata", made by the drawing's
/// <see cref="Drawing.DrawingContent"/>): its ink budget and hint strokes, gathered from its lines into
/// one item that ends the document. Script: <c>ink N</c>, the budget; <c>hint x y, x y, ...</c>, one
/// hint stroke in world points. No editor tool: the editor's budget slider and its save write it.
/// </summary>
public sealed class MetadataKind : ItemKind
{
    public override string Name => "Metadata";

    public override string Template => StoredNames.MetadataTemplate;

    public override string TypeKey => StoredNames.MetadataKey;

    public override IReadOnlyList<string> Keywords => ["ink", "hint"];

    public override KindHandles Handles => KindHandles.None;

    /// <summary>The script of a metadata item: its budget, then one line per hint stroke.</summary>
    public static string Lines(float ink, IEnumerable<IEnumerable<Vector2>> hints)
    {
        var text = new StringBuilder("ink ").Append(ScriptLevel.Num(ink)).Append('\n');
        foreach (var stroke in hints)
        {
            text.Append("hint ").Append(ScriptLevel.Points(stroke)).Append('\n');
        }

        return text.ToString();
    }

    public override void Parse(string keyword, ScriptWords words, ScriptLevel level)
    {
        var gathered = level.Gathered<Gathering>(this);
        if (keyword == "ink")
        {
            gathered.Metadata ??= new JsonObject();
            gathered.Metadata["ink"] = words.Number("the ink budget");
        }
        else
        {
            gathered.Hints.Add(new JsonObject
            {
                ["position"] = ScriptLevel.Vector3(0, 0),
                ["rotation"] = 0,
                ["points"] = new JsonArray(words.Points().Select(p => (JsonNode)ScriptLevel.Vector2(p.X, p.Y)).ToArray()),
            });
        }
    }

    public override void Finish(ScriptLevel level)
    {
        if (!level.HasGathered(this))
        {
            return;
        }

        var gathered = level.Gathered<Gathering>(this);
        var metadata = gathered.Metadata ?? new JsonObject { ["ink"] = 0 };
        metadata["hints"] = gathered.Hints;
        level.Items.Add(ScriptLevel.Item(Template, "metadata", 0, 0, null, (TypeKey, metadata)));
    }

    private sealed class Gathering
    {
        public JsonObject? Metadata { get; set; }

        public JsonArray Hints { get; } = [];
    }
}
