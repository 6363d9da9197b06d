using Engine.Core;

namespace Ostra;

/// <summary>
/// A pool of reusable items of any kind. Four operations given at construction say how an item is
/// made, handed out, taken back and destroyed; idle items wait on a last-in-first-out stack.
/// </summary>
public sealed class Pool<T>
{
    private readonly ConstructorDelegate constructor;
    private readonly OnGetDelegate onGet;
    private readonly OnRecycleDelegate onRecycle;
    private readonly OnDisposeDelegate onDispose;
    private readonly Stack<T> bin = new();

    // The bin's items once more, so a second return of the same item is found without walking the bin.
    private readonly HashSet<T> inBin = [];

    public Pool(ConstructorDelegate constructor, OnGetDelegate onGet, OnRecycleDelegate onRecycle, OnDisposeDelegate onDispose)
    {
        this.constructor = constructor;
        this.onGet = onGet;
        this.onRecycle = onRecycle;
        this.onDispose = onDispose;
    }

    public delegate T ConstructorDelegate();

    public delegate void OnGetDelegate(T item);

    public delegate void OnRecycleDelegate(T item);

    public delegate void OnDisposeDelegate(T item);

    /// <summary>The idle items, the most recently recycled on top.</summary>
    public IReadOnlyCollection<T> Bin => bin;

    /// <summary>Makes <paramref name="count"/> items ahead of need and puts them in the bin.</summary>
    public void Fill(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var item = constructor();
            onRecycle(item);
            bin.Push(item);
            inBin.Add(item);
        }
    }

    /// <summary>Hands out the most recently recycled item, or a new one when the bin is empty.</summary>
    public T Get()
    {
        T item;
        if (bin.Count > 0)
        {
            item = bin.Pop();
            inBin.Remove(item);
        }
        else
        {
            item = constructor();

            // A new scene object wakes while it is made and may go back at once (an effect of no
            // duration); it is being handed out now, so it must not stay in the bin as well.
            if (inBin.Remove(item))
            {
                TakeOutOfBin(item);
            }
        }

        onGet(item);
        return item;
    }

    /// <summary>
    /// Takes an item back. An item that is already in the bin is refused with an error in the log, so it
    /// is never handed out twice. Returns whether the item was taken.
    /// </summary>
    public bool Recycle(T item)
    {
        if (!inBin.Add(item))
        {
            Log.Error($"Pool of {typeof(T).Name}: \"{item}\" is already in the bin; the second return is refused.");
            return false;
        }

        onRecycle(item);
        bin.Push(item);
        return true;
    }

    private void TakeOutOfBin(T item)
    {
        if (bin.Peek() is { } top && EqualityComparer<T>.Default.Equals(top, item))
        {
            bin.Pop();
            return;
        }

        var kept = bin.Where(other => !EqualityComparer<T>.Default.Equals(other, item)).Reverse().ToArray();
        bin.Clear();
        foreach (var other in kept)
        {
            bin.Push(other);
        }
    }

    /// <summary>Destroys every idle item; items handed out are left alone. The pool stays usable.</summary>
    public void Dispose()
    {
        while (bin.Count > 0)
        {
            var item = bin.Pop();
            inBin.Remove(item);
            onDispose(item);
        }
    }
}
