using System.Numerics;
using System.Text.Json;
using Engine.Physics;
using Engine.Rendering;
using Tessel;

namespace Tintrill;

/// <summary>
/// A line of terrain: an open spline whose edge style can change from point to point, solid along its
/// whole length. Built once from its payload; static afterwards. Its line runs on flat past both ends of
/// the payload's points by <see cref="RunOn"/>, so that the earth reaches the sides of any wide window;
/// the payload keeps only its own points.
/// </summary>
public class GroundShape2D : Item, ISerializableItem
{
    /// <summary>World units the ground runs on, flat, beyond its first and last points.</summary>
    public const float RunOn = 40f;

#pragma warning disable IDE1006 // a public field in lower case: its PascalCase name is its nested type's
    public Data data = new();
#pragma warning restore IDE1006

    // Whether the spline has the two run-on points at its ends (not part of the payload).
    private bool runsOn;

    /// <summary>The shape drawn along the ground line; its baked outline becomes the edge collider of this object.</summary>
    public SplineShape? ShapeController;

    private SplineShape? wiredShape;

    public Stage? Stage { get; set; }

    public void Deserialize(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            data = Data.Parse(text);
        }

        InitializeSpline();
    }

    /// <summary>Draws the ground with <paramref name="plain"/> (a chapter's colours), its edge in its surface's band when it has one.</summary>
    public void UseProfile(SplineShapeProfile plain)
    {
        if (Wire() is { } shape)
        {
            shape.Profile = Surface.Profile(plain, data.SurfaceName);
        }
    }

    public string? Serialize()
    {
        SaveSplineData();
        return data.ToJson();
    }

    public void OnStageReady()
    {
    }

    /// <summary>Rebuilds the spline from <see cref="data"/> and bakes the collider.</summary>
    public void InitializeSpline()
    {
        var shape = Wire();
        if (shape == null)
        {
            return;
        }

        var spline = shape.Spline;
        if (data.Points.Count > 0)
        {
            spline.Clear();
            for (var i = 0; i < data.Points.Count; i++)
            {
                var p = data.Points[i];
                spline.InsertPointAt(i, p.Position, p.TangentMode, p.LeftTangent, p.RightTangent, tangentsWhenLinear: true);
                spline.SetSpriteIndex(i, p.SpriteIndex);
                spline.SetCorner(i, false);
            }

            AddRunOn(spline);
        }

        if (data.SurfaceName.Length > 0)
        {
            UseProfile(GroundContent.GroundProfile());
        }

        if (GetComponent<EdgeCollider>() is { } edge)
        {
            Surface.Apply(edge, data.SurfaceName);
        }

        shape.BakeCollider();
    }

    protected override void Awake() => Wire();

    // The run-on is drawn only: the ground is solid where its payload's points are, as it always was.
    private List<Vector2> WithoutRunOn(IReadOnlyList<Vector2> path)
    {
        var spline = Wire()!.Spline;
        var a = spline.GetPoint(1).Position.X;
        var b = spline.GetPoint(spline.GetPointCount() - 2).Position.X;
        var (min, max) = (MathF.Min(a, b) - 1e-4f, MathF.Max(a, b) + 1e-4f);
        var kept = new List<Vector2>(path.Count);
        foreach (var p in path)
        {
            if (p.X >= min && p.X <= max)
            {
                kept.Add(p);
            }
        }

        return kept;
    }

    private void AddRunOn(Spline spline)
    {
        runsOn = false;
        var count = spline.GetPointCount();
        if (count < 2 || !spline.IsOpenEnded)
        {
            return;
        }

        var first = spline.GetPoint(0);
        var last = spline.GetPoint(count - 1);
        var step = MathF.Sign(last.Position.X - first.Position.X);
        if (step == 0)
        {
            return;
        }

        spline.InsertPointAt(count, last.Position + new Vector2(step * RunOn, 0), (int)TangentMode.Linear, Vector2.Zero, Vector2.Zero);
        spline.SetSpriteIndex(count, last.SpriteIndex);
        spline.SetCorner(count, false);
        spline.InsertPointAt(0, first.Position - new Vector2(step * RunOn, 0), (int)TangentMode.Linear, Vector2.Zero, Vector2.Zero);
        spline.SetSpriteIndex(0, first.SpriteIndex);
        spline.SetCorner(0, false);
        runsOn = true;
    }

    protected override void OnDestroy()
    {
        if (wiredShape != null)
        {
            wiredShape.ColliderPathsChanged -= OnColliderPathsChanged;
        }
    }

    private void SaveSplineData()
    {
        var shape = Wire();
        data.Points = [];
        if (shape == null)
        {
            return;
        }

        var spline = shape.Spline;
        var skip = runsOn && spline.GetPointCount() >= 4 ? 1 : 0;
        for (var i = skip; i < spline.GetPointCount() - skip; i++)
        {
            var p = spline.GetPoint(i);
            var point = new Point { Height = p.Height, SpriteIndex = p.SpriteIndex };
            point.CopyFrom(p);
            data.Points.Add(point);
        }
    }

    private SplineShape? Wire()
    {
        ShapeController ??= GetComponent<SplineShape>();
        if (ShapeController != null && wiredShape != ShapeController)
        {
            if (wiredShape != null)
            {
                wiredShape.ColliderPathsChanged -= OnColliderPathsChanged;
            }

            wiredShape = ShapeController;
            wiredShape.ColliderPathsChanged += OnColliderPathsChanged;
        }

        return ShapeController;
    }

    private void OnColliderPathsChanged(SplineShape shape)
    {
        var edge = GetComponent<EdgeCollider>();
        if (edge == null)
        {
            return;
        }

        // A line of one point spans nothing: no solid where nothing is drawn.
        var solid = shape.ColliderPaths.Count > 0;
        if (solid)
        {
            edge.SetPoints(runsOn ? WithoutRunOn(shape.ColliderPaths[0]) : shape.ColliderPaths[0]);
        }

        edge.Enabled = solid;
    }

    public sealed class Data
    {
        public List<Point> Points = [];

        /// <summary>The ground's surface (<see cref="Tintrill.Surface"/>), "" for none.</summary>
        public string SurfaceName = Surface.None;

        public static Data Parse(string text)
        {
            using var doc = JsonDocument.Parse(text, SplineJson.Options);
            var root = doc.RootElement;
            return new Data
            {
                Points = SplineJson.Points<Point>(root, (e, p) =>
                {
                    p.Height = SplineJson.Float(e, "height");
                    p.SpriteIndex = SplineJson.Int(e, "spriteIndex");
                }),
                SurfaceName = Surface.Read(root),
            };
        }

        public string ToJson() => SplineJson.Write(w =>
        {
            w.WriteStartObject();
            SplineJson.WritePoints(w, Points, (w, p) =>
            {
                w.WriteNumber("height", p.Height);
                w.WriteNumber("spriteIndex", p.SpriteIndex);
            });
            Surface.Write(w, SurfaceName);
            w.WriteEndObject();
        });
    }

    /// <summary>A ground point: the shared spline point with the edge's height and sprite index.</summary>
    public sealed class Point : ShapePoint
    {
        public float Height;

        public int SpriteIndex;
    }
}
