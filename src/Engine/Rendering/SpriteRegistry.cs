using Engine.Core;

namespace Engine.Rendering;

/// <summary>The sprites of one game by name; the game fills it with its art at start.</summary>
public sealed class SpriteRegistry
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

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

    public void Register(Sprite sprite) => sprites[sprite.Name] = sprite;

    public bool Contains(string name) => sprites.ContainsKey(name);

    /// <summary>The sprite, or null (a missing name is logged once by the drawer, never thrown).</summary>
    public Sprite? Find(string? name) => name != null && sprites.TryGetValue(name, out var s) ? s : null;
}
