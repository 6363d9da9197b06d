using System.Numerics;
using Engine.Core;
using Tessel;
using Tintrill.Items;
using Tintrill.Water;

namespace Tintrill.Kinds;

/// <summary>
/// The water pieces placed by hand, as a level document would place them (template, place, turn, payload),
/// and one basin where all of them work at once: a fan stirring the water, and over it two streams, one
/// through a filter and a portal pair, one onto a sponge, which a drain takes away under them. The benchmark and the tests start here.
/// </summary>
public static class PiecesDemo
{
    public const float BasinWidth = 8f;

    public const float BasinHeight = 8f;

    /// <summary>An item of a kind from its template at a point, turned, given its payload.</summary>
    public static T Add<T>(Runtime runtime, ItemKind kind, Vector2 at, float degrees, string payload, Scene? scene = null)
        where T : Item
    {
        var entity = runtime.Assets.Instantiate(Stage.ItemsPath + kind.Template, null, scene)
            ?? throw new InvalidOperationException($"no template {kind.Template}");
        entity.Transform.Position = new Vector3(at, 0);
        entity.Transform.LocalRotation = Transform.RotationZ(degrees);
        var item = entity.GetComponent<T>() ?? throw new InvalidOperationException($"{kind.Template} makes no {typeof(T).Name}");
        ((ISerializableItem)item).Deserialize(payload);
        return item;
    }

    /// <summary>The pieces' templates and art, for a world made without the whole game's content.</summary>
    public static void Register(Runtime runtime)
    {
        foreach (ItemKind kind in (ItemKind[])[ItemKinds.Filter, ItemKinds.Fan, ItemKinds.Portal, ItemKinds.Sponge, ItemKinds.Drain])
        {
            if (!runtime.Assets.HasTemplate(Stage.ItemsPath + kind.Template))
            {
                kind.Register(runtime);
            }
        }
    }

    /// <summary>
    /// The basin of <see cref="BasinWidth"/> by <see cref="BasinHeight"/> standing on <paramref name="bottomCentre"/>
    /// with every piece at work in it; the pipes over it pour <paramref name="drops"/> blue drops between them,
    /// and two endless ones pour through the filter and the portals and onto the sponge, into the drain.
    /// </summary>
    public static (List<PipeMix> Pipes, SpongeItem Sponge) AddWorks(Runtime runtime, Vector2 bottomCentre, int drops, int pipeCount = 8, Scene? scene = null)
    {
        Register(runtime);
        WaterDemo.AddBasin(runtime, bottomCentre, scene, BasinWidth, BasinHeight);
        Vector2 At(float x, float y) => bottomCentre + new Vector2(x, y);
        Add<FanItem>(runtime, ItemKinds.Fan, At(-2.6f, 0f), 0f, "{\"length\":3.5,\"width\":1.6,\"strength\":16}", scene);

        // Over the water, two streams: one through the filter and the portal pair, one onto the sponge (held
        // where it is: tipped by hand it drips what it soaked), both falling on into the drain, so the
        // water's amount stays as it is.
        Add<FilterItem>(runtime, ItemKinds.Filter, At(1.6f, 7.9f), 0f, "{\"colorDataName\":\"yellow\",\"colorDataIndex\":1,\"width\":1.6,\"height\":0.5}", scene);
        var portalIn = Add<PortalItem>(runtime, ItemKinds.Portal, At(1.6f, 6.8f), 0f, "{\"radius\":0.5,\"links\":[\"out\"]}", scene);
        var portalOut = Add<PortalItem>(runtime, ItemKinds.Portal, At(-3.1f, 7.7f), 0f, "{\"radius\":0.5,\"links\":[\"in\"]}", scene);
        Link(portalIn, portalOut);
        var sponge = Add<SpongeItem>(runtime, ItemKinds.Sponge, At(-1.4f, 7.9f), 0f, "{\"capacity\":30,\"width\":1.4,\"height\":0.6}", scene);
        sponge.Body!.IsKinematic = true;
        Add<DrainItem>(runtime, ItemKinds.Drain, At(-1.9f, 6.4f), 0f, "{\"width\":3.6}", scene);

        var pipes = new List<PipeMix>();
        var each = (drops + pipeCount - 1) / pipeCount;
        for (var i = 0; i < pipeCount; i++)
        {
            var x = -BasinWidth / 2f + 0.5f + (i * (BasinWidth - 1f) / Math.Max(1, pipeCount - 1));
            pipes.Add(WaterDemo.AddPipe(runtime, At(x, 4.8f), "blue", waterInterval: 0.05f, waterCount: each, scene: scene));
        }

        foreach (var x in (float[])[1.6f, -1.4f])
        {
            pipes.Add(WaterDemo.AddPipe(runtime, At(x, BasinHeight + 1.5f), "blue", waterInterval: 0.08f, waterCount: -1, spawnRadius: 0.03f, scene: scene));
        }

        return (pipes, sponge);
    }

    /// <summary>Links two rings placed by hand, as a ready stage links rings by their ids.</summary>
    public static void Link(PortalItem a, PortalItem b)
    {
        a.LinkTo(b);
        b.LinkTo(a);
    }
}
