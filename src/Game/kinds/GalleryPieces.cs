using System.Numerics;
using Engine.Core;
using Tessel;
using Tintrill.Content;
using Tintrill.Water;

namespace Tintrill.Kinds;

/// <summary>
/// The switches, gates, loose objects and surfaces in the gallery, between the cups and the block: a row
/// of ice, rubber and sticky blocks with a ball bouncing on the rubber one, a plate waiting and one held
/// down by a crate (its lamp green), a gate with its groove, and a bucket with water in it.
/// </summary>
public static class GalleryPieces
{
    public static void Add(Scene scene)
    {
        var runtime = scene.Runtime;
        string[] surfaces = [Surface.Ice, Surface.Rubber, Surface.Sticky];
        for (var i = 0; i < surfaces.Length; i++)
        {
            var block = Spawn(scene, GroundContent.BlockTemplate, new Vector2(-0.3f + (i * 0.9f), 1.0f));
            block?.GetComponent<Items.ItemShape2D>()?.Deserialize(BlockPayload(0.84f, 0.5f, surfaces[i]));
        }

        Spawn<BallItem>(scene, BallArt.Template, new Vector2(0.6f, 2.1f), "{\"radius\":0.2,\"density\":4}")?.StartMoving();
        Spawn<SwitchItem>(scene, SwitchArt.Template, new Vector2(-0.2f, -0.1f), "{\"style\":\"plate\",\"width\":0.9,\"weight\":1,\"links\":[]}");
        Spawn<SwitchItem>(scene, SwitchArt.Template, new Vector2(1.2f, -0.1f), "{\"style\":\"plate\",\"width\":0.9,\"weight\":1,\"links\":[]}");
        Spawn<CrateItem>(scene, CrateArt.Template, new Vector2(1.2f, 0.34f), "{\"width\":0.6,\"height\":0.6,\"density\":3}")?.StartMoving();
        Spawn<GateItem>(scene, GateArt.Template, new Vector2(-0.3f, -1.25f), "{\"width\":0.2,\"height\":1.4,\"travel\":{\"x\":0,\"y\":0.9},\"swing\":0,\"speed\":1}");
        Spawn<SwitchItem>(scene, SwitchArt.Template, new Vector2(1.0f, -1.35f), "{\"style\":\"bucket\",\"width\":0.9,\"weight\":5,\"links\":[]}");
        var colors = runtime.Assets.Load<ColorTemplate>(Palette.AssetPath)!;
        var blue = Array.IndexOf(colors.ColorNames, Palette.Blue);
        for (var i = 0; i < 8; i++)
        {
            WaterDemo.AddDrop(runtime, new Vector2(0.78f + ((i % 4) * 0.15f), -1.5f + ((i / 4) * 0.17f)), blue, colors.GetColorFromName(Palette.Blue), seen: true, scene: scene);
        }
    }

    /// <summary>A rounded block's payload, w by h, with a surface.</summary>
    private static string BlockPayload(float w, float h, string surface)
    {
        var (x, y) = (w / 2f, h / 2f);
        string P(float px, float py) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{{\"tangentMode\":0,\"position\":{{\"x\":{px},\"y\":{py}}},\"leftTangent\":{{\"x\":0,\"y\":0}},\"rightTangent\":{{\"x\":0,\"y\":0}}}}");
        return $"{{\"outlineProfile\":\"BlockOutline\",\"fillProfile\":\"BlockFill\",\"points\":[{P(-x, y)},{P(x, y)},{P(x, -y)},{P(-x, -y)}],\"surface\":\"{surface}\"}}";
    }

    private static Entity? Spawn(Scene scene, string template, Vector2 at)
    {
        var entity = scene.Runtime.Assets.Instantiate(template, null, scene);
        if (entity != null)
        {
            entity.Transform.Position = new Vector3(at, 0);
        }

        return entity;
    }

    private static T? Spawn<T>(Scene scene, string template, Vector2 at, string payload)
        where T : Item, ISerializableItem
    {
        var item = Spawn(scene, template, at)?.GetComponent<T>();
        item?.Deserialize(payload);
        return item;
    }
}
