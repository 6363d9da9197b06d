using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Tessel;

namespace Game.Tests.Stage;

/// <summary>The ground's earth as it paints through the drawing seam, with no window: what it paints where, and what it leaves out.</summary>
public class EarthArtTest
{
    private static SplineShape Ground(Runtime runtime, Vector2 at, bool closed = false)
    {
        var entity = runtime.CreateEntity("Ground");
        entity.Transform.Position2D = at;
        var shape = entity.AddComponent<SplineShape>();
        shape.Profile = GroundContent.GroundProfile();
        shape.Spline.IsOpenEnded = !closed;
        Vector2[] points = [new(-6, 0), new(-1, 1.5f), new(3, -0.5f), new(7, 0)];
        for (var i = 0; i < points.Length; i++)
        {
            shape.Spline.InsertPointAt(i, points[i]);
        }

        return shape;
    }

    [Fact]
    public void Earth_paints_strata_under_the_line_and_pebbles_within_its_ends_the_same_every_time()
    {
        var runtime = new HeadlessHost().Runtime;
        var shape = Ground(runtime, new Vector2(2, -3));
        var art = (EarthArt)shape.Profile.Art!;
        var first = RecordingPainter.Paint(shape, (-100, -100, 200, 200));
        var second = RecordingPainter.Paint(shape, (-100, -100, 200, 200));

        // One quad per piece of the curve and stratum, each its depth below the placed curve.
        var outline = shape.Outline;
        Assert.Equal(art.Strata.Count * (outline.Count - 1), first.Quads.Count);
        var top = first.Quads[0];
        Assert.Equal(outline[0] + new Vector2(2, -3) - new Vector2(0, art.Strata[0].Depth), top.A);
        Assert.Equal(art.Strata[0].Thickness, top.A.Y - top.B.Y, 4);

        // Pebbles in the earth's hue, inside the line's ends (placed), below the line.
        Assert.NotEmpty(first.Ellipses);
        Assert.All(first.Ellipses, e =>
        {
            Assert.Equal(art.PebbleColor, e.Color);
            Assert.InRange(e.Centre.X - e.Rx, -4f, 9f);
            Assert.InRange(e.Centre.X + e.Rx, -4f, 9f);
            Assert.True(e.Centre.Y < -1.5f);
        });

        // A fixed pattern: the same shape in the same place paints the same, so a kept picture stays true.
        Assert.Equal(first.Quads, second.Quads);
        Assert.Equal(first.Ellipses, second.Ellipses);
    }

    [Fact]
    public void Earth_leaves_out_what_the_view_misses_and_closed_shapes()
    {
        var runtime = new HeadlessHost().Runtime;
        var whole = RecordingPainter.Paint(Ground(runtime, Vector2.Zero), (-100, -100, 200, 200));

        // A view over the right half only: nothing painted lies wholly left of it, and less is painted.
        var half = RecordingPainter.Paint(Ground(runtime, Vector2.Zero), (1, -100, 100, 200));
        Assert.InRange(half.Quads.Count, 1, whole.Quads.Count - 1);
        Assert.All(half.Quads, q => Assert.True(MathF.Max(MathF.Max(q.A.X, q.B.X), MathF.Max(q.C.X, q.D.X)) >= 1));
        Assert.All(half.Ellipses, e => Assert.True(e.Centre.X + e.Rx >= 1));

        var closed = RecordingPainter.Paint(Ground(runtime, Vector2.Zero, closed: true), (-100, -100, 200, 200));
        Assert.Empty(closed.Quads);
        Assert.Empty(closed.Ellipses);
    }
}
