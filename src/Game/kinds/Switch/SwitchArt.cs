/*
 * Draws the switch's sprites from distance formulas and builds its entity. Register adds the
 * pictures under their names and ties Build to the template, and Build refers to the pictures by
 * those names. It makes the parts of both forms at once with the bucket's switched off, so a new
 * switch starts as a plate, and hands them all to SwitchItem.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>The switch's pictures and its template: a plate on a dark housing, or a tin bucket with a handle; a lamp on each.</summary>
public static class SwitchArt
{
    public const string Template = Stage.ItemsPath + SwitchKind.TemplateName;
    public const string Housing = "kinds/switch-housing";
    public const string Button = "kinds/switch-button";
    public const string Pail = "kinds/switch-pail";
    public const string Handle = "kinds/switch-handle";
    public const string Lamp = "kinds/switch-lamp";

    public static void Register(Runtime runtime)
    {
        KindArt.Add(runtime, Housing, 250, 50, (x, y) => KindArt.Box(x, y, 250, 50, 14f), Color.FromHex("#4d4856"), outline: 5f, shade: 0.2f);
        KindArt.Add(runtime, Button, 230, 32, (x, y) => KindArt.Box(x, y, 230, 32, 12f), Color.FromHex("#f2b13c"), outline: 5f, shade: 0.3f);

        // A U of tin: the walls and floor the colliders have, a rolled rim at the top of each wall.
        KindArt.Add(runtime, Pail, 160, 128, (x, y) =>
        {
            var outer = KindArt.Box(x, y, 160, 128, 12f);
            // The hollow is 120 wide and centred at y 46, not 64, so it runs from -17 to 109: out
            // through the top edge, leaving a floor below and 20 on each side for the walls.
            var inner = SpriteArt.RoundedBoxDistance(x - 80f, y - 46f, 80f - 20f, 64f - 1f, 6f);
            var rims = MathF.Min(MathF.Sqrt(((x - 10f) * (x - 10f)) + ((y - 8f) * (y - 8f))) - 10f, MathF.Sqrt(((x - 150f) * (x - 150f)) + ((y - 8f) * (y - 8f))) - 10f);
            // Max with the negated hollow cuts it out of the block, and min then joins the rims
            // on.
            return MathF.Min(MathF.Max(outer, -inner), rims);
        }, Color.FromHex("#9fb0c2"), outline: 5f, shade: 0.25f);

        // The handle: half a ring over the bucket, its ends at the bottom corners of the picture.
        KindArt.Add(runtime, Handle, 128, 80, (x, y) =>
        {
            var r = MathF.Sqrt(((x - 64f) * (x - 64f)) + ((y - 76f) * (y - 76f)));
            // A ring 6 thick around (64, 76), from radius 55 to 61; the second term drops what
            // lies below y 76, leaving the arch.
            return MathF.Max(MathF.Abs(r - 58f) - 3f, y - 76f);
        }, Color.FromHex("#7c8794"), outline: 3f, shade: 0f);
        KindArt.Add(runtime, Lamp, 48, 48, (x, y) => MathF.Sqrt(((x - 24f) * (x - 24f)) + ((y - 24f) * (y - 24f))) - 22f, Color.White, outline: 5f, shade: 0.35f);
        runtime.Assets.RegisterTemplate(Template, Build);
    }

    private static void Build(Entity e)
    {
        var w = SwitchKind.DefaultWidth;
        var housing = e.AddComponent<BoxCollider>();
        housing.Size = new Vector2(w, SwitchItem.PlateHeight);
        var floor = e.AddComponent<BoxCollider>();
        var left = e.AddComponent<BoxCollider>();
        var right = e.AddComponent<BoxCollider>();
        // The plate form uses the housing collider alone; the floor and walls wait disabled and
        // are given no size here.
        floor.Enabled = left.Enabled = right.Enabled = false;

        var housingArt = KindArt.Child(e.Transform, "Housing", Housing, new Vector2(w, SwitchItem.PlateHeight), Vector2.Zero, 2);
        var button = KindArt.Child(e.Transform, "Button", Button, new Vector2(w - 0.18f, 0.14f), new Vector2(0, (SwitchItem.PlateHeight / 2f) + 0.04f), 1);
        var pail = KindArt.Child(e.Transform, "Pail", Pail, new Vector2(w, SwitchItem.BucketHeight), Vector2.Zero, 2);
        var handle = KindArt.Child(e.Transform, "Handle", Handle, new Vector2(w * 0.8f, 0.5f), new Vector2(0, 0.35f), 1);
        // With the pivot at the bottom middle, the handle's ends stay at y 0.35 whatever its
        // height.
        handle.Pivot = new Vector2(0.5f, 0f);
        pail.Entity.SetActive(false);
        handle.Entity.SetActive(false);
        var lamp = KindArt.Child(e.Transform, "Lamp", Lamp, new Vector2(0.16f), Vector2.Zero, 3);

        var item = e.AddComponent<SwitchItem>();
        item.Housing = housing;
        item.Floor = floor;
        item.LeftWall = left;
        item.RightWall = right;
        item.HousingArt = housingArt;
        item.Button = button;
        item.Pail = pail;
        item.Handle = handle;
        item.Lamp = lamp;
    }
}
