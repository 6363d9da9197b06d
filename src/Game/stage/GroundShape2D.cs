using System.Text.Json;
using Engine.Physics;
using Engine.Rendering;
using Tessel;

namespace Tintrill;

/// <summary>
/// A line of terrain: an open spline whose edge style can change from point to point, solid along its
/// whole length. Built once from its payload; static afterwards.
/// </summary>
public class GroundShape2D : Item, ISerializableItem
{
    public Data data = new();

    /// <summary>The shape drawn along the ground line; its baked outline becomes the edge collider of this object.</summary>
    public SplineShape? shapeController;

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
        if (data.points.Count > 0)
        {
            spline.Clear();
            for (var i = 0; i < data.points.Count; i++)
            {
                var p = data.points[i];
                spline.InsertPointAt(i, p.position, p.tangentMode, p.leftTangent, p.rightTangent, tangentsWhenLinear: true);
                spline.SetSpriteIndex(i, p.spriteIndex);
                spline.SetCorner(i, false);
            }
        }

        shape.BakeCollider();
    }

    protected override void Awake() => Wire();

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
        data.points = [];
        if (shape == null)
        {
            return;
        }

        var spline = shape.Spline;
        for (var i = 0; i < spline.GetPointCount(); i++)
        {
            var p = spline.GetPoint(i);
            var point = new Point { height = p.Height, spriteIndex = p.SpriteIndex };
            point.CopyFrom(p);
            data.points.Add(point);
        }
    }

    private SplineShape? Wire()
    {
        shapeController ??= GetComponent<SplineShape>();
        if (shapeController != null && wiredShape != shapeController)
        {
            if (wiredShape != null)
            {
                wiredShape.ColliderPathsChanged -= OnColliderPathsChanged;
            }

            wiredShape = shapeController;
            wiredShape.ColliderPathsChanged += OnColliderPathsChanged;
        }

        return shapeController;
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
            edge.SetPoints(shape.ColliderPaths[0]);
        }

        edge.Enabled = solid;
    }

    public sealed class Data
    {
        public List<Point> points = [];

        public static Data Parse(string text)
        {
            using var doc = JsonDocument.Parse(text, SplineJson.Options);
            var root = doc.RootElement;
            return new Data
            {
                points = SplineJson.Points<Point>(root, (e, p) =>
                {
                    p.height = SplineJson.Float(e, "height");
                    p.spriteIndex = SplineJson.Int(e, "spriteIndex");
                }),
            };
        }

        public string ToJson() => SplineJson.Write(w =>
        {
            w.WriteStartObject();
            SplineJson.WritePoints(w, points, (w, p) =>
            {
                w.WriteNumber("height", p.height);
                w.WriteNumber("spriteIndex", p.spriteIndex);
            });
            w.WriteEndObject();
        });
    }

    /// <summary>A ground point: the shared spline point with the edge's height and sprite index.</summary>
    public sealed class Point : ShapePoint
    {
        public float height;

        public int spriteIndex;
    }
}
