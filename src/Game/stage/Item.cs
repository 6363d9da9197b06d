using Engine.Core;

namespace Tessel;

/// <summary>Base of every object placed in a level; carries the item's id within its document.</summary>
public class Item : Component
{
    internal string id = "";

    /// <summary>The id within the level document; may be empty. Only the stage sets it.</summary>
    public string Id => id;

    /// <summary>Names an entity by the level item it belongs to, for messages: item "cup" (Glass); else by its own name.</summary>
    public static string Describe(Entity entity)
    {
        for (var t = entity.Transform; t != null; t = t.Parent)
        {
            if (t.Entity.GetComponent<Item>() is { } item)
            {
                return $"item \"{item.Id}\" ({item.Entity.Name})";
            }
        }

        return $"'{entity.Name}'";
    }

    /// <summary>
    /// Validation step. An authoring copy named "Glass (2)" becomes "Glass": the name is cut at its
    /// first blank.
    /// </summary>
    public virtual void OnValidate()
    {
        var blank = Entity.Name.IndexOf(' ');
        if (blank >= 0)
        {
            Entity.Name = Entity.Name[..blank];
        }
    }
}
