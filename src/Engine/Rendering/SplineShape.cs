using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A shape drawn along a spline: an edge band whose style can change from point to point (the point's
/// sprite index picks the profile's edge style), and a filled interior when the spline is closed (or a
/// fill down to a depth for open ground lines). The curve is tessellated only when the spline changed.
/// Its outline (closed: a polygon path; open: a polyline) is offered to the physics side as
/// <see cref="ColliderPaths"/>: baked on <see cref="BakeCollider"/>, or after every change with
/// <see cref="AutoUpdateCollider"/>; <see cref="ColliderPathsChanged"/> tells whoever builds the colliders.
/// All points are in the transform's local space.
/// </summary>
public sealed class SplineShape : Renderer
{
    private readonly List<Vector2> outline = [];
    private readonly List<int> outlineSprites = [];
    private readonly List<float> outlineHeights = [];
    private readonly List<Vector2> fillTriangles = [];
    private readonly List<Vector2> bandOuter = [];
    private readonly List<Vector2> bandTop = [];
    private readonly List<Vector2> bandInner = [];
    private readonly List<List<Vector2>> colliderPaths = [];
    private readonly List<Vector2> fillPolygon = [];
    private SplineShapeProfile profile = new();
    private bool tessellationDirty = true;
    private bool colliderDirty;

    public SplineShape() => Spline = new Spline(OnSplineChanged);

    public Spline Spline { get; }

    /// <summary>How the shape is drawn; a new profile is drawn from the next frame on (the spline and collider stay).</summary>
    public SplineShapeProfile Profile
    {
        get => profile;
        set
        {
            profile = value;
            tessellationDirty = true;
        }
    }

    /// <summary>Curve samples per span between two points with handles (straight spans need none).</summary>
    public int SegmentsPerSpan { get; set; } = 12;

    /// <summary>Rebuild <see cref="ColliderPaths"/> by itself, once per frame at most, whenever the spline changed.</summary>
    public bool AutoUpdateCollider { get; set; }

    /// <summary>Raised after the collider paths were rebuilt.</summary>
    public event Action<SplineShape>? ColliderPathsChanged;

    /// <summary>The baked outline: one closed polygon path for a closed spline, one open polyline otherwise.</summary>
    public IReadOnlyList<IReadOnlyList<Vector2>> ColliderPaths => colliderPaths;

    /// <summary>Whether the baked path is a closed polygon.</summary>
    public bool ColliderPathClosed { get; private set; }

    /// <summary>Rises with each tessellation, so that the backend can cache what it builds from it.</summary>
    public int Version { get; private set; }

    /// <summary>Number of tessellations so far (a frame without changes does none).</summary>
    public int TessellationCount { get; private set; }

    /// <summary>The tessellated curve (closed shapes do not repeat the first point).</summary>
    public IReadOnlyList<Vector2> Outline
    {
        get
        {
            EnsureTessellated();
            return outline;
        }
    }

    /// <summary>The edge style index of the span starting at each outline point.</summary>
    public IReadOnlyList<int> OutlineSprites
    {
        get
        {
            EnsureTessellated();
            return outlineSprites;
        }
    }

    /// <summary>Fill triangles, three points each.</summary>
    public IReadOnlyList<Vector2> FillTriangles
    {
        get
        {
            EnsureTessellated();
            return fillTriangles;
        }
    }

    /// <summary>The band along the curve: per outline point its outer edge, the end of its light top and its inner edge.</summary>
    public IReadOnlyList<Vector2> BandOuter
    {
        get
        {
            EnsureTessellated();
            return bandOuter;
        }
    }

    public IReadOnlyList<Vector2> BandTop
    {
        get
        {
            EnsureTessellated();
            return bandTop;
        }
    }

    public IReadOnlyList<Vector2> BandInner
    {
        get
        {
            EnsureTessellated();
            return bandInner;
        }
    }

    /// <summary>Bakes the collider paths from the spline now.</summary>
    public void BakeCollider()
    {
        EnsureTessellated();
        colliderDirty = false;
        colliderPaths.Clear();
        ColliderPathClosed = !Spline.IsOpenEnded && outline.Count >= 3;
        if (outline.Count >= 2)
        {
            colliderPaths.Add([.. outline]);
        }

        ColliderPathsChanged?.Invoke(this);
    }

    /// <summary>Tessellates now if the spline changed since the last time.</summary>
    public void EnsureTessellated()
    {
        if (tessellationDirty)
        {
            Tessellate();
        }
    }

    protected override void LateUpdate()
    {
        if (colliderDirty && AutoUpdateCollider)
        {
            BakeCollider();
        }
    }

    private void OnSplineChanged()
    {
        tessellationDirty = true;
        if (AutoUpdateCollider)
        {
            colliderDirty = true;
        }
    }

    private void Tessellate()
    {
        tessellationDirty = false;
        TessellationCount++;
        Version++;
        outline.Clear();
        outlineSprites.Clear();
        outlineHeights.Clear();
        fillTriangles.Clear();

        var n = Spline.GetPointCount();
        var closed = !Spline.IsOpenEnded;
        var spans = closed ? n : n - 1;
        for (var i = 0; i < spans; i++)
        {
            var a = Spline.GetPoint(i);
            var b = Spline.GetPoint((i + 1) % n);
            var h1 = a.Mode == TangentMode.Linear ? Vector2.Zero : a.RightTangent;
            var h2 = b.Mode == TangentMode.Linear ? Vector2.Zero : b.LeftTangent;
            var steps = h1 == Vector2.Zero && h2 == Vector2.Zero ? 1 : Math.Max(2, SegmentsPerSpan);
            for (var s = 0; s < steps; s++)
            {
                var t = s / (float)steps;
                Add(Bezier(a.Position, a.Position + h1, b.Position + h2, b.Position, t), a.SpriteIndex, a.Height + ((b.Height - a.Height) * t));
            }
        }

        if (n > 0 && (!closed || n == 1))
        {
            var last = Spline.GetPoint(n - 1);
            Add(last.Position, last.SpriteIndex, last.Height);
        }

        BuildFill(closed);
        BuildBand(closed);
    }

    private void Add(Vector2 p, int sprite, float height)
    {
        // Coinciding samples would give a zero-length span and no normal.
        if (outline.Count > 0 && Vector2.DistanceSquared(outline[^1], p) < 1e-10f)
        {
            return;
        }

        outline.Add(p);
        outlineSprites.Add(sprite);
        outlineHeights.Add(height);
    }

    private void BuildFill(bool closed)
    {
        if (closed && Profile.FillInterior && outline.Count >= 3)
        {
            Triangulator.Triangulate(outline, fillTriangles);
        }
        else if (!closed && Profile.OpenFillDepth > 0 && outline.Count >= 2)
        {
            var bottom = float.MaxValue;
            foreach (var p in outline)
            {
                bottom = MathF.Min(bottom, p.Y);
            }

            bottom -= Profile.OpenFillDepth;
            fillPolygon.Clear();
            fillPolygon.AddRange(outline);
            fillPolygon.Add(new Vector2(outline[^1].X, bottom));
            fillPolygon.Add(new Vector2(outline[0].X, bottom));
            Triangulator.Triangulate(fillPolygon, fillTriangles);
        }
    }

    private void BuildBand(bool closed)
    {
        bandOuter.Clear();
        bandTop.Clear();
        bandInner.Clear();
        var m = outline.Count;
        if (m < 2)
        {
            return;
        }

        // Outward is up for an open line drawn left to right, and away from the interior for a closed one.
        var outwardSign = closed && Triangulator.SignedArea(outline) > 0 ? -1f : 1f;
        for (var i = 0; i < m; i++)
        {
            var prev = i > 0 ? outline[i - 1] : (closed ? outline[m - 1] : outline[i]);
            var next = i < m - 1 ? outline[i + 1] : (closed ? outline[0] : outline[i]);
            var d0 = Vector2.Normalize(outline[i] - prev == Vector2.Zero ? next - outline[i] : outline[i] - prev);
            var d1 = Vector2.Normalize(next - outline[i] == Vector2.Zero ? outline[i] - prev : next - outline[i]);
            var n0 = new Vector2(-d0.Y, d0.X);
            var n1 = new Vector2(-d1.Y, d1.X);
            var normal = n0 + n1;
            normal = normal.LengthSquared() < 1e-8f ? n1 : Vector2.Normalize(normal);

            // Mitre: keep the band's thickness through a bend, limited so sharp corners do not spike.
            var cos = Vector2.Dot(normal, n1);
            var miter = 1f / MathF.Max(cos, 0.5f);
            normal *= outwardSign * miter;

            var style = Profile.EdgeFor(outlineSprites[i]);
            var thickness = (style?.Thickness ?? 0f) * outlineHeights[i];
            var p = outline[i];
            bandOuter.Add(p + (normal * (thickness * 0.3f)));
            bandTop.Add(p - (normal * (thickness * 0.1f)));
            bandInner.Add(p - (normal * (thickness * 0.7f)));
        }
    }

    private static Vector2 Bezier(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var u = 1f - t;
        return (u * u * u * p0) + (3f * u * u * t * p1) + (3f * u * t * t * p2) + (t * t * t * p3);
    }
}
