using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Physics;
using Tessel;
using Tintrill.Content;
using Tintrill.Shell;

namespace Tintrill.Editor;

/// <summary>What a press in the level view does.</summary>
public enum EditorTool
{
    Select,
    Ground,
    Block,
    Pipe,
    Cup,
    Caption,
}

/// <summary>
/// The level being edited and its history: a list of stage records (exactly the document that is saved)
/// and an undo stack of whole documents, so undoing restores the level byte for byte. New items are made
/// from one line of the level script, built by the stage with the game's own item templates, so an item
/// placed here is the item a shipped level would hold. The editor's screen only calls these operations.
/// </summary>
public sealed class EditorModel
{
    public const float GridStep = 0.25f;
    public const float MinInk = 4f;
    public const float MaxInk = 40f;
    public const float DefaultInk = 15f;
    public const float GroundHeight = -4f;
    public const string PipeKey = StoredNames.PipeKey;
    public const string GlassKey = StoredNames.CupKey;

    /// <summary>Points of a block outline closer than this to the last one kept are left out.</summary>
    public const float OutlineSpacing = 0.3f;

    /// <summary>Colours the palette offers, the pure ones first.</summary>
    public static readonly string[] Colours =
        [Palette.Blue, Palette.Red, Palette.Yellow, Palette.Green, Palette.Purple, Palette.Orange, Palette.Pink, Palette.LightBlue, Palette.White];

    /// <summary>Drop counts a pipe can have; −1 is endless.</summary>
    public static readonly int[] PipeCounts = [30, 50, 80, 120, -1];

    /// <summary>Captions the palette offers: wordings the text table translates.</summary>
    public static readonly string[] Captions =
    [
        "Draw a line to lead\nthe water into the cup!",
        "Two cups? Two lines!",
        "Blue and yellow\nmake green!",
        "Bridge the gap!",
        "Less ink, more stars:\nkeep your lines short!",
    ];

    private readonly Runtime runtime;
    private readonly List<byte[]> undo = [];
    private readonly List<byte[]> redo = [];
    private List<StageRecord> records;
    private bool lastChangeWasInk;

    public EditorModel(Runtime runtime, byte[]? document = null)
    {
        this.runtime = runtime;
        records = document == null ? EmptyLevel() : StageDocumentReader.ReadAll(document);
        if (FindMetadata() == null)
        {
            records.Add(Make($"ink {Num(DefaultInk)}"));
        }

        TakeHintsAsProof();
    }

    /// <summary>Raised after every change of the document, the selection or a setting.</summary>
    public event Action? Changed;

    public IReadOnlyList<StageRecord> Records => records;

    public EditorTool Tool { get; set; } = EditorTool.Select;

    /// <summary>Index of the selected record, or −1.</summary>
    public int Selected { get; private set; } = -1;

    public bool Snap { get; set; } = true;

    public string Colour { get; set; } = Palette.Blue;

    public int PipeCount { get; set; } = 50;

    public int CaptionIndex { get; set; }

    /// <summary>The last thing to tell the author: a text id of the table and its placeholders, or null.</summary>
    public (string Id, (string Name, string Value)[] Data)? Status { get; private set; }

    /// <summary>The file the level was loaded from or last saved to.</summary>
    public string? FilePath { get; set; }

    /// <summary>The author's last win and the level it was won on (without its metadata), or null.</summary>
    public (byte[] Level, UserLevelWin Win)? Proof { get; private set; }

    /// <summary>Counts the document's changes (edits, undos, redos): the screen redraws the level when it moves.</summary>
    public int Revision { get; private set; }

    public bool CanUndo => undo.Count > 0;

    public bool CanRedo => redo.Count > 0;

    /// <summary>The document as it stands: what is saved, tested and shown.</summary>
    public byte[] Document => Write(records);

    public float Ink => MetadataJson().RootElement.TryGetProperty("ink", out var ink) ? ink.GetSingle() : 0f;

    /// <summary>The record's kind by its template: "GroundShape2D", "ItemShape2D", "PipeMix", "Glass", "TutorialGuide", "Metadata".</summary>
    public static string KindOf(StageRecord record) => record.TemplateName;

    public StageRecord? SelectedRecord => Selected >= 0 && Selected < records.Count ? records[Selected] : null;

    /// <summary>A world point on the grid (when the grid is on) and inside the world box every window shows.</summary>
    public Vector2 Snapped(Vector2 world)
    {
        var p = Snap ? new Vector2(MathF.Round(world.X / GridStep) * GridStep, MathF.Round(world.Y / GridStep) * GridStep) : world;
        return Vector2.Clamp(p, -ViewHalf, ViewHalf);
    }

    /// <summary>Half the world box that every window shows (the main levels' box).</summary>
    public static Vector2 ViewHalf => GameView.ViewSize / 2f;

    public void Tell(string id, params (string Name, string Value)[] data)
    {
        Status = (id, data);
        Changed?.Invoke();
    }

    // ---- placing ----

    /// <summary>Adds a point to the ground line (in order of x; a point at the same x moves it).</summary>
    public void AddGroundPoint(Vector2 world)
    {
        var at = Snapped(world);
        var points = GroundPoints();
        points.RemoveAll(p => MathF.Abs(p.X - at.X) < GridStep * 0.5f);
        points.Add(at);
        points.Sort((a, b) => a.X.CompareTo(b.X));
        var index = records.FindIndex(r => r.TemplateName == "GroundShape2D");
        Change(() =>
        {
            var ground = Make("ground ground 0 : " + Points(points));
            if (index >= 0)
            {
                records[index] = ground;
            }
            else
            {
                records.Insert(0, ground);
            }
        });
        Tell("editor.status.ground");
    }

    /// <summary>
    /// Adds a block along an outline drawn with the pointer, closed from its last point back to its first.
    /// Refused (false, and the author told why) when it has fewer than three corners or crosses itself.
    /// </summary>
    public bool AddBlock(IReadOnlyList<Vector2> outline)
    {
        var corners = new List<Vector2>();
        foreach (var raw in outline)
        {
            var p = Snapped(raw);
            if (corners.Count == 0 || Vector2.Distance(corners[^1], p) >= (Snap ? GridStep * 0.5f : OutlineSpacing))
            {
                corners.Add(p);
            }
        }

        while (corners.Count > 1 && Vector2.Distance(corners[0], corners[^1]) < OutlineSpacing)
        {
            corners.RemoveAt(corners.Count - 1);
        }

        if (corners.Count >= 3 && !Outline.IsSimple(corners))
        {
            Log.Info("The block outline crosses itself and is refused.");
            Tell("editor.status.block_crossing");
            return false;
        }

        if (corners.Count < 3 || MathF.Abs(Area(corners)) < 0.05f)
        {
            Tell("editor.status.block_small");
            return false;
        }

        var centre = Snapped(corners.Aggregate(Vector2.Zero, (s, p) => s + p) / corners.Count);
        var relative = corners.Select(p => p - centre).ToList();
        Add($"poly {NextId("block")} {Num(centre.X)} {Num(centre.Y)} : {Points(relative)}");
        Tell("editor.status.block");
        return true;
    }

    public void AddPipe(Vector2 world)
    {
        var at = Snapped(world);
        Add($"pipe {NextId("pipe")} {Num(at.X)} {Num(at.Y)} {Colour} count {PipeCount.ToString(CultureInfo.InvariantCulture)}");
        Tell("editor.status.pipe");
    }

    public void AddCup(Vector2 world)
    {
        var at = Snapped(world);
        Add($"cup {NextId("cup")} {Num(at.X)} {Num(at.Y)} {Colour}");
        Tell("editor.status.cup");
    }

    public void AddCaption(Vector2 world)
    {
        var at = Snapped(world);
        var text = Captions[CaptionIndex % Captions.Length].Replace("\n", "\\n", StringComparison.Ordinal);
        Add($"caption {NextId("caption")} {Num(at.X)} {Num(at.Y)} \"{text}\"");
        Tell("editor.status.caption");
    }

    // ---- selection and changes ----

    /// <summary>Selects the topmost item under a world point (the ground last), or nothing.</summary>
    public int Select(Vector2 world)
    {
        lastChangeWasInk = false;
        Selected = HitTest(world);
        Changed?.Invoke();
        return Selected;
    }

    public void ClearSelection()
    {
        lastChangeWasInk = false;
        Selected = -1;
        Changed?.Invoke();
    }

    /// <summary>Moves the selected item by a world offset (snapped to the grid when the grid is on).</summary>
    public void MoveSelected(Vector2 offset)
    {
        if (SelectedRecord is not { } record)
        {
            return;
        }

        var target = Snapped(new Vector2(record.Position.X, record.Position.Y) + offset);
        if (target == new Vector2(record.Position.X, record.Position.Y))
        {
            return;
        }

        Change(() => record.Position = new Vector3(target, record.Position.Z));
    }

    /// <summary>Turns the selected item by <paramref name="degrees"/> about its centre (a pipe turns where it pours).</summary>
    public void RotateSelected(float degrees)
    {
        if (SelectedRecord is not { } record || record.TemplateName == "GroundShape2D")
        {
            return;
        }

        var angle = Transform.AngleZ(record.Rotation) + degrees;
        angle = MathF.Round(((angle % 360f) + 360f) % 360f, 2);
        Change(() => record.Rotation = Transform.RotationZ(angle));
    }

    /// <summary>Removes the selected item; the ground and the metadata stay.</summary>
    public void DeleteSelected()
    {
        if (SelectedRecord is not { } record || record.TemplateName is "GroundShape2D" or "Metadata")
        {
            return;
        }

        var index = Selected;
        Change(() => records.RemoveAt(index));
        Selected = -1;
        Changed?.Invoke();
    }

    /// <summary>
    /// Gives the selected pipe or cup the palette's colour, and a pipe the palette's drop count; the rest of
    /// the payload (a copied level's speeds and spreads) stays as it was.
    /// </summary>
    public void ApplyPaletteToSelected()
    {
        if (SelectedRecord is not { } record || record.TemplateName is not ("PipeMix" or "Glass"))
        {
            return;
        }

        var index = record.Payloads.FindIndex(p => p.Key is PipeKey or GlassKey);
        if (index < 0 || JsonNode.Parse(record.Payloads[index].Value) is not JsonObject payload)
        {
            return;
        }

        payload["colorDataName"] = Colour;
        payload["colorDataIndex"] = Palette.IndexOf(Colour);
        if (record.TemplateName == "PipeMix")
        {
            payload["waterCount"] = PipeCount;
        }

        var key = record.Payloads[index].Key;
        Change(() => record.Payloads[index] = new KeyValuePair<string, string>(key, payload.ToJsonString()));
    }

    /// <summary>Sets the ink budget, rounded to a tenth.</summary>
    public void SetInk(float ink)
    {
        ink = MathF.Round(Math.Clamp(ink, MinInk, MaxInk), 1);
        if (MathF.Abs(ink - Ink) < 0.01f)
        {
            return;
        }

        var index = records.IndexOf(FindMetadata()!);
        var hints = HintLines();

        // A slider dragged through many values is one step to undo.
        Change(() => records[index] = Make($"ink {Num(ink)}\n{hints}"), ink: true);
    }

    /// <summary>Replaces the whole level by another document (a won main level to start from); undone as one step.</summary>
    public void ReplaceAll(byte[] document)
    {
        var list = StageDocumentReader.ReadAll(document);
        Change(() =>
        {
            records = list;
            if (FindMetadata() == null)
            {
                records.Add(Make($"ink {Num(DefaultInk)}"));
            }
        });
        TakeHintsAsProof();
        Selected = -1;
        Changed?.Invoke();
    }

    public bool Undo() => Step(undo, redo);

    public bool Redo() => Step(redo, undo);

    // ---- proving and saving ----

    /// <summary>The level as the author tests it: the same document without hint strokes, so the author solves it alone.</summary>
    public byte[] TestDocument() => Write(records.Select(r => r.TemplateName == "Metadata" ? Make($"ink {Num(Ink)}") : r).ToList());

    /// <summary>Takes the author's win on <paramref name="tested"/>.</summary>
    public void Proved(byte[] tested, UserLevelWin win)
    {
        Proof = (WithoutMetadata(StageDocumentReader.ReadAll(tested)), win);
        if (IsProved)
        {
            Tell("editor.status.won", ("stars", win.Stars.ToString(CultureInfo.CurrentCulture)));
        }
        else
        {
            Tell("editor.status.won_budget", ("ink", Num(MinimumInkForThreeStars)));
        }
    }

    /// <summary>Whether the last win was on this very level (its metadata aside) and the budget leaves it three stars.</summary>
    public bool IsWonAsItStands => Proof is { } proof && proof.Level.AsSpan().SequenceEqual(WithoutMetadata(records));

    public bool IsProved => IsWonAsItStands && MainFlow.StarsFor(Ink, Proof!.Value.Win.InkUsed) == 3;

    /// <summary>The smallest budget (a tenth above the line) that leaves three stars to the last win's ink.</summary>
    public float MinimumInkForThreeStars =>
        Proof is { } proof ? MathF.Ceiling(proof.Win.InkUsed / (1f - MainFlow.StarThreeRatio) * 10f + 0.5f) / 10f : 0f;

    /// <summary>
    /// The document to save: finished (the winning strokes as its hints) when the level is proved as it
    /// stands, otherwise a draft without hints.
    /// </summary>
    public (byte[] Document, bool Finished) SaveDocument()
    {
        if (!IsProved)
        {
            return (TestDocument(), false);
        }

        var hints = new StringBuilder();
        foreach (var stroke in Proof!.Value.Win.Strokes)
        {
            // A stroke starts with its first point twice (pressed, then moved); one of each is enough.
            var points = stroke.Where((p, i) => i == 0 || Num(p.X) + " " + Num(p.Y) != Num(stroke[i - 1].X) + " " + Num(stroke[i - 1].Y));
            hints.Append("hint ").Append(Points(points)).Append('\n');
        }

        return (Write(records.Select(r => r.TemplateName == "Metadata" ? Make($"ink {Num(Ink)}\n{hints}") : r).ToList()), true);
    }

    // ---- inner workings ----

    private List<StageRecord> EmptyLevel() => [Make($"ground ground {Num(GroundHeight)}"), Make($"ink {Num(DefaultInk)}")];

    private void Add(string line) => Change(() =>
    {
        // Items go before the metadata, which ends every document.
        var metadata = records.FindIndex(r => r.TemplateName == "Metadata");
        var made = Make(line);
        if (metadata >= 0)
        {
            records.Insert(metadata, made);
            Selected = metadata;
        }
        else
        {
            records.Add(made);
            Selected = records.Count - 1;
        }
    });

    private void Change(Action change, bool ink = false)
    {
        var before = Document;
        change();
        if (before.AsSpan().SequenceEqual(Document))
        {
            return;
        }

        if (!(ink && lastChangeWasInk && undo.Count > 0))
        {
            undo.Add(before);
        }

        lastChangeWasInk = ink;
        redo.Clear();
        Revision++;
        Changed?.Invoke();
    }

    private bool Step(List<byte[]> from, List<byte[]> to)
    {
        if (from.Count == 0)
        {
            return false;
        }

        to.Add(Document);
        records = StageDocumentReader.ReadAll(from[^1]);
        lastChangeWasInk = false;
        Revision++;
        from.RemoveAt(from.Count - 1);
        if (Selected >= records.Count)
        {
            Selected = -1;
        }

        Changed?.Invoke();
        return true;
    }

    /// <summary>One item made by the stage from one line of the level script.</summary>
    private StageRecord Make(string script)
    {
        var bytes = LevelSource.Build(LevelScript.Expand(script), runtime);
        return StageDocumentReader.ReadAll(bytes)[0];
    }

    private static byte[] Write(IEnumerable<StageRecord> list)
    {
        var writer = new StageDocumentWriter();
        foreach (var record in list)
        {
            writer.Write(record);
        }

        return writer.ToArray();
    }

    private static byte[] WithoutMetadata(IEnumerable<StageRecord> list) => Write(list.Where(r => r.TemplateName != "Metadata"));

    private StageRecord? FindMetadata() => records.Find(r => r.TemplateName == "Metadata");

    private JsonDocument MetadataJson()
    {
        var payload = FindMetadata()?.Payloads.Find(p => p.Key == UserLevels.MetadataKey).Value;
        return JsonDocument.Parse(string.IsNullOrEmpty(payload) ? "{}" : payload);
    }

    /// <summary>The metadata's hints as script lines (kept when the budget changes).</summary>
    private string HintLines()
    {
        var text = new StringBuilder();
        foreach (var stroke in HintStrokes())
        {
            text.Append("hint ").Append(Points(stroke)).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>The metadata's hint strokes in world points, as the hint feature places them.</summary>
    private List<Vector2[]> HintStrokes()
    {
        var strokes = new List<Vector2[]>();
        using var json = MetadataJson();
        if (!json.RootElement.TryGetProperty("hints", out var hints) || hints.ValueKind != JsonValueKind.Array)
        {
            return strokes;
        }

        foreach (var hint in hints.EnumerateArray())
        {
            var origin = hint.TryGetProperty("position", out var position) ? Vec(position) : Vector2.Zero;
            var degrees = hint.TryGetProperty("rotation", out var rotation) ? rotation.GetSingle() : 0f;
            var turn = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f);
            if (hint.TryGetProperty("points", out var points) && points.ValueKind == JsonValueKind.Array)
            {
                strokes.Add(points.EnumerateArray().Select(p => origin + Vector2.Transform(Vec(p), turn)).ToArray());
            }
        }

        return strokes;
    }

    /// <summary>
    /// A level that comes with hint strokes (a finished user level, a copied main level) is proved by them
    /// as long as it stays as it is: they are a solution, and their length is the ink they take.
    /// </summary>
    private void TakeHintsAsProof()
    {
        var strokes = HintStrokes();
        if (strokes.Count == 0)
        {
            Proof = null;
            return;
        }

        var ink = strokes.Sum(s => s.Zip(s.Skip(1), Vector2.Distance).Sum());
        Proof = (WithoutMetadata(records), new UserLevelWin(strokes, ink, MainFlow.StarsFor(Ink, ink)));
    }

    /// <summary>The ground line's points in the world (the flat line of an empty level when there is none).</summary>
    public List<Vector2> GroundPoints()
    {
        var ground = records.Find(r => r.TemplateName == "GroundShape2D");
        if (ground == null)
        {
            return [new(-12, GroundHeight), new(12, GroundHeight)];
        }

        var origin = new Vector2(ground.Position.X, ground.Position.Y);
        var turn = Matrix3x2.CreateRotation(Transform.AngleZ(ground.Rotation) * MathF.PI / 180f);
        return ShapePoints(ground).Select(p => origin + Vector2.Transform(p, turn)).ToList();
    }

    private static List<Vector2> ShapePoints(StageRecord record)
    {
        var result = new List<Vector2>();
        foreach (var (_, payload) in record.Payloads)
        {
            using var json = JsonDocument.Parse(payload);
            if (json.RootElement.ValueKind == JsonValueKind.Object && json.RootElement.TryGetProperty("points", out var points) && points.ValueKind == JsonValueKind.Array)
            {
                result.AddRange(points.EnumerateArray().Select(p => Vec(p.GetProperty("position"))));
            }
        }

        return result;
    }

    private int HitTest(Vector2 p)
    {
        for (var i = records.Count - 1; i >= 0; i--)
        {
            var r = records[i];
            var at = new Vector2(r.Position.X, r.Position.Y);
            var hit = r.TemplateName switch
            {
                "PipeMix" or "Glass" => Vector2.Distance(p, at) < 0.75f,
                "TutorialGuide" => MathF.Abs(p.X - at.X) < 2f && MathF.Abs(p.Y - at.Y) < 0.5f,
                "ItemShape2D" => Inside(p - at, ShapePoints(r), Transform.AngleZ(r.Rotation)),
                _ => false,
            };
            if (hit)
            {
                return i;
            }
        }

        var ground = records.FindIndex(r => r.TemplateName == "GroundShape2D");
        return ground >= 0 && MathF.Abs(p.Y - GroundY(p.X)) < 0.4f ? ground : -1;
    }

    private float GroundY(float x)
    {
        var points = GroundPoints();
        for (var i = 1; i < points.Count; i++)
        {
            if (x <= points[i].X)
            {
                var a = points[i - 1];
                var b = points[i];
                return b.X - a.X < 1e-4f ? b.Y : a.Y + ((b.Y - a.Y) * (x - a.X) / (b.X - a.X));
            }
        }

        return points.Count > 0 ? points[^1].Y : GroundHeight;
    }

    private static bool Inside(Vector2 p, List<Vector2> polygon, float degrees)
    {
        var turn = Matrix3x2.CreateRotation(-degrees * MathF.PI / 180f);
        p = Vector2.Transform(p, turn);
        var inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var (a, b) = (polygon[i], polygon[j]);
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private string NextId(string kind)
    {
        for (var n = 1; ; n++)
        {
            var id = kind + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (!records.Exists(r => r.Id == id))
            {
                return id;
            }
        }
    }

    private static float Area(List<Vector2> points)
    {
        var sum = 0f;
        for (var i = 0; i < points.Count; i++)
        {
            var (a, b) = (points[i], points[(i + 1) % points.Count]);
            sum += (a.X * b.Y) - (b.X * a.Y);
        }

        return sum / 2f;
    }

    private static Vector2 Vec(JsonElement e) =>
        new(e.TryGetProperty("x", out var x) ? x.GetSingle() : 0f, e.TryGetProperty("y", out var y) ? y.GetSingle() : 0f);

    private static string Points(IEnumerable<Vector2> points) => string.Join(", ", points.Select(p => $"{Num(p.X)} {Num(p.Y)}"));

    private static string Num(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
}
