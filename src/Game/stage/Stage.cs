using System.Globalization;
using System.Numerics;
using Engine.Core;

namespace Tessel;

/// <summary>
/// Root of a level's content. Reads a level document into live items under itself, makes the level
/// ready (the flow first, then every item), and writes a document back from the items under it.
/// </summary>
public sealed class Stage : Component
{
    /// <summary>Folder of the item templates that level documents and level sources name.</summary>
    public const string ItemsPath = "Items/";

    /// <summary>Folder of the flow templates, one per level type ("Flows/main").</summary>
    public const string FlowsPath = "Flows/";

    private readonly Dictionary<string, Item> itemDict = new(StringComparer.Ordinal);
    private readonly List<ISerializableItem> serializableItemList = [];
    private CultureInfo? customCulture;

    /// <summary>Authoring setting kept with the stage; play never reads it.</summary>
    public string EditorLevelType { get; set; } = "";

    /// <summary>Authoring setting kept with the stage; play never reads it.</summary>
    public Vector3 GridSize { get; set; } = Vector3.One;

    public bool IsReady { get; private set; }

    public Flow? Flow { get; private set; }

    /// <summary>
    /// Installs the number format used for documents and payloads on the calling thread: the user's
    /// culture with "." as the decimal separator. It stays installed afterwards.
    /// </summary>
    public void ApplyCustomCulture()
    {
        if (customCulture == null)
        {
            var copy = (CultureInfo)CultureInfo.CurrentCulture.Clone();
            copy.NumberFormat.NumberDecimalSeparator = ".";
            customCulture = copy;
        }

        CultureInfo.CurrentCulture = customCulture;
    }

    public void Initialize(Flow? flow)
    {
        Flow = flow;
        flow?.OnInitialized();
    }

    /// <summary>
    /// Reads a whole level document and spawns its items. A broken document, an unknown template, a
    /// repeated type key or a key naming a component without a payload stop the reading with a
    /// <see cref="StageDocumentException"/>; the items spawned before stay.
    /// </summary>
    public void Deserialize(byte[] data, Func<string, Transform, Item?> instantiate)
    {
        ApplyCustomCulture();
        var reader = new StageDocumentReader(data);
        while (reader.TryRead(out var record))
        {
            SpawnItem(record, instantiate);
        }

        Flow?.OnDeserialized();
    }

    public void Ready()
    {
        IsReady = true;
        Flow?.OnReady();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            serializableItemList.Clear();
            t.GetChild(i).Entity.GetComponents(serializableItemList);
            foreach (var s in serializableItemList)
            {
                s.OnStageReady();
            }
        }

        serializableItemList.Clear();
    }

    public Item? FindItemByID(string id) => itemDict.TryGetValue(id, out var item) ? item : null;

    /// <summary>Writes a level document from every active item under the stage, in hierarchy order.</summary>
    public byte[] Serialize()
    {
        ApplyCustomCulture();
        var writer = new StageDocumentWriter();
        var items = new List<Item>();
        Entity.GetComponentsInChildren(items);
        foreach (var item in items)
        {
            if (!item.IsActiveAndEnabled)
            {
                continue;
            }

            item.OnValidate();
            var t = item.Transform;
            var record = new StageRecord
            {
                TemplateName = item.Entity.Name,
                Id = item.Id,
                Position = t.LocalPosition,
                Rotation = t.LocalRotation,
                Scale = t.LocalScale,
            };
            serializableItemList.Clear();
            item.Entity.GetComponents(serializableItemList);
            for (var i = serializableItemList.Count - 1; i >= 0; i--)
            {
                if (string.IsNullOrEmpty(serializableItemList[i].Serialize()))
                {
                    serializableItemList.RemoveAt(i);
                }
            }

            foreach (var s in serializableItemList)
            {
                record.Payloads.Add(new KeyValuePair<string, string>(s.GetType().FullName!, s.Serialize() ?? ""));
            }

            writer.Write(record);
        }

        serializableItemList.Clear();
        return writer.ToArray();
    }

    protected override void OnDestroy()
    {
        if (Flow != null && Flow.IsAlive)
        {
            Runtime.DestroyImmediate(Flow.Entity);
        }
    }

    private void SpawnItem(StageRecord record, Func<string, Transform, Item?> instantiate)
    {
        if (RecordPlacement.FindFault(record) is { } fault)
        {
            throw new StageDocumentException($"the item \"{record.Id}\" ({record.TemplateName}) cannot be placed: {fault}", record.Offset);
        }

        Item? item;
        try
        {
            item = instantiate(record.TemplateName, Transform);
        }
        catch (Exception e) when (e is not StageDocumentException)
        {
            throw new StageDocumentException($"the template \"{record.TemplateName}\" could not be made: {e.Message}", record.Offset, e);
        }

        if (item == null)
        {
            throw new StageDocumentException($"there is no item template \"{record.TemplateName}\"", record.Offset);
        }

        item.Entity.Name = record.TemplateName;
        item.id = record.Id;
        var t = item.Transform;
        t.LocalPosition = record.Position;
        t.LocalRotation = record.Rotation;
        t.LocalScale = record.Scale;

        foreach (var (key, payload) in record.Payloads)
        {
            var component = FindComponentByTypeName(item.Entity, key);
            if (component == null)
            {
                continue;
            }

            if (component is not ISerializableItem serializable)
            {
                throw new StageDocumentException($"the type key \"{key}\" names a component that carries no payload", record.Offset);
            }

            serializable.Stage = this;
            try
            {
                serializable.Deserialize(payload);
            }
            catch (Exception e)
            {
                throw new StageDocumentException($"the payload of {key} on \"{record.TemplateName}\" could not be read: {e.Message}", record.Offset, e);
            }

            serializable.OnValidate();
            if (IsReady)
            {
                serializable.OnStageReady();
            }
        }

        if (record.Id.Length > 0)
        {
            itemDict[record.Id] = item;
        }

        Flow?.OnItemSpawned(item);
    }

    private static Component? FindComponentByTypeName(Entity entity, string fullName)
    {
        foreach (var c in entity.Components)
        {
            if (!c.IsDestroyed && c.GetType().FullName == fullName)
            {
                return c;
            }
        }

        return null;
    }
}
