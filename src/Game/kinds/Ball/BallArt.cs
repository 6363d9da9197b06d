/*
 * Draws the ball's two pictures from distance formulas and registers a template that builds its
 * entity. Register must run before a stage item names the template, as Build only runs through
 * that registration. Build wires default-sized parts into BallItem, which resizes them and sets
 * the mass when its payload is read.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;
using Tintrill.Water;

namespace Tintrill.Kinds;

/// <summary>The ball's pictures and its template: a coral ball with a light band across it that turns as it rolls.</summary>
public static class BallArt
{
    public const string Template = Stage.ItemsPath + BallKind.TemplateName;
    public const string Body = "kinds/ball";
    public const string Band = "kinds/ball-band";

    public static readonly Color Colour = Color.FromHex("#f07a5a");

    public static void Register(Runtime runtime)
    {
        KindArt.Add(runtime, Body, 128, 128, (x, y) => MathF.Sqrt(Sq(x - 64f) + Sq(y - 64f)) - 62f, Colour, outline: 8f, shade: 0.3f);

        // The band across the middle and a small shine, inside the outline, untinted.
        KindArt.Add(runtime, Band, 128, 128, (x, y) =>
        {
            // Negative inside: radius 52 stays within the body's 62 less its 8 outline, 54.
            var inBall = MathF.Sqrt(Sq(x - 64f) + Sq(y - 64f)) - 52f;
            var band = MathF.Abs(y - 64f) - 11f;
            var shine = MathF.Sqrt(Sq(x - 44f) + Sq(y - 36f)) - 9f;
            // Max keeps the band only where it overlaps the disc; Min then adds the shine, which
            // reaches about 43 from the centre and needs no clipping.
            return MathF.Min(MathF.Max(inBall, band), shine);
        }, Color.FromHex("#ffe3c6"), outline: 0f, shade: 0f);
        runtime.Assets.RegisterTemplate(Template, Build);
    }

    private static void Build(Entity e)
    {
        var body = e.AddComponent<RigidBody>();
        body.SettlesWhenHeld = true;
        var circle = e.AddComponent<CircleCollider>();
        circle.Radius = BallKind.DefaultRadius;
        circle.Friction = 0.4f;
        var size = new Vector2(2f * BallKind.DefaultRadius);
        var art = KindArt.Child(e.Transform, "Visual", Body, size, Vector2.Zero, 3);
        var band = KindArt.Child(e.Transform, "Band", Band, size, Vector2.Zero, 4);
        var held = e.AddComponent<SleepStart>();
        e.AddComponent<FallStopper>();
        var ball = e.AddComponent<BallItem>();
        // BallItem skips null parts silently, so one left unset here would keep its default size
        // or mass.
        ball.Body = body;
        ball.Circle = circle;
        ball.Art = art;
        ball.Stripe = band;
        ball.Held = held;
    }

    private static float Sq(float v) => v * v;
}
