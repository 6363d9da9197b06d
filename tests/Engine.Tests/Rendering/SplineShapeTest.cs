/*
 * Checks how a SplineShape turns its control points into an outline, fill triangles, edge bands
 * and collider paths. Each test builds a shape through MakeShape on its own headless runtime,
 * edits the spline or profile, and reads the derived geometry back. Collider paths come from an
 * explicit BakeCollider call or, with AutoUpdateCollider on, from the next host frame, and
 * ColliderPathsChanged counts the bakes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class SplineShapeTest
{
    private static readonly Vector2[] Square = [new(-1, 1), new(1, 1), new(1, -1), new(-1, -1)];

    [Fact]
    public void A_closed_square_gives_a_closed_outline_a_fill_and_a_polygon_path()
    {
        var shape = MakeShape(new HeadlessHost().Runtime, Square, closed: true);
        var baked = 0;
        shape.ColliderPathsChanged += _ => baked++;
        shape.BakeCollider();

        // A closed outline does not repeat its first point at the end: four points in, four out.
        Assert.Equal(Square, shape.Outline);
        Assert.Equal(1, baked);
        Assert.True(shape.ColliderPathClosed);
        Assert.Equal(Square, Assert.Single(shape.ColliderPaths));
        // Two triangles of three corners each; their areas must add up to the 2 × 2 square, which
        // catches missing or overlapping pieces.
        Assert.Equal(6, shape.FillTriangles.Count);
        Assert.Equal(4f, TriangleArea(shape.FillTriangles), 4);
    }

    [Fact]
    public void An_open_spline_gives_a_polyline_and_no_interior()
    {
        var shape = MakeShape(new HeadlessHost().Runtime, Square, closed: false);
        shape.BakeCollider();

        Assert.False(shape.ColliderPathClosed);
        Assert.Equal(Square, Assert.Single(shape.ColliderPaths));
        Assert.Empty(shape.FillTriangles);
    }

    [Theory]
    [InlineData(TangentMode.Linear, false)]
    [InlineData(TangentMode.Continuous, true)]
    [InlineData(TangentMode.Broken, true)]
    public void Tangent_modes_shape_the_curve(TangentMode mode, bool curved)
    {
        // A straight line whose middle point has upward handles: only the modes with handles bend it.
        var shape = MakeShape(new HeadlessHost().Runtime, [new(-2, 0), new(0, 0), new(2, 0)], closed: false);
        // The mode is set before the tangents, and the tangents are set in Linear mode too, so
        // that case shows that a linear point ignores its handles.
        shape.Spline.SetTangentMode(1, mode);
        shape.Spline.SetLeftTangent(1, new Vector3(-1, 1, 0));
        shape.Spline.SetRightTangent(1, new Vector3(1, mode == TangentMode.Broken ? -1 : 1, 0));

        var maxY = shape.Outline.Max(p => MathF.Abs(p.Y));
        Assert.Equal(curved, maxY > 0.1f);
        // Three open points make two spans. A curved outline has the start point plus
        // SegmentsPerSpan points for each span, while straight spans add just their end points,
        // giving 3.
        Assert.Equal(curved ? 1 + (2 * shape.SegmentsPerSpan) : 3, shape.Outline.Count);
        Assert.Equal(new Vector2(-2, 0), shape.Outline[0]);
        Assert.Equal(new Vector2(2, 0), shape.Outline[^1]);
        if (mode == TangentMode.Broken)
        {
            // Up on the way in, down on the way out.
            Assert.Contains(shape.Outline, p => p.X < 0 && p.Y > 0.1f);
            Assert.Contains(shape.Outline, p => p.X > 0 && p.Y < -0.1f);
        }
    }

    [Fact]
    public void Edge_style_follows_the_sprite_index_of_each_span()
    {
        var shape = MakeShape(new HeadlessHost().Runtime, [new(0, 0), new(1, 0), new(2, 0), new(3, 0)], closed: false);
        shape.Spline.SetSpriteIndex(1, 2);
        shape.Spline.SetSpriteIndex(2, 1);
        shape.Profile = new SplineShapeProfile { Edges = [new("grass", Color.White, Color.White, 0.4f), new("stone", Color.White, Color.White, 0.2f), new("wood", Color.White, Color.White, 0.3f)] };

        // One entry per outline point: each carries the index of the span that starts there, and
        // the last carries its own point's index, still 0.
        Assert.Equal([0, 2, 1, 0], shape.OutlineSprites);
        Assert.Equal("wood", shape.Profile.EdgeFor(shape.OutlineSprites[1])!.Name);
        // An index past the list wraps round: with three edges, 4 lands on entry 1, the stone
        // edge.
        Assert.Equal("stone", shape.Profile.EdgeFor(4)!.Name);

        // The band runs above the line and below it, thickness from the span's style.
        Assert.Equal(0.4f * 0.3f, shape.BandOuter[0].Y, 4);
        Assert.Equal(-0.4f * 0.7f, shape.BandInner[0].Y, 4);
    }

    [Fact]
    public void Automatic_colliders_rebuild_once_after_changes_and_never_without_them()
    {
        var host = new HeadlessHost();
        var shape = MakeShape(host.Runtime, Square, closed: true);
        shape.AutoUpdateCollider = true;
        var baked = 0;
        shape.ColliderPathsChanged += _ => baked++;
        host.Frame();
        // Taken after the first frame, so the final comparison counts just the work caused by the
        // edits below.
        var tessellations = shape.TessellationCount;

        shape.Spline.SetPosition(0, new Vector3(-2, 2, 0));
        // Index 4 equals the point count, so this appends a fifth point.
        shape.Spline.InsertPointAt(4, new Vector3(-2, 0, 0));
        // Edits do not bake on the spot; both wait for the next frame and share a single bake
        // there.
        Assert.Equal(0, baked);
        host.Frame();
        Assert.Equal(1, baked);
        Assert.Equal(5, shape.ColliderPaths[0].Count);
        Assert.Equal(new Vector2(-2, 2), shape.ColliderPaths[0][0]);

        host.RunFrames(5);
        _ = shape.Outline;
        Assert.Equal(1, baked);
        // The bake and the later Outline read use the same tessellation, so five idle frames and a
        // read add nothing to the count.
        Assert.Equal(tessellations + 1, shape.TessellationCount);
    }

    [Fact]
    public void Editing_outside_the_points_is_refused()
    {
        var shape = MakeShape(new HeadlessHost().Runtime, Square, closed: true);
        // With four points, inserting at 4 would append, but 6 leaves a gap; changing a point
        // needs an existing index, so 4 is already out of range there.
        Assert.Throws<ArgumentOutOfRangeException>(() => shape.Spline.InsertPointAt(6, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => shape.Spline.SetTangentMode(4, TangentMode.Broken));
        Assert.Equal(TangentMode.Linear, shape.Spline.GetTangentMode(0));

        // A new point: linear, no tangents, height 1, sprite 0, corner on.
        var p = shape.Spline.GetPoint(0);
        Assert.Equal((TangentMode.Linear, Vector2.Zero, Vector2.Zero, 1f, 0, true), (p.Mode, p.LeftTangent, p.RightTangent, p.Height, p.SpriteIndex, p.Corner));
    }

    /// <summary>
    /// Inserting at i equal to the current count appends, so the points keep the order of the
    /// array, on the z = 0 plane.
    /// </summary>
    private static SplineShape MakeShape(Runtime runtime, Vector2[] points, bool closed)
    {
        var shape = runtime.CreateEntity("Shape").AddComponent<SplineShape>();
        shape.Spline.IsOpenEnded = !closed;
        for (var i = 0; i < points.Length; i++)
        {
            shape.Spline.InsertPointAt(i, new Vector3(points[i], 0));
        }

        return shape;
    }

    /// <summary>
    /// Adds half the absolute cross product of two sides for each group of three points, so the
    /// winding does not matter and an empty list gives 0. The count must be a multiple of 3.
    /// </summary>
    private static float TriangleArea(IReadOnlyList<Vector2> t)
    {
        var area = 0f;
        for (var i = 0; i < t.Count; i += 3)
        {
            var u = t[i + 1] - t[i];
            var v = t[i + 2] - t[i];
            area += MathF.Abs((u.X * v.Y) - (u.Y * v.X)) / 2f;
        }

        return area;
    }
}
