using System.Numerics;
using System.Text.Json;
using Engine.Physics;
using Engine.Rendering;
using Tessel;

namespace Tintrill.Items;

/// <summary>
/// A solid block: the outline shape on this object (the visible edge and the carrier of the collider) and
/// a fill shape on the first child that follows the outline. Built from its payload; static afterwards.
/// </summary>
public class ItemShape2D : Item, ISerializableItem
{
    private SplineShape? outline;
    private SplineShape? fill;
    private SplineShape? wiredOutline;
    private SplineShapeProfile? plainOutline;
    private SplineShapeProfile? plainFill;

#pragma warning disable IDE1006 // a public field in lower case: its PascalCase name is its nested type's
    public Data data = new();
#pragma warning restore IDE1006

    public Stage? Stage { get; set; }

    public void Deserialize(string text)
    {
        data = Data.Parse(text);
        Rebuild();
    }

    public string? Serialize()
    {
        SaveToData();
        return data.ToJson();
    }

    public void OnStageReady()
    {
    }

    /// <summary>Authoring default: a 2 × 2 square.</summary>
    public void Reset()
    {
        Initialize();
        if (outline == null)
        {
            return;
        }

        var spline = outline.Spline;
        spline.Clear();
        Vector2[] corners = [new(-1, 1), new(1, 1), new(1, -1), new(-1, -1)];
        for (var i = 0; i < corners.Length; i++)
        {
            spline.InsertPointAt(i, corners[i]);
        }

        outline.BakeCollider();
        SaveToData();
    }

    // Built again from the same data when the item first runs, as the payload may have been handed over
    // before the object was active.
    protected override void Start() => Rebuild();

    // A block whose outline the physics left out (it crosses itself, say) is not solid, so it is not
    // drawn either: the player sees only what the water and the lines meet.
    protected override void LateUpdate()
    {
        var solid = GetComponent<PolygonCollider>() is not { ShapeFault: not null };
        if (outline != null && outline.Enabled != solid)
        {
            outline.Enabled = solid;
            if (fill != null)
            {
                fill.Enabled = solid;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (wiredOutline != null)
        {
            wiredOutline.ColliderPathsChanged -= OnColliderPathsChanged;
        }
    }

    private void Initialize()
    {
        outline = GetComponent<SplineShape>();
        fill = Transform.ChildCount > 0 ? Transform.GetChild(0).Entity.GetComponent<SplineShape>() : null;
        plainOutline ??= outline?.Profile;
        plainFill ??= fill?.Profile;
        if (outline != null && wiredOutline != outline)
        {
            if (wiredOutline != null)
            {
                wiredOutline.ColliderPathsChanged -= OnColliderPathsChanged;
            }

            wiredOutline = outline;
            wiredOutline.ColliderPathsChanged += OnColliderPathsChanged;
        }
    }

    private void Rebuild()
    {
        Initialize();
        if (outline == null)
        {
            return;
        }

        var spline = outline.Spline;
        if (data.Points.Count > 0)
        {
            spline.Clear();
            for (var i = 0; i < data.Points.Count; i++)
            {
                var p = data.Points[i];
                spline.InsertPointAt(i, p.Position, p.TangentMode, p.LeftTangent, p.RightTangent);
            }
        }

        // The surface: its band and marks (the profiles keep their names, which the payload holds) and its feel.
        if (plainOutline != null)
        {
            outline.Profile = Surface.Profile(plainOutline, data.SurfaceName);
        }

        if (fill != null && plainFill != null)
        {
            fill.Profile = Surface.Profile(plainFill, data.SurfaceName, fill: true);
        }

        if (GetComponent<PolygonCollider>() is { } collider)
        {
            Surface.Apply(collider, data.SurfaceName);
        }

        outline.AutoUpdateCollider = true;

        // The outline would rebuild its collider at the end of this frame by itself; baking now puts the
        // block in place before the first physics step.
        outline.BakeCollider();
        Fill();
    }

    private void Fill()
    {
        if (outline == null || fill == null)
        {
            return;
        }

        var from = outline.Spline;
        var to = fill.Spline;
        to.Clear();
        for (var i = 0; i < from.GetPointCount(); i++)
        {
            var p = from.GetPoint(i);
            to.InsertPointAt(i, p.Position, (int)p.Mode, p.LeftTangent, p.RightTangent);
        }
    }

    private void SaveToData()
    {
        if (outline == null)
        {
            Rebuild();
        }

        data = new Data
        {
            OutlineProfile = outline?.Profile.Name ?? "",
            FillProfile = fill?.Profile.Name ?? "",
            SurfaceName = data.SurfaceName,
        };
        if (outline == null)
        {
            return;
        }

        var spline = outline.Spline;
        for (var i = 0; i < spline.GetPointCount(); i++)
        {
            var p = spline.GetPoint(i);
            var point = new Point();
            point.CopyFrom(p);
            data.Points.Add(point);
        }
    }

    private void OnColliderPathsChanged(SplineShape shape)
    {
        var collider = GetComponent<PolygonCollider>();
        if (collider == null)
        {
            return;
        }

        // An outline with fewer than three points encloses nothing: no solid where nothing is drawn.
        var solid = shape.ColliderPathClosed && shape.ColliderPaths.Count > 0;
        if (solid)
        {
            collider.SetPaths(shape.ColliderPaths);
        }

        collider.Enabled = solid;
    }

    public sealed class Data
    {
        public string OutlineProfile = "";

        public string FillProfile = "";

        public List<Point> Points = [];

        /// <summary>The block's surface (<see cref="Surface"/>), "" for none.</summary>
        public string SurfaceName = Surface.None;

        public static Data Parse(string text)
        {
            var result = new Data();
            if (string.IsNullOrEmpty(text))
            {
                return result;
            }

            using var doc = JsonDocument.Parse(text, SplineJson.Options);
            var root = doc.RootElement;
            result.OutlineProfile = SplineJson.Text(root, "outlineProfile");
            result.FillProfile = SplineJson.Text(root, "fillProfile");
            result.Points = SplineJson.Points<Point>(root);
            result.SurfaceName = Surface.Read(root);

            return result;
        }

        public string ToJson() => SplineJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("outlineProfile", OutlineProfile);
            w.WriteString("fillProfile", FillProfile);
            SplineJson.WritePoints(w, Points);
            Surface.Write(w, SurfaceName);
            w.WriteEndObject();
        });
    }

    /// <summary>A block's outline point: the shared spline point, with nothing of its own.</summary>
    public sealed class Point : ShapePoint
    {
    }
}
