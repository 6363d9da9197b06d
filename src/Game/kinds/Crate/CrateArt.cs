/*
 * Registers the pictures and the entity template of the crate. Both pictures are shapes given as
 * signed distances, negative inside, which KindArt.Add paints under the names Build later asks
 * for. Build makes a crate of the default side and hands its parts to the CrateItem, which resizes
 * them and sets the mass when a payload is read.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Tessel;
using Tintrill.Water;

namespace Tintrill.Kinds;

/// <summary>The crate's pictures and its template: a rounded wooden box with darker boards and a cross brace.</summary>
public static class CrateArt
{
    public const string Template = Stage.ItemsPath + CrateKind.TemplateName;
    public const string Body = "kinds/crate";
    public const string Braces = "kinds/crate-braces";

    public static void Register(Runtime runtime)
    {
        KindArt.Add(runtime, Body, 128, 128, (x, y) => KindArt.Box(x, y, 128, 128, 16f), Color.FromHex("#d69a58"), outline: 8f, shade: 0.25f);

        // A frame inside the rim and one diagonal brace, drawn darker over the boards.
        KindArt.Add(runtime, Braces, 128, 128, (x, y) =>
        {
            var outer = KindArt.Box(x, y, 104, 104, 8f) - 0f;
            // Negative only where the box distance lies between -26 and -12, which leaves a ring
            // inside the rim: at -20 the two terms are -8 and -6, so the point is painted; at -5
            // the first is 7, so it is not.
            var frame = MathF.Max(KindArt.Box(x, y, 128, 128, 16f) + 12f, -(KindArt.Box(x, y, 128, 128, 16f) + 26f));
            var diagonal = MathF.Max(MathF.Abs((x - y) / 1.4142f) - 8f, outer);
            return MathF.Min(frame, diagonal);
        }, Color.FromHex("#9c6232"), outline: 0f, shade: 0f);
        runtime.Assets.RegisterTemplate(Template, Build);
    }

    private static void Build(Entity e)
    {
        var body = e.AddComponent<RigidBody>();
        body.SettlesWhenHeld = true;
        var box = e.AddComponent<BoxCollider>();
        box.Size = new Vector2(CrateKind.DefaultSide);
        box.Friction = 0.5f;
        var size = new Vector2(CrateKind.DefaultSide);
        var art = KindArt.Child(e.Transform, "Visual", Body, size, Vector2.Zero, 3);
        var braces = KindArt.Child(e.Transform, "Braces", Braces, size, Vector2.Zero, 4);
        var held = e.AddComponent<SleepStart>();
        e.AddComponent<FallStopper>();
        var crate = e.AddComponent<CrateItem>();
        // CrateItem skips a part that is null, so a part left out here would keep its default size
        // when a payload sets another.
        crate.Body = body;
        crate.Box = box;
        crate.Art = art;
        crate.Braces = braces;
        crate.Held = held;
    }
}
