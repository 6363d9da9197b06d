using Engine.Core;

namespace Tessel;

/// <summary>The rules of one level type; hears the stage's lifecycle. Every hook does nothing by default.</summary>
public class Flow : Component
{
    /// <summary>The stage has bound this flow.</summary>
    public virtual void OnInitialized()
    {
    }

    /// <summary>The stage has become ready; runs before any item hears of it.</summary>
    public virtual void OnReady()
    {
    }

    /// <summary>The last record of the document has been read.</summary>
    public virtual void OnDeserialized()
    {
    }

    /// <summary>Kept for level types that react to a retry; the main game does not call it.</summary>
    public virtual void OnRetry()
    {
    }

    /// <summary>One item has been created, placed and filled.</summary>
    public virtual void OnItemSpawned(Item item)
    {
    }
}
