using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// A moving platform: a deck that follows a path of points from the item's place at a speed, back and
/// forth ("pingpong") or round ("loop"), waiting at each end. It holds still at its first point until the
/// simulation starts. The deck is a kinematic body under the item whose velocity is set each fixed step to
/// reach the path's next point of that step, so what rests on it (lines, water, cups) is carried by
/// friction rather than left behind. Each leg eases in and out; its length over the speed is its time.
/// The path is drawn as a faint line with a dot at each point, the dots brightening one after another.
/// </summary>
public sealed class PlatformItem : Item, ISerializableItem, IMovingItem
{
    public const float Thickness = 0.24f;

    private const int MaxMoves = (2 * Data.MaxPoints) + 4;

    private readonly Vector2[] moveFrom = new Vector2[MaxMoves];
    private readonly Vector2[] moveTo = new Vector2[MaxMoves];
    private readonly float[] moveTime = new float[MaxMoves];
    private int moves;
    private float cycle;
    private Data data = new();
    private bool moving;
    private float clock;

    public Stage? Stage { get; set; }

    /// <summary>The deck's body, its collider and its picture (set by the template).</summary>
    public RigidBody? Deck { get; set; }

    public BoxCollider? Shape { get; set; }

    public SpriteRenderer? Picture { get; set; }

    /// <summary>The path's line and dots (set by the template; the dots are made for the payload's points).</summary>
    public LineRenderer? PathLine { get; set; }

    public List<SpriteRenderer> Dots { get; } = [];

    public Data Payload => data;

    public bool IsMoving => moving;

    /// <summary>Seconds the deck has moved for since the simulation started.</summary>
    public float Clock => clock;

    /// <summary>One round of the path (there and back for pingpong), waits included, in seconds.</summary>
    public float Cycle => cycle;

    public void Deserialize(string text)
    {
        data = Data.Parse(text);
        Rebuild();
    }

    public string? Serialize() => data.ToJson();

    public void OnStageReady()
    {
    }

    public void StartMoving() => moving = true;

    /// <summary>Where the deck is <paramref name="seconds"/> after the start, relative to the item's place.</summary>
    public Vector2 At(float seconds)
    {
        if (moves == 0 || cycle <= 0f)
        {
            return Vector2.Zero;
        }

        var t = seconds % cycle;
        for (var i = 0; i < moves; i++)
        {
            if (t < moveTime[i] || i == moves - 1)
            {
                var u = moveTime[i] > 0f ? Math.Clamp(t / moveTime[i], 0f, 1f) : 1f;
                var eased = (1f - MathF.Cos(u * MathF.PI)) / 2f;
                return Vector2.Lerp(moveFrom[i], moveTo[i], eased);
            }

            t -= moveTime[i];
        }

        return Vector2.Zero;
    }

    protected override void Awake() => Rebuild();

    protected override void FixedUpdate()
    {
        if (!moving || Deck == null)
        {
            return;
        }

        // The velocity that brings the deck from where it is to where the path has it at the step's end.
        var dt = Time.FixedDeltaTime;
        clock += dt;
        var target = Transform.Position2D + At(clock);
        Deck.Velocity = (target - Deck.Position) / dt;
    }

    // The dots brighten one after another along the path, so the player sees where it goes.
    protected override void Update()
    {
        var n = Dots.Count;
        for (var i = 0; i < n; i++)
        {
            var phase = (Time.Time * 1.5f) - (i * 0.6f);
            Dots[i].Color = Color.White.WithAlpha(0.45f + (0.35f * MathF.Max(0f, MathF.Sin(phase))));
        }
    }

    private void Rebuild()
    {
        if (Deck == null)
        {
            return;
        }

        if (Shape != null)
        {
            Shape.Size = new Vector2(data.Width, Thickness);
        }

        if (Picture != null)
        {
            var size = new Vector2(data.Width + 0.04f, Thickness + 0.06f);
            Picture.Sprite = MovingArt.PlankSprite(Runtime, size, MovingArt.Plank.Slate);
            Picture.Size = size;
        }

        Plan();
        DrawPath();
    }

    /// <summary>The moves of one round: a wait at the start, the legs out, then a wait and the legs back (pingpong) or the leg home (loop).</summary>
    private void Plan()
    {
        moves = 0;
        Span<Vector2> points = stackalloc Vector2[Data.MaxPoints + 1];
        points[0] = Vector2.Zero;
        for (var i = 0; i < data.Path.Count; i++)
        {
            points[i + 1] = data.Path[i];
        }

        var count = data.Path.Count + 1;
        Wait(points[0]);
        for (var i = 1; i < count; i++)
        {
            Leg(points[i - 1], points[i]);
        }

        if (data.Loop)
        {
            Leg(points[count - 1], points[0]);
        }
        else
        {
            Wait(points[count - 1]);
            for (var i = count - 1; i > 0; i--)
            {
                Leg(points[i], points[i - 1]);
            }
        }

        cycle = 0f;
        for (var i = 0; i < moves; i++)
        {
            cycle += moveTime[i];
        }

        void Wait(Vector2 at)
        {
            if (data.Wait > 0f)
            {
                (moveFrom[moves], moveTo[moves], moveTime[moves]) = (at, at, data.Wait);
                moves++;
            }
        }

        void Leg(Vector2 a, Vector2 b)
        {
            (moveFrom[moves], moveTo[moves], moveTime[moves]) = (a, b, Vector2.Distance(a, b) / data.Speed);
            moves++;
        }
    }

    private void DrawPath()
    {
        var count = data.Path.Count + 1;
        if (PathLine != null)
        {
            PathLine.UseWorldSpace = false;
            PathLine.Loop = data.Loop;
            Span<Vector2> line = stackalloc Vector2[Data.MaxPoints + 1];
            line[0] = Vector2.Zero;
            for (var i = 0; i < data.Path.Count; i++)
            {
                line[i + 1] = data.Path[i];
            }

            PathLine.SetPositions(line[..count]);
        }

        for (var i = 0; i < count; i++)
        {
            if (i >= Dots.Count)
            {
                Dots.Add(MovingArt.Piece(Entity, "Dot", MovingArt.Dot, new Vector2(0.2f, 0.2f), Vector2.Zero, order: -2));
            }

            Dots[i].Transform.LocalPosition = new Vector3(i == 0 ? Vector2.Zero : data.Path[i - 1], 0f);
            Dots[i].Entity.SetActive(true);
        }

        for (var i = count; i < Dots.Count; i++)
        {
            Dots[i].Entity.SetActive(false);
        }
    }

    /// <summary>The payload: the deck's width, its speed, the wait at each end, pingpong or loop, and the path's points after the first (relative to the item's place).</summary>
    public sealed class Data
    {
        public const int MaxPoints = 16;
        public const float MaxWidth = 10f;
        public const float MaxSpeed = 5f;
        public const float MaxWait = 60f;
        public const float MaxReach = 40f;

        public float Width = 2f;
        public float Speed = 1f;
        public float Wait;
        public bool Loop;
        public List<Vector2> Path = [new(3f, 0f)];

        /// <summary>Reads a payload; a broken one throws <see cref="JsonException"/> or <see cref="FormatException"/>.</summary>
        public static Data Parse(string text)
        {
            using var doc = JsonDocument.Parse(text, SplineJson.Options);
            var root = doc.RootElement;
            var data = new Data
            {
                Width = SplineJson.Float(root, "width"),
                Speed = SplineJson.Float(root, "speed"),
                Wait = SplineJson.Float(root, "wait"),
                Loop = SplineJson.Bool(root, "loop"),
                Path = [],
            };
            foreach (var p in SplineJson.Array(root, "path"))
            {
                data.Path.Add(new Vector2(SplineJson.Float(p, "x"), SplineJson.Float(p, "y")));
            }

            return data.Check();
        }

        /// <summary>The data when it makes a platform, else a <see cref="FormatException"/> naming what does not.</summary>
        public Data Check()
        {
            if (Width < 0.3f || Width > MaxWidth)
            {
                throw new FormatException($"a platform's width must be from 0.3 to {Num(MaxWidth)}, not {Num(Width)}");
            }

            if (Speed < 0.05f || Speed > MaxSpeed)
            {
                throw new FormatException($"a platform's speed must be from 0.05 to {Num(MaxSpeed)}, not {Num(Speed)}");
            }

            if (Wait < 0f || Wait > MaxWait)
            {
                throw new FormatException($"a platform waits from 0 to {Num(MaxWait)} seconds, not {Num(Wait)}");
            }

            if (Path.Count < 1 || Path.Count > MaxPoints)
            {
                throw new FormatException($"a platform's path has from 1 to {MaxPoints} points after its start, not {Path.Count.ToString(CultureInfo.InvariantCulture)}");
            }

            var last = Vector2.Zero;
            foreach (var p in Path)
            {
                if (MathF.Abs(p.X) > MaxReach || MathF.Abs(p.Y) > MaxReach)
                {
                    throw new FormatException($"a platform's path reaches at most {Num(MaxReach)} from its start, not ({Num(p.X)}, {Num(p.Y)})");
                }

                if (Vector2.Distance(last, p) < 0.05f)
                {
                    throw new FormatException($"a platform's path repeats the point ({Num(p.X)}, {Num(p.Y)})");
                }

                last = p;
            }

            return this;
        }

        public string ToJson() => SplineJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("width", Width);
            w.WriteNumber("speed", Speed);
            w.WriteNumber("wait", Wait);
            w.WriteBoolean("loop", Loop);
            w.WriteStartArray("path");
            foreach (var p in Path)
            {
                w.WriteStartObject();
                w.WriteNumber("x", p.X);
                w.WriteNumber("y", p.Y);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        });

        private static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
