using Ostra;
using Tessel;

namespace Tintrill;

/// <summary>
/// The flow of the level type "main". On creation it makes the default spawner over its own transform
/// with one pool per template path in <see cref="Spawnables"/>; while the stage spawns the level it
/// collects the items.
/// </summary>
public class MainFlow : Flow
{
    private readonly List<Item> items = [];

    /// <summary>Template paths of the pooled objects; set by the flow's template before creation.</summary>
    public List<string> Spawnables { get; } = [];

    /// <summary>The items of the level in spawn order.</summary>
    public IReadOnlyList<Item> Items => items;

    public Spawner? Spawner { get; private set; }

    public override void OnItemSpawned(Item item)
    {
        if (item != null)
        {
            items.Add(item);
        }
    }

    protected override void Awake()
    {
        Spawner = new Spawner(Transform).SetAsDefault();
        foreach (var path in Spawnables)
        {
            Spawner.AddPool(path);
        }
    }
}
