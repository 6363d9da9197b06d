using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Core;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// Everything the game knows of one kind of level item, in one place: its template and type key in the
/// document, its lines of the level script (keywords, parser and writer), its editor tool (gesture, icon,
/// hit shape, handles, label texts) and what the level flow must know of it (does it pour, is it
/// judged). The level script, the editor and the flow read these; a new kind is one folder with its
/// descriptor (and its item, template and art when they are new) and one line in <see cref="ItemKinds"/>.
/// </summary>
public abstract class ItemKind
{
    /// <summary>The kind's name in the editor: its button "Tool NAME" and its texts "editor.tool.name", "editor.status.name".</summary>
    public abstract string Name { get; }

    /// <summary>The item template under <see cref="Stage.ItemsPath"/>, which is also the record's template name in documents.</summary>
    public abstract string Template { get; }

    /// <summary>The type key of the item's payload in documents (its component's full name), or null for a kind without one.</summary>
    public abstract string? TypeKey { get; }

    /// <summary>The level script's words that start a line of this kind ("pipe"; a block has "block" and "poly").</summary>
    public virtual IReadOnlyList<string> Keywords => [];

    /// <summary>Whether the flow opens it at the start of the simulation and waits for it to run dry (an <see cref="IPouringItem"/>).</summary>
    public virtual bool Pours => false;

    /// <summary>Whether the flow judges the level by it: all of them smiling wins (an <see cref="IJudgedItem"/>).</summary>
    public virtual bool Judged => false;

    /// <summary>How the editor's tool for this kind places it; <see cref="KindGesture.None"/> for a kind with no tool.</summary>
    public virtual KindGesture Gesture => KindGesture.None;

    /// <summary>A sprite shown on the tool's button beside its label, or null for a label alone.</summary>
    public virtual string? Icon => null;

    /// <summary>What the editor lets the author do with a selected item of this kind.</summary>
    public virtual KindHandles Handles => KindHandles.Move | KindHandles.Turn | KindHandles.Delete | KindHandles.Ring;

    /// <summary>Whether the editor's hit test looks at this kind only after every other item (the ground under everything).</summary>
    public virtual bool IsHitLast => false;

    /// <summary>The text id of the tool's button.</summary>
    public string ToolText => "editor.tool." + Name.ToLowerInvariant();

    /// <summary>The text id of the status after an item is placed.</summary>
    public string PlacedText => "editor.status." + Name.ToLowerInvariant();

    /// <summary>Registers the kind's own templates and art, for kinds whose template no other subsystem makes.</summary>
    public virtual void Register(Runtime runtime)
    {
    }

    /// <summary>Reads one line of the level script that starts with <paramref name="keyword"/> (already read) into the level.</summary>
    public virtual void Parse(string keyword, ScriptWords words, ScriptLevel level) =>
        throw new FormatException($"\"{keyword}\" is no line of {Name}");

    /// <summary>After the last line: a kind that gathers lines into one item (the metadata) adds it here.</summary>
    public virtual void Finish(ScriptLevel level)
    {
    }

    /// <summary>
    /// The editor's tool let go at the last point of <paramref name="points"/> (the whole outline for
    /// <see cref="KindGesture.Outline"/>): writes the item's script line and hands it to the editor.
    /// False when the placement is refused (the author is told why).
    /// </summary>
    public virtual bool Place(IKindEditing editing, IReadOnlyList<Vector2> points) => false;

    /// <summary>Whether a world point hits the item of <paramref name="record"/> in the editor.</summary>
    public virtual bool Hits(StageRecord record, Vector2 world) => false;

    /// <summary>The settings the editor offers for a selected item of this kind, each stepped down or up (labelled "editor.setting.NAME").</summary>
    public virtual IReadOnlyList<string> Settings => [];

    /// <summary>
    /// Steps one of the <see cref="Settings"/> of the record at <paramref name="index"/> down (−1) or up (1),
    /// round to the other end past the last value: the kind writes the item's script line anew and puts it
    /// in the record's place. False when nothing changed.
    /// </summary>
    public virtual bool StepSetting(IKindEditing editing, int index, string setting, int step) => false;

    /// <summary>A setting's value as the editor shows it under its name ("3", "left", "off").</summary>
    public virtual string SettingValue(StageRecord record, string setting) => "";

    /// <summary>Gives a selected item's payload the editor palette's settings; false when the palette means nothing to the kind.</summary>
    public virtual bool TakePalette(JsonObject payload, IKindEditing editing) => false;

    /// <summary>The ids of the records this one is linked to by its payload's "links" (a switch to the gates and pipes it opens, a portal to its twin).</summary>
    public virtual IEnumerable<string> Links(StageRecord record) => [];

    /// <summary>Whether a record of this kind may be the far end of a link from <paramref name="from"/> (a gate or a pipe, for a switch).</summary>
    public virtual bool CanLinkTo(StageRecord from, StageRecord target) => false;

    /// <summary>
    /// An item of this kind was linked to by another (or, <paramref name="linked"/> false, lost its last link):
    /// its payload takes note (a pipe gets a valve); false when nothing changes.
    /// </summary>
    public virtual bool TakeLink(JsonObject payload, bool linked) => false;

    /// <summary>The record's script line as it stands (the level script's writer of the kind), or null for a kind written otherwise.</summary>
    public virtual string? Line(StageRecord record) => null;

    /// <summary>The world point of the handle that sets a selected item's parameter (a ball's rim, a gate's travel), or null for none.</summary>
    public virtual Vector2? HandleAt(StageRecord record) => null;

    /// <summary>The parameter handle let go at a world point: the item's script line with the parameter set from it, or null to leave it.</summary>
    public virtual string? DragHandle(StageRecord record, Vector2 world, IKindEditing editing) => null;

    /// <summary>
    /// The parameter handle pressed and let go where it is: the payload takes the kind's next setting (a
    /// block's or the ground's next surface, a switch's plate or bucket, a gate's slide or swing); false for none.
    /// </summary>
    public virtual bool TakeHandleClick(JsonObject payload) => false;

    /// <summary>The next surface after the payload's: none, ice, rubber, sticky, none again.</summary>
    protected static void NextSurface(JsonObject payload)
    {
        var now = payload["surface"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
        var next = ((IList<string>)Surface.Names).IndexOf(now) + 1;
        if (next < Surface.Names.Count)
        {
            payload["surface"] = Surface.Names[next];
        }
        else
        {
            payload.Remove("surface");
        }
    }
}
