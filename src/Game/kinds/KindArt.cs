using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>What the kinds' own art shares: pictures painted from a distance field in the game's outlined style, and sprites on child objects.</summary>
internal static class KindArt
{
    /// <summary>The layer of the loose objects, switches and gates: with the solid things, in front of the water.</summary>
    public const string Layer = GroundContent.SolidLayer;

    /// <summary>Registers a picture (once per game) painted from a signed distance in its pixels, outlined and softly shaded.</summary>
    public static void Add(Runtime runtime, string name, int width, int height, Func<float, float, float> distance, Color fill, float outline = 6f, float shade = 0.15f)
    {
        var sprites = SpriteRegistry.Of(runtime);
        if (!sprites.Contains(name))
        {
            sprites.Register(new Sprite(name, width, height, (p, w, h) => SpriteArt.Paint(p, w, h, distance, fill, outline, SpriteArt.Outline, shade)));
        }
    }

    /// <summary>A sprite on a child object of <paramref name="parent"/>.</summary>
    public static SpriteRenderer Child(Transform parent, string name, string sprite, Vector2 size, Vector2 at, int order, Color? color = null)
    {
        var entity = parent.Entity.Runtime.CreateEntity(name, parent);
        entity.Transform.LocalPosition = new Vector3(at, 0);
        var renderer = entity.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Size = size;
        renderer.SortingLayerName = Layer;
        renderer.SortingOrder = order;
        if (color is { } c)
        {
            renderer.Color = c;
        }

        return renderer;
    }

    /// <summary>A rounded box's signed distance in a picture of <paramref name="w"/> by <paramref name="h"/> pixels, centred.</summary>
    public static float Box(float x, float y, float w, float h, float radius) =>
        SpriteArt.RoundedBoxDistance(x - (w / 2f), y - (h / 2f), (w / 2f) - 1f, (h / 2f) - 1f, radius);
}
