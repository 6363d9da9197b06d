using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class ShapeCheckTests
{
    // Ten corners of a sampled rounded block's left side, where the sampling left some points off the
    // straight side by a float's last digit (x = -0.24999997). Cut at its reflex corners, the outline
    // leaves a zero-area sliver of those points, and a cut of that sliver only gives it back again: the
    // solver's own decomposition recursed on it until the stack overflowed.
    private static readonly Vector2[] Wandering =
    [
        new(-0.25f, 1.433125f), new(-0.25f, 1.1274074f), new(-0.25f, 0.7694675f), new(-0.25f, 0.375f),
        new(-0.24999997f, -0.4607406f), new(-0.25f, -0.87062496f), new(-0.24999997f, -1.2542592f),
        new(-0.24890313f, -1.8962677f), new(0.22497395f, 1.9532969f), new(-0.22497396f, 1.9532971f),
    ];

    private static readonly Vector2[] UShape =
    [
        new(-2, -1), new(2, -1), new(2, 1), new(1, 1), new(1, 0), new(-1, 0), new(-1, 1), new(-2, 1),
    ];

    public static TheoryData<string, Vector2[], Vector2?> Outlines => new()
    {
        // A concave outline the cuts split as the solver does: both arms are solid, the gap is not.
        { "u", UShape, new Vector2(-1.5f, 0.5f) },
        { "wandering side", Wandering, null },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void A_concave_outline_is_split_into_pieces_or_left_out_with_one_error(string name, Vector2[] outline, Vector2? inside)
    {
        var scene = new PhysicsScene();
        using var log = Log.Capture();
        var polygon = scene.Entity(name, Vector2.Zero).AddComponent<PolygonCollider>();
        polygon.SetPath(outline);

        scene.Seconds(0.5f);

        var errors = log.Messages(LogLevel.Error).ToList();
        if (inside is { } point)
        {
            Assert.Empty(errors);
            Assert.Null(polygon.ShapeFault);
            Assert.Same(polygon, scene.World.OverlapPoint(point));
            Assert.Same(polygon, scene.World.OverlapPoint(new Vector2(-point.X, point.Y)));
            Assert.Null(scene.World.OverlapPoint(new Vector2(0, 0.5f)));
        }
        else
        {
            Assert.Equal($"Physics: the PolygonCollider of '{name}' is left out: its outline cannot be split into convex pieces.", Assert.Single(errors));
            Assert.Equal("its outline cannot be split into convex pieces", polygon.ShapeFault);
        }
    }
}
