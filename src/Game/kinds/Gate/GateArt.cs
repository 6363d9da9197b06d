/*
 * Draws the gate's sprites and builds its template entity. Register adds the pictures and hands
 * Build to the assets, and Build hangs a moving leaf, a groove and a hinge bolt under one root,
 * then gives GateItem the references it drives. Both the groove and the bolt start hidden, since
 * only the payload tells whether the gate slides or swings.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>The gate's pictures and its template: a steel bar with warning stripes, its groove or its hinge bolt.</summary>
public static class GateArt
{
    public const string Template = Stage.ItemsPath + GateKind.TemplateName;
    public const string Bar = "kinds/gate-bar";
    public const string Groove = "kinds/gate-groove";
    public const string Bolt = "kinds/gate-bolt";

    public static void Register(Runtime runtime)
    {
        // As long as the default bar is to its width (eight to one), so the default draws unstretched.
        var sprites = SpriteRegistry.Of(runtime);
        if (!sprites.Contains(Bar))
        {
            sprites.Register(new Sprite(Bar, 40, 320, PaintBar));
        }

        if (!sprites.Contains(Groove))
        {
            sprites.Register(SpriteArt.MakeRoundedRect(Groove, 64, 64, 20f, Color.FromHex("#2f2b36").WithAlpha(0.35f), 0f, SpriteArt.Outline, shade: 0f, sliceBorder: 22));
        }

        // The shape function is the distance from the centre (32, 32) less 30: -30 in the middle,
        // 0 on the rim, positive outside, which leaves a 2 pixel margin.
        KindArt.Add(runtime, Bolt, 64, 64, (x, y) => MathF.Sqrt(((x - 32f) * (x - 32f)) + ((y - 32f) * (y - 32f))) - 30f, Color.FromHex("#c5cad2"), outline: 7f, shade: 0.3f);
        runtime.Assets.RegisterTemplate(Template, Build);
    }

    // A rounded steel bar, outlined, with slanted amber stripes between its ends.
    private static void PaintBar(byte[] p, int w, int h)
    {
        SpriteArt.Paint(p, w, h, (x, y) => KindArt.Box(x, y, w, h, 14f), Color.FromHex("#6e7685"), 5f, SpriteArt.Outline, 0.2f);
        // The stripes overwrite the painted bar, so they come second, and the margins of 20 and 10
        // pixels keep them off its ends and outline.
        for (var y = 20; y < h - 20; y++)
        {
            for (var x = 10; x < w - 10; x++)
            {
                // Integer division makes diagonal bands 16 pixels wide: at y 20, x 10 gives 30 /
                // 16 = 1 and stays steel, while x 12 gives 2 and turns amber.
                if (((x + y) / 16) % 2 == 0)
                {
                    SpriteArt.Set(p, w, x, y, Color.FromHex("#f2b13c"));
                }
            }
        }
    }

    private static void Build(Entity e)
    {
        var runtime = e.Runtime;
        var track = KindArt.Child(e.Transform, "Track", Groove, new Vector2(0.4f, 4f), Vector2.Zero, 0);
        track.Entity.SetActive(false);

        // The leaf is a child so that the root stays put: GateItem works out the open pose from
        // the root's transform while the leaf moves.
        var leaf = runtime.CreateEntity("Leaf", e.Transform);
        var body = leaf.AddComponent<RigidBody>();
        body.BodyType = BodyType.Kinematic;
        var bar = leaf.AddComponent<BoxCollider>();
        bar.Size = new Vector2(GateKind.DefaultWidth, GateKind.DefaultHeight);
        var art = KindArt.Child(leaf.Transform, "Visual", Bar, new Vector2(GateKind.DefaultWidth, GateKind.DefaultHeight), Vector2.Zero, 2);

        var hinge = KindArt.Child(e.Transform, "Hinge", Bolt, new Vector2(0.3f), Vector2.Zero, 5);
        hinge.Entity.SetActive(false);

        var gate = e.AddComponent<GateItem>();
        gate.Leaf = body;
        gate.Bar = bar;
        gate.Art = art;
        gate.Track = track;
        gate.Hinge = hinge;
    }
}
