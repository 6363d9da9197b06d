using System.Numerics;
using System.Text.Json.Nodes;
using Tessel;
using Tintrill.Kinds;

namespace Tintrill.Editor;

// The selected item's own handles: the one that sets its parameter (a ball's radius, a gate's travel) and
// the one that links it to another item by id (a switch to the gates and pipes it opens).
public sealed partial class EditorModel
{
    /// <summary>How far above an item that links its link handle sits.</summary>
    public static readonly Vector2 LinkHandleOffset = new(0, 0.8f);

    /// <summary>The world point of the selected item's parameter handle, or null.</summary>
    public Vector2? SelectedHandle => SelectedRecord is { } record && KindOf(record) is { } kind ? kind.HandleAt(record) : null;

    /// <summary>The world point of the selected item's link handle, or null when its kind links nothing.</summary>
    public Vector2? SelectedLinkHandle => SelectedRecord is { } record && Offers(record, KindHandles.Link) ? Kinds.KindShapes.At(record) + LinkHandleOffset : null;

    /// <summary>Every link of the level: the record that links and the record it names, by index (a name no record has is left out).</summary>
    public IEnumerable<(int From, int To)> LinkPairs()
    {
        for (var i = 0; i < records.Count; i++)
        {
            if (KindOf(records[i]) is not { } kind)
            {
                continue;
            }

            foreach (var id in kind.Links(records[i]))
            {
                var to = records.FindIndex(r => r.Id == id);
                if (to >= 0)
                {
                    yield return (i, to);
                }
            }
        }
    }

    /// <summary>How near its handle a release counts as a click on it.</summary>
    public const float HandleClick = 0.12f;

    /// <summary>
    /// The parameter handle let go at a world point: the selected item takes the parameter it gives, or,
    /// let go where it was pressed, its kind's next setting (a surface, plate or bucket); one step to undo.
    /// </summary>
    public bool DragSelectedHandle(Vector2 world)
    {
        if (SelectedRecord is not { } record || KindOf(record) is not { } kind)
        {
            return false;
        }

        if (kind.HandleAt(record) is { } handle && Vector2.Distance(handle, world) < HandleClick && kind.TypeKey is { } key)
        {
            var payload = Payload(record, key);
            if (!kind.TakeHandleClick(payload))
            {
                return false;
            }

            Change(() => SetPayload(record, key, payload));
            return true;
        }

        if (kind.DragHandle(record, world, this) is not { } line)
        {
            return false;
        }

        var index = Selected;
        Put(index, line);
        Selected = index;
        Changed?.Invoke();
        return true;
    }

    /// <summary>
    /// The link handle let go on another item: the selected item links it (its payload's "links" gains the
    /// item's id) or, when it already did, unlinks it; the item linked takes note (a pipe gets its valve,
    /// and loses it with its last link). Refused, the author told why, on nothing or on an item it cannot link.
    /// </summary>
    public bool LinkSelected(Vector2 world)
    {
        if (SelectedRecord is not { } from || KindOf(from) is not { TypeKey: { } fromKey } kind)
        {
            return false;
        }

        var at = HitTest(world);
        if (at < 0 || at == Selected || !kind.CanLinkTo(from, records[at]) || records[at].Id.Length == 0)
        {
            Tell("editor.status.link_refused");
            return false;
        }

        var target = records[at];
        var payload = Payload(from, fromKey);
        var links = payload["links"] as JsonArray ?? [];
        var old = links.FirstOrDefault(l => l?.GetValue<string>() == target.Id);
        var linked = old == null;
        if (old == null)
        {
            links.Add(target.Id);
        }
        else
        {
            links.Remove(old);
        }

        payload["links"] = links.DeepClone();
        var stillLinked = linked || records.Where(r => r != from).Any(r => KindOf(r)?.Links(r).Contains(target.Id) == true);
        Change(() =>
        {
            SetPayload(from, fromKey, payload);
            if (KindOf(target) is { TypeKey: { } targetKey } targetKind)
            {
                var targetPayload = Payload(target, targetKey);
                if (targetKind.TakeLink(targetPayload, stillLinked))
                {
                    SetPayload(target, targetKey, targetPayload);
                }
            }
        });
        Tell(linked ? "editor.status.linked" : "editor.status.unlinked");
        return true;
    }

    private static JsonObject Payload(StageRecord record, string key) => Kinds.KindShapes.PayloadObject(record, key);

    private static void SetPayload(StageRecord record, string key, JsonObject payload)
    {
        var index = record.Payloads.FindIndex(p => p.Key == key);
        if (index >= 0)
        {
            record.Payloads[index] = new KeyValuePair<string, string>(key, payload.ToJsonString());
        }
    }
}
