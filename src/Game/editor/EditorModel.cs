using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Tessel;
using Tintrill.Content;
using Tintrill.Kinds;
using Tintrill.Shell;

namespace Tintrill.Editor;

/// <summary>
/// The level being edited and its history: a list of stage records (exactly the document that is saved)
/// and an undo stack of whole documents, so undoing restores the level byte for byte. New items are made
/// from one line of the level script, built by the stage with the game's own item templates, so an item
/// placed here is the item a shipped level would hold. What a tool places, what a press hits and what a
/// selected item offers is its kind's (<see cref="ItemKind"/>). The editor's screen only calls these operations.
/// </summary>
public sealed partial class EditorModel : IKindEditing
{
    public const float GridStep = 0.25f;
    public const float MinInk = 4f;
    public const float MaxInk = 40f;
    public const float DefaultInk = 15f;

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
            records.Add(Make(MetadataKind.Lines(DefaultInk, [])));
        }

        TakeHintsAsProof();
    }

    /// <summary>Raised after every change of the document, the selection or a setting.</summary>
    public event Action? Changed;

    public IReadOnlyList<StageRecord> Records => records;

    /// <summary>The kind a press in the level places, or null: a press selects.</summary>
    public ItemKind? Tool { get; set; }

    /// <summary>Index of the selected record, or −1.</summary>
    public int Selected { get; private set; } = -1;

    public bool Snap { get; set; } = true;

    public string Colour { get; set; } = Palette.Blue;

    public int PipeCount { get; set; } = 50;

    public int CaptionIndex { get; set; }

    /// <summary>The caption the palette offers now.</summary>
    public string CaptionText => Captions[CaptionIndex % Captions.Length];

    float IKindEditing.GridStep => GridStep;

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

    /// <summary>The record's kind by its template, or null for a template no kind describes.</summary>
    public static ItemKind? KindOf(StageRecord record) => ItemKinds.ForRecord(record);

    public StageRecord? SelectedRecord => Selected >= 0 && Selected < records.Count ? records[Selected] : null;

    /// <summary>Whether the selected item's kind offers <paramref name="handle"/> (false with nothing selected).</summary>
    public bool SelectedOffers(KindHandles handle) => SelectedRecord is { } record && Offers(record, handle);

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

    /// <summary>
    /// The tool of <paramref name="kind"/> let go at the last of <paramref name="points"/> (along them, for a
    /// kind placed by its outline). False when the kind refuses the placement; the author is told why.
    /// </summary>
    public bool Place(ItemKind kind, IReadOnlyList<Vector2> points) => points.Count > 0 && kind.Place(this, points);

    /// <summary>Adds the item of one script line before the metadata, which ends every document, and selects it.</summary>
    public void Add(string scriptLine) => Change(() =>
    {
        var metadata = records.FindIndex(IsMetadata);
        var made = Make(scriptLine);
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

    /// <summary>Puts the item of one script line in place of the record at <paramref name="index"/>, or first when it is −1.</summary>
    public void Put(int index, string scriptLine) => Change(() =>
    {
        var made = Make(scriptLine);
        if (index >= 0)
        {
            records[index] = made;
        }
        else
        {
            records.Insert(0, made);
        }
    });

    void IKindEditing.Tell(string textId) => Tell(textId);

    /// <summary>The first id "PREFIX-N" no record has.</summary>
    public string NextId(string prefix)
    {
        for (var n = 1; ; n++)
        {
            var id = prefix + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (!records.Exists(r => r.Id == id))
            {
                return id;
            }
        }
    }

    // ---- selection and changes ----

    /// <summary>Selects the topmost item under a world point (a kind hit last, the ground, after the others), or nothing.</summary>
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
        if (SelectedRecord is not { } record || !Offers(record, KindHandles.Turn))
        {
            return;
        }

        var angle = Transform.AngleZ(record.Rotation) + degrees;
        angle = MathF.Round(((angle % 360f) + 360f) % 360f, 2);
        Change(() => record.Rotation = Transform.RotationZ(angle));
    }

    /// <summary>Removes the selected item, if its kind lets it go (the ground and the metadata stay).</summary>
    public void DeleteSelected()
    {
        if (SelectedRecord is not { } record || !Offers(record, KindHandles.Delete))
        {
            return;
        }

        var index = Selected;
        Change(() => records.RemoveAt(index));
        Selected = -1;
        Changed?.Invoke();
    }

    /// <summary>
    /// Gives the selected item the palette's settings its kind takes (a pipe its colour and drop count, a
    /// cup its colour); the rest of the payload (a copied level's speeds and spreads) stays as it was.
    /// </summary>
    public void ApplyPaletteToSelected()
    {
        if (SelectedRecord is not { } record || KindOf(record) is not { TypeKey: { } typeKey } kind)
        {
            return;
        }

        var index = record.Payloads.FindIndex(p => p.Key == typeKey);
        if (index < 0 || JsonNode.Parse(record.Payloads[index].Value) is not JsonObject payload || !kind.TakePalette(payload, this))
        {
            return;
        }

        var key = record.Payloads[index].Key;
        Change(() => record.Payloads[index] = new KeyValuePair<string, string>(key, payload.ToJsonString()));
    }

    /// <summary>The settings the selected item's kind offers (a seesaw's length, a wheel's motor ...), none with nothing selected.</summary>
    public IReadOnlyList<string> SelectedSettings => SelectedRecord is { } record && KindOf(record) is { } kind ? kind.Settings : [];

    /// <summary>Steps one setting of the selected item down (−1) or up (1) as its kind does; the item stays selected. False when nothing changed.</summary>
    public bool StepSelectedSetting(string setting, int step)
    {
        if (SelectedRecord is not { } record || KindOf(record) is not { } kind || !kind.Settings.Contains(setting))
        {
            return false;
        }

        lastChangeWasInk = false;
        return kind.StepSetting(this, Selected, setting, Math.Sign(step));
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
        var hints = HintStrokes();

        // A slider dragged through many values is one step to undo.
        Change(() => records[index] = Make(MetadataKind.Lines(ink, hints)), ink: true);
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
                records.Add(Make(MetadataKind.Lines(DefaultInk, [])));
            }
        });
        TakeHintsAsProof();
        Selected = -1;
        Changed?.Invoke();
    }

    public bool Undo() => Step(undo, redo, "editor.status.undone");

    public bool Redo() => Step(redo, undo, "editor.status.redone");

    // ---- inner workings ----

    private List<StageRecord> EmptyLevel() => [Make(GroundKind.Line("ground", null, GroundKind.DefaultHeight)), Make(MetadataKind.Lines(DefaultInk, []))];

    private static bool IsMetadata(StageRecord record) => record.TemplateName == ItemKinds.Metadata.Template;

    private static bool Offers(StageRecord record, KindHandles handle) => KindOf(record) is { } kind && kind.Handles.HasFlag(handle);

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

    /// <summary>
    /// Goes back (or on) to a document: the item selected stays selected where that document holds it (by
    /// its id), else nothing is, and the status says what happened rather than what was done last.
    /// </summary>
    private bool Step(List<byte[]> from, List<byte[]> to, string told)
    {
        if (from.Count == 0)
        {
            return false;
        }

        to.Add(Document);
        var selectedId = SelectedRecord is { Id.Length: > 0 } selected && !IsMetadata(selected) ? selected.Id : null;
        records = StageDocumentReader.ReadAll(from[^1]);
        Selected = selectedId == null ? -1 : records.FindIndex(r => r.Id == selectedId);
        Status = (told, []);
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

    private static byte[] WithoutMetadata(IEnumerable<StageRecord> list) => Write(list.Where(r => !IsMetadata(r)));

    private StageRecord? FindMetadata() => records.Find(IsMetadata);

    private JsonDocument MetadataJson()
    {
        var payload = FindMetadata()?.Payloads.Find(p => p.Key == ItemKinds.Metadata.TypeKey).Value;
        return JsonDocument.Parse(string.IsNullOrEmpty(payload) ? "{}" : payload);
    }

    /// <summary>The topmost record whose kind is hit at the point; the kinds hit last (the ground) only where no other is.</summary>
    private int HitTest(Vector2 p)
    {
        for (var i = records.Count - 1; i >= 0; i--)
        {
            if (KindOf(records[i]) is { IsHitLast: false } kind && kind.Hits(records[i], p))
            {
                return i;
            }
        }

        for (var i = 0; i < records.Count; i++)
        {
            if (KindOf(records[i]) is { IsHitLast: true } kind && kind.Hits(records[i], p))
            {
                return i;
            }
        }

        return -1;
    }

    private static string Num(float v) => ScriptLevel.Num(v);
}
