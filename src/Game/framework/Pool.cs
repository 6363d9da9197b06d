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
        }
    }

    /// <summary>Hands out the most recently recycled item, or a new one when the bin is empty.</summary>
    public T Get()
    {
        var item = bin.Count > 0 ? bin.Pop() : constructor();
        onGet(item);
        return item;
    }

    /// <summary>Takes an item back. Recycling an item twice is not detected.</summary>
    public void Recycle(T item)
    {
        onRecycle(item);
        bin.Push(item);
    }

    /// <summary>Destroys every idle item; items handed out are left alone. The pool stays usable.</summary>
    public void Dispose()
    {
        while (bin.Count > 0)
        {
            onDispose(bin.Pop());
        }
    }
}
