using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Tintrill.Kinds;

/// <summary>
/// The pictures the moving pieces share, in the game's outlined, softly shaded style: planks (wood for the
/// seesaw and the wheel's paddles, slate blue for a platform's deck) drawn at their own length so the
/// outline keeps its width, the brass pin of an axle, the stand under a pivot and the dots of a path.
/// A plank of a new size is drawn the first time an item asks for it; a step draws nothing new.
/// </summary>
public static class MovingArt
{
    public const string Pin = "moving-pin";
    public const string Stand = "moving-stand";
    public const string Dot = "moving-dot";
    public const string Weight = "moving-weight";
    public const string Hub = "moving-hub";
    public const string DeckIcon = "moving-deck";

    /// <summary>The sorting layer of the moving pieces: the solid things' (after the water, before the cups).</summary>
    public const string Layer = Tessel.GroundContent.SolidLayer;

    /// <summary>Pixels per world unit of the pictures.</summary>
    public const float PixelsPerUnit = 100f;

    public static readonly Color Wood = Color.FromHex("#c98a4b");
    public static readonly Color Slate = Color.FromHex("#6f8fb5");
    public static readonly Color Brass = Color.FromHex("#f2c14e");
    public static readonly Color Iron = Color.FromHex("#5b5f6b");

    private const float OutlinePixels = 4f;

    public enum Plank
    {
        Wood,
        Slate,
    }

    public static void Register(SpriteRegistry registry)
    {
        if (registry.Contains(Pin))
        {
            return;
        }

        registry.Register(SpriteArt.MakeCircle(Pin, 48, Brass, 6f, SpriteArt.Outline, shade: 0.3f));
        registry.Register(SpriteArt.MakeCircle(Hub, 96, Wood, 7f, SpriteArt.Outline, shade: 0.25f));
        registry.Register(SpriteArt.MakeCircle(Dot, 32, Color.White, 0f, Color.White, shade: 0f));
        registry.Register(SpriteArt.MakeRoundedRect(Weight, 64, 64, 14f, Iron, 6f, SpriteArt.Outline, shade: 0.3f));
        registry.Register(MakeStand());

        // A deck in a square picture, for the platform's tool.
        registry.Register(new Sprite(DeckIcon, 64, 64, (p, w, h) =>
            SpriteArt.Paint(p, w, h, (x, y) => SpriteArt.RoundedBoxDistance(x - (w / 2f), y - (h / 2f), 30f, 11f, 9f), Slate, 5f, SpriteArt.Outline, 0.3f)));
    }

    /// <summary>The name of a plank picture <paramref name="size"/> world units big, drawn now when no item asked for that size yet.</summary>
    public static string PlankSprite(Runtime runtime, Vector2 size, Plank look)
    {
        var w = Math.Clamp((int)MathF.Round(size.X * PixelsPerUnit), 8, 2048);
        var h = Math.Clamp((int)MathF.Round(size.Y * PixelsPerUnit), 8, 512);
        var name = string.Create(CultureInfo.InvariantCulture, $"moving-plank-{(look == Plank.Wood ? "wood" : "slate")}-{w}x{h}");
        var registry = SpriteRegistry.Of(runtime);
        if (!registry.Contains(name))
        {
            var fill = look == Plank.Wood ? Wood : Slate;
            var grain = Color.Lerp(fill, SpriteArt.Outline, 0.25f);
            registry.Register(new Sprite(name, w, h, (p, pw, ph) =>
            {
                SpriteArt.Paint(p, pw, ph, (x, y) => SpriteArt.RoundedBoxDistance(x - (pw / 2f), y - (ph / 2f), (pw / 2f) - 1f, (ph / 2f) - 1f, ph * 0.45f), fill, OutlinePixels, SpriteArt.Outline, 0.35f);

                // Two thin grain lines (wood) or rivets (slate) along the middle, inside the outline.
                for (var y = 0; y < ph; y++)
                {
                    for (var x = 0; x < pw; x++)
                    {
                        var inside = x > ph && x < pw - ph && y > OutlinePixels + 2 && y < ph - OutlinePixels - 2;
                        var mark = look == Plank.Wood
                            ? inside && (y == ph / 3 || y == (2 * ph) / 3) && (x / 23) % 3 != 1
                            : inside && Vector2.Distance(new Vector2(x % 40, y), new Vector2(20, ph / 2f)) < 2.5f;
                        if (mark)
                        {
                            SpriteArt.Set(p, pw, x, y, grain);
                        }
                    }
                }
            }));
        }

        return name;
    }

    /// <summary>
    /// The name of a paddle wheel's picture: <paramref name="paddles"/> wooden paddles out to
    /// <paramref name="radius"/> round a hub, the first paddle pointing right; drawn now when no wheel of that
    /// size asked for it yet. Its world size is <see cref="WheelPictureSize"/>.
    /// </summary>
    public static string WheelSprite(Runtime runtime, float radius, int paddles, float paddleWidth, float hubRadius)
    {
        var size = Math.Clamp((int)MathF.Round(WheelPictureSize(radius) * PixelsPerUnit), 16, 1024);
        var name = string.Create(CultureInfo.InvariantCulture, $"moving-wheel-{size}-{paddles}");
        var registry = SpriteRegistry.Of(runtime);
        if (registry.Contains(name))
        {
            return name;
        }

        var scale = size / WheelPictureSize(radius);
        var (r, half, hub) = (radius * scale, paddleWidth * scale / 2f, hubRadius * scale);
        registry.Register(new Sprite(name, size, size, (p, w, h) =>
        {
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var (px, py) = (x + 0.5f - (w / 2f), (h / 2f) - (y + 0.5f));
                    var paddle = float.MaxValue;
                    for (var i = 0; i < paddles; i++)
                    {
                        var a = i * MathF.Tau / paddles;
                        var (c, sn) = (MathF.Cos(a), MathF.Sin(a));
                        var along = (px * c) + (py * sn);
                        var across = (-px * sn) + (py * c);
                        paddle = MathF.Min(paddle, SpriteArt.RoundedBoxDistance(along - ((r + hub) / 2f), across, (r - hub) / 2f + 2f, half, half * 0.8f));
                    }

                    var light = 1f + (0.3f * (0.5f - (y / (float)h)));
                    var colour = Layered(Color.Clear, paddle, Wood, light);
                    colour = Layered(colour, MathF.Sqrt((px * px) + (py * py)) - hub, Wood, light);
                    colour = Layered(colour, MathF.Sqrt((px * px) + (py * py)) - (hub * 0.45f), Brass, light);
                    SpriteArt.Set(p, w, x, y, colour);
                }
            }
        }));
        return name;
    }

    /// <summary>The world size of a wheel's picture: its paddles' reach and the outline round them.</summary>
    public static float WheelPictureSize(float radius) => (2f * radius) + 0.12f;

    // One outlined, shaded layer over what is drawn below it, from its signed distance in pixels.
    private static Color Layered(Color below, float distance, Color fill, float light)
    {
        var coverage = Math.Clamp(0.5f - distance, 0f, 1f);
        if (coverage <= 0f)
        {
            return below;
        }

        var shaded = new Color(Math.Clamp(fill.R * light, 0, 1), Math.Clamp(fill.G * light, 0, 1), Math.Clamp(fill.B * light, 0, 1), 1f);
        var c = Color.Lerp(SpriteArt.Outline, shaded, Math.Clamp(0.5f - (distance + OutlinePixels), 0f, 1f));
        return below.A <= 0f ? c.WithAlpha(coverage) : Color.Lerp(below, c, coverage).WithAlpha(Math.Max(below.A, coverage));
    }

    /// <summary>The idle beat of a pin while its piece waits: a gentle swell and ebb, at rest once it moves.</summary>
    public static void Beat(Transform? pin, bool moving, float time)
    {
        if (pin == null)
        {
            return;
        }

        var s = moving ? 1f : 1f + (0.18f * MathF.Max(0f, MathF.Sin(time * 4f)));
        if (pin.LocalScale.X != s)
        {
            pin.LocalScale = new Vector3(s, s, 1f);
        }
    }

    /// <summary>A sprite on its own child entity of <paramref name="parent"/>, placed in its frame.</summary>
    /// <summary>
    /// A piece that turns on a pin over a stand (a seesaw's plank, a wheel's paddles): the stand, the pin,
    /// and a kinematic body of that name with its collider, its hinge and its one picture on the body
    /// itself (a turning body with children would make the physics look at every body's transform after
    /// each of its steps).
    /// </summary>
    public static (Transform Pin, Engine.Physics.RigidBody Body, Engine.Physics.PolygonCollider Shape, Engine.Physics.HingeJoint Hinge, SpriteRenderer Picture) Pinned(
        Entity e, string name, float pinSize, float angularDrag, float friction)
    {
        Piece(e, "Stand", Stand, new Vector2(0.8f, 0.8f), new Vector2(0f, -0.36f), order: 0);
        var pin = Piece(e, "Pin", Pin, new Vector2(pinSize, pinSize), Vector2.Zero, order: 6);
        var turning = e.Runtime.CreateEntity(name, e.Transform);
        var body = turning.AddComponent<Engine.Physics.RigidBody>();
        body.BodyType = Engine.Physics.BodyType.Kinematic;
        body.AngularDrag = angularDrag;
        var shape = turning.AddComponent<Engine.Physics.PolygonCollider>();
        shape.Friction = friction;
        var hinge = turning.AddComponent<Engine.Physics.HingeJoint>();
        var picture = turning.AddComponent<SpriteRenderer>();
        picture.SortingLayerName = Layer;
        picture.SortingOrder = 3;
        return (pin.Transform, body, shape, hinge, picture);
    }

    public static SpriteRenderer Piece(Entity parent, string name, string sprite, Vector2 size, Vector2 at, float degrees = 0f, int order = 0)
    {
        var e = parent.Runtime.CreateEntity(name, parent.Transform);
        e.Transform.LocalPosition = new Vector3(at, 0f);
        e.Transform.LocalRotation = Transform.RotationZ(degrees);
        var r = e.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Size = size;
        r.SortingLayerName = Layer;
        r.SortingOrder = order;
        return r;
    }

    // A rounded triangle, point up: the stand a pivot rests on.
    private static Sprite MakeStand() => new(Stand, 96, 96, (p, w, h) =>
        SpriteArt.Paint(p, w, h, (x, y) => Triangle(x - (w / 2f), y - (h / 2f), 40f) - 6f, Iron, 6f, SpriteArt.Outline, 0.3f));

    // Signed distance to an upright triangle of half width r centred at the origin (y grows downward).
    private static float Triangle(float x, float y, float r)
    {
        const float k = 1.7320508f;
        x = MathF.Abs(x) - r;
        y = -y + (r / k);
        if (x + (k * y) > 0f)
        {
            (x, y) = ((x - (k * y)) / 2f, ((-k * x) - y) / 2f);
        }

        x -= Math.Clamp(x, -2f * r, 0f);
        return -MathF.Sqrt((x * x) + (y * y)) * MathF.Sign(y);
    }
}
