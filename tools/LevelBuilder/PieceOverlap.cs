using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Tessel;
using Tintrill.Items;
using Tintrill.Screens;
using Tintrill.Shell;
using Tintrill.Water;

namespace Tintrill.LevelBuilder;

/// <summary>
/// Finds the pieces of a level drawn through one another, as the level stands before the first stroke:
/// a block through a block, a pipe (its tube, and its lead-in from beyond the window) through a block, the
/// ground (a lead-in that comes up from below may) or another pipe, a cup through a block, a pipe or the ground, and a caption over any piece, over
/// another caption or under the HUD at the window shapes a player uses. Pieces may touch (a shelf on a
/// post, a cup on the ground, a pipe on its mount); only a reach of more than <see cref="Tolerance"/> into
/// another counts.
/// </summary>
public static class PieceOverlap
{
    /// <summary>How far one piece may reach into another before it is drawn through it, in world units.</summary>
    public const float Tolerance = 0.04f;

    /// <summary>The window shapes a caption must stay clear of the HUD at.</summary>
    public static readonly (int Width, int Height)[] Windows = [(540, 960), (1280, 720), (1920, 1080), (2560, 1080)];

    private const float SampleSpacing = 0.03f;

    /// <summary>How far a pipe's lead-in runs back from its tube: beyond the widest window.</summary>
    private const float LeadIn = 30f;

    private enum Kind
    {
        Ground,
        Block,
        Pipe,
        Cup,
        Caption,
    }

    /// <summary>Every overlap of the level on screen in <paramref name="player"/>, each naming both pieces.</summary>
    public static List<string> Find(LevelPlayer player)
    {
        var pieces = Pieces(LevelPlayer.Game!.Stage!);
        var faults = new List<string>();
        for (var i = 0; i < pieces.Count; i++)
        {
            for (var j = i + 1; j < pieces.Count; j++)
            {
                var (a, b) = pieces[i].Kind <= pieces[j].Kind ? (pieces[i], pieces[j]) : (pieces[j], pieces[i]);
                if (a.Kind == Kind.Ground && b.InEarth is { } buried)
                {
                    b = b with { Points = buried };
                }

                if (Checked(a.Kind, b.Kind) && Depth(a, b) is var depth && depth > Tolerance)
                {
                    var verb = b.Kind == Kind.Caption ? "over" : "through";
                    faults.Add(string.Create(CultureInfo.InvariantCulture, $"{b.Name} {verb} {a.Name} (by {depth:0.00})"));
                }
            }
        }

        faults.AddRange(CaptionsUnderHud(player, pieces));
        return faults;
    }

    // Blocks may stand in the earth (a terrace, a post planted), but nothing else may.
    private static bool Checked(Kind a, Kind b) => !(a == Kind.Ground && b is Kind.Ground or Kind.Block) && !(a == Kind.Cup && b == Kind.Cup);

    private static List<Piece> Pieces(Stage stage)
    {
        var items = new List<Item>();
        stage.Entity.GetComponentsInChildren(items, false);
        var pieces = new List<Piece>();
        foreach (var item in items)
        {
            var name = item switch
            {
                GroundShape2D => "ground",
                ItemShape2D => "block",
                PipeMix => "pipe",
                Glass => "cup",
                TutorialGuide => "caption",
                _ => "item",
            } + $" \"{item.Id}\"";
            switch (item)
            {
                case GroundShape2D ground when ground.ShapeController is { } shape:
                    pieces.Add(new Piece(Kind.Ground, name, Earth(shape), 0f, true));
                    break;
                case ItemShape2D block when block.GetComponentInChildren<SplineShape>() is { } shape:
                    pieces.Add(new Piece(Kind.Block, name, Outline(shape, closed: true), 0f, true));
                    break;
                case PipeMix pipe when pipe.Shape is { } shape:
                    pieces.Add(Tube(name, shape));
                    break;
                case Glass glass:
                    // Its walls as they stand (the picture's outline may touch what the cup stands beside).
                    pieces.Add(new Piece(Kind.Cup, name, Box(glass.Transform.Position2D, new Vector2(GlassContent.Width, GlassContent.Height) / 2f), 0f, true));
                    break;
                case TutorialGuide guide when guide.GetComponentInChildren<TextRenderer>() is { Enabled: true } text && text.Text.Length > 0:
                    pieces.Add(new Piece(Kind.Caption, name, Box(text.Transform.Position2D, TextHalf(text)), 0f, true));
                    break;
            }
        }

        return pieces;
    }

    /// <summary>The tube along the pipe's curve with its outline, run on straight from its first point out of the window unless it starts on a mount.</summary>
    private static Piece Tube(string name, SplineShape shape)
    {
        var line = Outline(shape, closed: false);
        var radius = ((shape.Profile.EdgeFor(0)?.Thickness ?? 0f) / 2f) + shape.Profile.OutlineWidth;
        if (line.Count >= 2)
        {
            var direction = Vector2.Normalize(line[0] - line[1]);
            var mounted = direction.X * line[0].X < 0 && MathF.Abs(direction.X) > 0.5f;
            if (!mounted)
            {
                // A pipe that comes up from below comes up through the earth: its lead-in is held against the rest.
                var lead = new List<Vector2>(line);
                lead.Insert(0, line[0] + (direction * LeadIn));
                return new Piece(Kind.Pipe, name, lead, radius, false) { InEarth = direction.Y < -0.5f ? line : lead };
            }
        }

        return new Piece(Kind.Pipe, name, line, radius, false);
    }

    /// <summary>The ground's surface line closed far below it: the earth it stands for.</summary>
    private static List<Vector2> Earth(SplineShape shape)
    {
        var surface = Outline(shape, closed: false);
        if (surface.Count > 0)
        {
            var floor = surface.Min(p => p.Y) - 50f;
            surface.AddRange([new Vector2(surface[^1].X, floor), new Vector2(surface[0].X, floor), surface[0]]);
        }

        return surface;
    }

    private static List<Vector2> Outline(SplineShape shape, bool closed)
    {
        shape.EnsureTessellated();
        var points = shape.Outline.Select(p => shape.Transform.TransformPoint(p)).ToList();
        if (closed && points.Count > 0 && points[0] != points[^1])
        {
            points.Add(points[0]);
        }

        return points;
    }

    private static Vector2 TextHalf(TextRenderer text)
    {
        var layout = text.GetLayout();
        var scale = text.Transform.LossyScale;
        return new Vector2(layout.Width * MathF.Abs(scale.X), layout.Height * MathF.Abs(scale.Y)) / 2f;
    }

    private static List<Vector2> Box(Vector2 at, Vector2 half) =>
        [at - half, new(at.X + half.X, at.Y - half.Y), at + half, new(at.X - half.X, at.Y + half.Y), at - half];

    /// <summary>How far the two pieces reach into each other (0 or less when they are apart or only touch).</summary>
    private static float Depth(Piece a, Piece b)
    {
        if (!Bounds(a).Grow(a.Radius).Overlaps(Bounds(b).Grow(b.Radius)))
        {
            return 0f;
        }

        var deepest = 0f;
        if (a.Area && b.Area)
        {
            foreach (var p in Samples(a.Points))
            {
                deepest = MathF.Max(deepest, Inside(p, b.Points) ? Distance(p, b.Points) : 0f);
            }

            foreach (var p in Samples(b.Points))
            {
                deepest = MathF.Max(deepest, Inside(p, a.Points) ? Distance(p, a.Points) : 0f);
            }
        }
        else if (a.Area != b.Area)
        {
            var (area, tube) = a.Area ? (a, b) : (b, a);
            foreach (var p in Samples(tube.Points))
            {
                var d = Distance(p, area.Points);
                deepest = MathF.Max(deepest, Inside(p, area.Points) ? d + tube.Radius : tube.Radius - d);
            }
        }
        else
        {
            foreach (var p in Samples(a.Points))
            {
                deepest = MathF.Max(deepest, a.Radius + b.Radius - Distance(p, b.Points));
            }
        }

        return deepest;
    }

    /// <summary>Points along a polyline, no farther apart than the sample spacing.</summary>
    private static IEnumerable<Vector2> Samples(List<Vector2> line)
    {
        for (var i = 1; i < line.Count; i++)
        {
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(line[i - 1], line[i]) / SampleSpacing));
            for (var k = 0; k < steps; k++)
            {
                yield return Vector2.Lerp(line[i - 1], line[i], k / (float)steps);
            }
        }

        if (line.Count > 0)
        {
            yield return line[^1];
        }
    }

    /// <summary>Even-odd test against a closed outline.</summary>
    private static bool Inside(Vector2 p, List<Vector2> outline)
    {
        var inside = false;
        for (var i = 1; i < outline.Count; i++)
        {
            var (a, b) = (outline[i - 1], outline[i]);
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>Distance from a point to the nearest segment of a polyline.</summary>
    private static float Distance(Vector2 p, List<Vector2> line)
    {
        var nearest = float.MaxValue;
        for (var i = 1; i < line.Count; i++)
        {
            var (a, b) = (line[i - 1], line[i]);
            var ab = b - a;
            var t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            nearest = MathF.Min(nearest, Vector2.Distance(p, a + (ab * t)));
        }

        return line.Count == 1 ? Vector2.Distance(p, line[0]) : nearest;
    }

    private static Rect Bounds(Piece piece)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in piece.Points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return new Rect(min, max);
    }

    /// <summary>Captions under the HUD's top parts (its buttons, title, gauge, marks and bulb) at each window shape, in screen pixels.</summary>
    private static IEnumerable<string> CaptionsUnderHud(LevelPlayer player, List<Piece> pieces)
    {
        var captions = pieces.Where(p => p.Kind == Kind.Caption).ToList();
        if (captions.Count == 0)
        {
            yield break;
        }

        var runtime = player.Runtime;
        var (width, height) = (runtime.ScreenWidth, runtime.ScreenHeight);
        var faults = new List<string>();
        foreach (var (w, h) in Windows)
        {
            runtime.ScreenWidth = w;
            runtime.ScreenHeight = h;
            player.Host.RunFrames(2);
            var camera = Camera.MainOf(runtime);
            if (camera == null || runtime.FindObjectOfType<GameplayController>() is not { } hud)
            {
                continue;
            }

            var parts = HudParts(hud).ToList();
            foreach (var caption in captions)
            {
                var box = Bounds(caption);
                var a = camera.WorldToScreen(new Vector2(box.Min.X, box.Max.Y));
                var b = camera.WorldToScreen(new Vector2(box.Max.X, box.Min.Y));
                var screen = new Rect(Vector2.Min(a, b), Vector2.Max(a, b));
                foreach (var (part, rect) in parts.Where(p => p.Box.Overlaps(screen)))
                {
                    faults.Add($"{caption.Name} under the HUD's {part} at {w}x{h}");
                }
            }
        }

        runtime.ScreenWidth = width;
        runtime.ScreenHeight = height;
        player.Host.RunFrames(2);
        foreach (var fault in faults)
        {
            yield return fault;
        }
    }

    private static IEnumerable<(string Name, Rect Box)> HudParts(GameplayController hud)
    {
        var canvas = hud.Canvas!;
        var parts = new List<(string, Component?)>
        {
            ("menu button", hud.ButtonMenu), ("pause button", hud.ButtonPause), ("title", hud.LevelText), ("ink gauge", hud.Ink),
            ("ink label", hud.InkText), ("bulb", hud.ButtonHint),
        };
        parts.AddRange(hud.InkStars.Select((s, i) => ($"ink mark {i + 1}", (Component?)s)));
        foreach (var (name, part) in parts)
        {
            if (part is { Entity.ActiveInHierarchy: true } && part.GetComponent<RectTransform>() is { } rect)
            {
                var r = rect.CanvasRect;
                var a = canvas.CanvasToScreen(new Vector2(r.X, r.Y + r.Height));
                var b = canvas.CanvasToScreen(new Vector2(r.X + r.Width, r.Y));
                yield return (name, new Rect(Vector2.Min(a, b), Vector2.Max(a, b)));
            }
        }
    }

    /// <summary>A piece as drawn: a closed outline (an area) or a line with a radius (a tube).</summary>
    private sealed record Piece(Kind Kind, string Name, List<Vector2> Points, float Radius, bool Area)
    {
        /// <summary>The piece of the outline held against the ground (a pipe's tube without a lead-in that comes up through the earth).</summary>
        public List<Vector2>? InEarth { get; init; }
    }

    private readonly record struct Rect(Vector2 Min, Vector2 Max)
    {
        public Rect Grow(float by) => new(Min - new Vector2(by), Max + new Vector2(by));

        public bool Overlaps(Rect o) => Min.X < o.Max.X && o.Min.X < Max.X && Min.Y < o.Max.Y && o.Min.Y < Max.Y;
    }
}
