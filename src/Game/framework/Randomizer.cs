using Engine.Core;

namespace Ostra;

/// <summary>
/// A weighted random choice: an item's chance is its weight over the total. Draws come from the running
/// game's random generator (so a seeded game draws the same), or from the one given.
/// </summary>
public sealed class Randomizer<T>
{
    private readonly GameRandom? random;

    public Randomizer(GameRandom? random = null) => this.random = random;

    /// <summary>Sum of the weights of the items held.</summary>
    public float TotalWeight;

    /// <summary>The items in the order they were added.</summary>
    public List<Item> Items = [];

    public void AddItem(Item item)
    {
        if (!float.IsFinite(item.weight) || item.weight < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(item), item.weight, "A weight is a finite number of at least 0.");
        }

        Items.Add(item);
        TotalWeight += item.weight;
    }

    public void AddItem(T data, float weight) => AddItem(new Item(data, weight));

    /// <summary>Removes the first item whose data equals <paramref name="value"/>; nothing changes without one.</summary>
    public void RemoveItem(T value)
    {
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < Items.Count; i++)
        {
            if (comparer.Equals(Items[i].data, value))
            {
                Items.RemoveAt(i);

                // Summed afresh rather than subtracted, so removals leave no rounding behind (all gone is exactly 0).
                TotalWeight = 0f;
                foreach (var item in Items)
                {
                    TotalWeight += item.weight;
                }

                return;
            }
        }
    }

    /// <summary>One weighted draw; the empty value of <typeparamref name="T"/> when the total is 0 or nothing is held.</summary>
    public T? Get()
    {
        if (TotalWeight == 0f || Items.Count == 0)
        {
            return default;
        }

        var generator = random ?? Runtime.Current?.Random ?? throw new InvalidOperationException("No game is running to draw from; give the randomizer a generator.");
        return Pick(generator.Range(0f, TotalWeight));
    }

    /// <summary>The item a draw of <paramref name="r"/> (0 to the total) picks: the first whose running sum passes r, else the last.</summary>
    public T? Pick(float r)
    {
        if (TotalWeight == 0f || Items.Count == 0)
        {
            return default;
        }

        var sum = 0f;
        foreach (var item in Items)
        {
            sum += item.weight;
            if (r < sum)
            {
                return item.data;
            }
        }

        return Items[^1].data;
    }

    /// <summary>One item with its weight.</summary>
    public readonly record struct Item(T data, float weight);
}
