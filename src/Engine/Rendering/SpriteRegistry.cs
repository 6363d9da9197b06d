using Engine.Core;

namespace Engine.Rendering;

/// <summary>The sprites of one game by name; the game fills it with its art at start.</summary>
public sealed class SpriteRegistry
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> removed = [];

    public static SpriteRegistry Of(Runtime runtime)
    {
        var registry = runtime.GetService<SpriteRegistry>();
        if (registry == null)
        {
            registry = new SpriteRegistry();
            SpriteArt.RegisterBasics(registry);
            runtime.SetService(registry);
        }

        return registry;
    }

    public int Count => sprites.Count;

    /// <summary>Rises with each sprite registered or taken out: a name may now draw another picture.</summary>
    public int Version { get; private set; }

    public void Register(Sprite sprite)
    {
        sprites[sprite.Name] = sprite;
        Version++;
    }

    public bool Contains(string name) => sprites.ContainsKey(name);

    /// <summary>Takes a sprite out (a picture loaded at run time and let go); the backend releases its texture.</summary>
    public bool Remove(string name)
    {
        if (!sprites.Remove(name, out var sprite))
        {
            return false;
        }

        removed.Add(sprite);
        Version++;
        return true;
    }

    /// <summary>Hands over the sprites removed since the last call, for the backend to release their textures.</summary>
    public void TakeRemoved(List<Sprite> into)
    {
        into.AddRange(removed);
        removed.Clear();
    }

    /// <summary>The sprite, or null (a missing name is logged once by the drawer, never thrown).</summary>
    public Sprite? Find(string? name) => name != null && sprites.TryGetValue(name, out var s) ? s : null;
}
