using Engine.Core;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// The game's item kinds, one line each: a new kind is its folder and its line here. The order is the
/// level script's list of keywords in its messages and the order of the editor's tools.
/// </summary>
public static class ItemKinds
{
    public static readonly MetadataKind Metadata = new();
    public static readonly GroundKind Ground = new();
    public static readonly BlockKind Block = new();
    public static readonly PipeKind Pipe = new();
    public static readonly CupKind Cup = new();
    public static readonly CaptionKind Caption = new();
    public static readonly SeesawKind Seesaw = new();
    public static readonly WheelKind Wheel = new();
    public static readonly PlatformKind Platform = new();

    public static readonly SwitchKind Switch = new();
    public static readonly GateKind Gate = new();
    public static readonly BallKind Ball = new();
    public static readonly CrateKind Crate = new();

    public static readonly FilterKind Filter = new();
    public static readonly FanKind Fan = new();
    public static readonly PortalKind Portal = new();
    public static readonly SpongeKind Sponge = new();
    public static readonly DrainKind Drain = new();

    public static readonly IReadOnlyList<ItemKind> All = [Metadata, Ground, Block, Pipe, Cup, Caption, Seesaw, Wheel, Platform, Switch, Gate, Ball, Crate, Filter, Fan, Portal, Sponge, Drain];

    private static readonly Dictionary<string, ItemKind> ByTemplate = All.ToDictionary(k => k.Template, StringComparer.Ordinal);

    private static readonly Dictionary<string, ItemKind> ByKeyword = All.SelectMany(k => k.Keywords.Select(w => (w, k))).ToDictionary(p => p.w, p => p.k, StringComparer.Ordinal);

    /// <summary>Every keyword of the level script, in the kinds' order.</summary>
    public static IEnumerable<string> Keywords => All.SelectMany(k => k.Keywords);

    /// <summary>The kind of a record's or an item's template name, or null for a template no kind describes.</summary>
    public static ItemKind? ForTemplate(string template) => ByTemplate.GetValueOrDefault(template);

    public static ItemKind? ForRecord(StageRecord record) => ForTemplate(record.TemplateName);

    /// <summary>The kind of a level script line's first word, or null.</summary>
    public static ItemKind? ForKeyword(string keyword) => ByKeyword.GetValueOrDefault(keyword);

    /// <summary>Registers the templates and art of the kinds that bring their own.</summary>
    public static void Register(Runtime runtime)
    {
        foreach (var kind in All)
        {
            kind.Register(runtime);
        }
    }
}
