using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Tintrill.Water;

namespace Game.Tests.Water;

/// <summary>A pipe's tube as it paints through the drawing seam: where it comes in from, and its wall mount.</summary>
public class TubeArtTest
{
    private static readonly (float, float, float, float) View = (-5, -5, 10, 10);

    private static SplineShape Pipe(Runtime runtime, params Vector2[] points)
    {
        var shape = runtime.CreateEntity("Pipe").AddComponent<SplineShape>();
        shape.Profile = WaterArt.Pipe();
        for (var i = 0; i < points.Length; i++)
        {
            shape.Spline.InsertPointAt(i, points[i]);
        }

        return shape;
    }

    [Fact]
    public void A_tube_heading_out_comes_in_from_beyond_the_view_and_one_heading_inwards_from_a_wall_mount()
    {
        var runtime = new HeadlessHost().Runtime;
        var art = (TubeArt)WaterArt.Pipe().Art!;
        var half = art.Thickness / 2f;

        // First point on the left, the tube going on to the right: it runs back out past the left edge.
        var outward = RecordingPainter.Paint(Pipe(runtime, new Vector2(-3, 2), new Vector2(1, 2)), View);
        Assert.Equal(6, outward.Ellipses.Count);
        Assert.True(outward.Ellipses[0].Centre.X < -5 - half, $"starts at {outward.Ellipses[0].Centre}");

        // The highlight runs along the upper side of the tube.
        Assert.True(outward.Ellipses[4].Centre.Y > 2f);
        Assert.Equal(art.Highlight, outward.Ellipses[4].Color);

        // First point on the left, the tube coming from further left: it would cross the level, so it starts
        // at a stub on a mount (a plate and two bolts in the outline's colour) close to its first point.
        var inward = RecordingPainter.Paint(Pipe(runtime, new Vector2(-3, 2), new Vector2(-4, 2)), View);
        Assert.Equal(12, inward.Ellipses.Count);
        Assert.InRange(Vector2.Distance(inward.Ellipses[0].Centre, new Vector2(-3, 2)), 0f, 2f * half);
        Assert.All(inward.Ellipses[^2..], bolt => Assert.Equal(art.OutlineColor, bolt.Color));
    }
}
