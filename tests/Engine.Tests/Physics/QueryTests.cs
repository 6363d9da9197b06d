/*
 * Checks the world's ray, circle and point queries: which colliders they report, in what order,
 * with what distances, and how masks, the trigger switch and the buffer's size limit the result.
 * The tests place colliders with PhysicsScene and mostly query without running a frame, so new
 * colliders must be found at once. The queries write into an array given by the caller and return
 * a count; only the slots below that count belong to the latest call. A last test makes sure that
 * repeated queries allocate no memory.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// A floor from y = −1 to 0 with arms at x from −2 to −1 and from 1 to 2, both up to y = 1. The
    /// notch between the arms is open at the top.
    /// </summary>
    private static readonly Vector2[] UShape =
    [
        new(-2, -1), new(2, -1), new(2, 1), new(1, 1), new(1, 0), new(-1, 0), new(-1, 1), new(-2, 1),
    ];

    [Fact]
    public void A_ray_through_two_boxes_reports_both_nearest_first_and_no_more_than_the_buffer_holds()
    {
        var scene = new PhysicsScene();
        // The farther box is created first, so the order of creation can't pass for the order by
        // distance.
        var far = scene.Box(new Vector2(6, 0), Vector2.One);
        var near = scene.Box(new Vector2(3, 0), Vector2.One);
        var hits = new RaycastHit[4];

        // The direction has length 2 but the distance counts in world units: the near face at x =
        // 2.5 gives distance 2.5 and fraction 2.5 / 10 = 0.25.
        var n = scene.World.Raycast(Vector2.Zero, new Vector2(2, 0), 10f, hits);

        Assert.Equal(2, n);
        Assert.Same(near, hits[0].Collider);
        Assert.Same(far, hits[1].Collider);
        Assert.Equal(2.5f, hits[0].Distance, 3);
        Assert.Equal(0.25f, hits[0].Fraction, 3);
        Assert.Equal(new Vector2(2.5f, 0), hits[0].Point);
        Assert.Equal(-Vector2.UnitX, hits[0].Normal);
        Assert.Equal(5.5f, hits[1].Distance, 3);

        // With room for a single hit it must be the nearest, not just the first one found.
        var one = new RaycastHit[1];
        Assert.Equal(1, scene.World.Raycast(Vector2.Zero, Vector2.UnitX, 10f, one));
        Assert.Same(near, one[0].Collider);
        Assert.True(scene.World.Raycast(new Vector2(10, 0), -Vector2.UnitX, 10f, out var back));
        Assert.Same(far, back.Collider);

        // A ray of length 4 reaches the near box at 2.5 but stops short of the far one at 5.5.
        Assert.Equal(1, scene.World.Raycast(Vector2.Zero, Vector2.UnitX, 4f, hits));
        Assert.Equal(0, scene.World.Raycast(Vector2.Zero, -Vector2.UnitX, 10f, hits));
    }

    /// <summary>
    /// The starts lie in the left arm, the right arm and the floor. The first ray goes on towards
    /// the right arm and must still count the polygon once; the second has no direction or length
    /// and acts as a point test.
    /// </summary>
    [Theory]
    [InlineData(-1.5f, 0f, 1f, 0f, 5f)]
    [InlineData(1.5f, 0.5f, 0f, 0f, 0f)]
    [InlineData(0f, -0.5f, 0f, 1f, 3f)]
    public void A_ray_that_starts_inside_a_concave_polygon_reports_it_once_at_distance_zero(float x, float y, float dx, float dy, float distance)
    {
        var scene = new PhysicsScene();
        var polygon = scene.Entity("U", Vector2.Zero).AddComponent<PolygonCollider>();
        polygon.SetPath(UShape);
        var hits = new RaycastHit[8];

        var n = scene.World.Raycast(new Vector2(x, y), new Vector2(dx, dy), distance, hits);

        Assert.Equal(1, n);
        Assert.Same(polygon, hits[0].Collider);
        Assert.Equal(0f, hits[0].Distance);
        Assert.Equal(new Vector2(x, y), hits[0].Point);
    }

    [Fact]
    public void A_concave_polygon_keeps_its_notch_empty()
    {
        var scene = new PhysicsScene();
        var polygon = scene.Entity("U", Vector2.Zero).AddComponent<PolygonCollider>();
        polygon.SetPath(UShape);
        var hits = new RaycastHit[8];

        // The point is within the polygon's bounding box but in the notch, so a test by bounds
        // alone would wrongly find it.
        Assert.Null(scene.World.OverlapPoint(new Vector2(0, 0.5f)));
        Assert.Same(polygon, scene.World.OverlapPoint(new Vector2(-1.5f, 0.5f)));
        Assert.Equal(0, scene.World.Raycast(new Vector2(0, 0.5f), Vector2.Zero, 0f, hits));

        // Down the notch the ray meets the polygon's inner floor.
        Assert.Equal(1, scene.World.Raycast(new Vector2(0, 2f), -Vector2.UnitY, 5f, hits));
        // From y = 2 down to the top of the floor at y = 0.
        Assert.Equal(2f, hits[0].Distance, 3);
    }

    [Fact]
    public void A_circle_query_over_twenty_overlapping_circles_returns_sixteen_in_a_sixteen_slot_buffer()
    {
        var scene = new PhysicsScene();
        var all = new HashSet<Collider>();
        for (var i = 0; i < 20; i++)
        {
            // The centres run from 0 to 0.095, well within the reach of 0.2 (two radii of 0.1), so
            // each of the twenty overlaps the query circle.
            all.Add(scene.Circle(new Vector2(i * 0.005f, 0), 0.1f, PhysicsLayers.Water));
        }

        var results = new Collider?[16];
        var n = scene.World.OverlapCircle(Vector2.Zero, 0.1f, results, PhysicsLayers.MaskOf(PhysicsLayers.Water));

        Assert.Equal(16, n);
        // A collider reported twice would fill the count without being a new find.
        Assert.Equal(16, results.Distinct().Count());
        Assert.All(results, c => Assert.Contains(c!, all));

        var big = new Collider?[32];
        // The larger buffer shows that the earlier 16 came from the buffer's size and not from a
        // limit in the query.
        Assert.Equal(20, scene.World.OverlapCircle(Vector2.Zero, 0.1f, big));
    }

    /// <summary>
    /// Along an axis the box reaches 0.5 + 0.2 = 0.7. At its corner, (0.62, 0.62) is 0.17 away and
    /// touches, while (0.66, 0.66) is 0.23 away and does not, although the bounds still overlap.
    /// For the circle, (0.52, 0.52) is 0.74 from the centre, beyond 0.7.
    /// </summary>
    [Theory]
    [InlineData("box", 0f, 0f, true)]
    [InlineData("box", 0.69f, 0f, true)]
    [InlineData("box", 0.72f, 0f, false)]
    [InlineData("box", 0.62f, 0.62f, true)]
    [InlineData("box", 0.66f, 0.66f, false)]
    [InlineData("circle", 0.69f, 0f, true)]
    [InlineData("circle", 0.52f, 0.52f, false)]
    [InlineData("edge", 0f, 0.19f, true)]
    [InlineData("edge", 0f, -0.19f, true)]
    [InlineData("edge", 3.1f, 0f, true)]
    [InlineData("edge", 0f, 0.22f, false)]
    public void A_circle_query_tests_shapes_exactly_not_by_their_bounds(string shape, float x, float y, bool touches)
    {
        // A box 1 × 1, a circle of radius 0.5 or an edge from −3 to 3, all at the origin, against a query circle of 0.2.
        var scene = new PhysicsScene();
        Collider target = shape switch
        {
            "box" => scene.Box(Vector2.Zero, Vector2.One),
            "circle" => scene.Circle(Vector2.Zero, 0.5f),
            _ => scene.Ground(y: 0f, halfWidth: 3f),
        };
        var results = new Collider?[4];

        var n = scene.World.OverlapCircle(new Vector2(x, y), 0.2f, results);

        Assert.Equal(touches ? 1 : 0, n);
        if (touches)
        {
            Assert.Same(target, results[0]);
        }
    }

    [Fact]
    public void Layer_masks_and_the_trigger_switch_filter_every_query()
    {
        var scene = new PhysicsScene();
        // The three boxes share one place and differ only in layer and trigger flag, so each count
        // below depends on the filters alone.
        var solid = scene.Box(new Vector2(0, 0), Vector2.One, PhysicsLayers.Default);
        var water = scene.Box(new Vector2(0, 0), Vector2.One, PhysicsLayers.Water);
        var sensor = scene.Box(new Vector2(0, 0), Vector2.One, PhysicsLayers.IgnoreRaycast, trigger: true);
        var world = scene.World;
        var hits = new RaycastHit[8];
        var found = new Collider?[8];
        var solidMask = world.GetMask("Default");
        var drawMask = world.GetMask("Default", "Ignore Raycast");

        Assert.Equal(1, world.Raycast(new Vector2(0, 5), -Vector2.UnitY, 10, hits, solidMask));
        Assert.Same(solid, hits[0].Collider);
        Assert.Equal(2, world.Raycast(new Vector2(0, 5), -Vector2.UnitY, 10, hits, drawMask));
        // The sensor's layer is in the mask, but the switch removes it and only the solid box
        // remains.
        Assert.Equal(1, world.Raycast(new Vector2(0, 5), -Vector2.UnitY, 10, hits, drawMask, includeTriggers: false));
        Assert.Equal(3, world.Raycast(Vector2.Zero, Vector2.Zero, 0, hits, PhysicsLayers.AllLayers));
        // Without a mask the ray uses a default that leaves out the sensor's layer, so two of the
        // three are found.
        Assert.Equal(2, world.Raycast(Vector2.Zero, Vector2.Zero, 0, hits));
        Assert.DoesNotContain(hits.Take(2), h => h.Collider == sensor);

        Assert.Equal(1, world.OverlapCircle(Vector2.Zero, 0.1f, found, world.GetMask("Water")));
        Assert.Same(water, found[0]);
        Assert.Equal(2, world.OverlapCircle(Vector2.Zero, 0.1f, found, PhysicsLayers.AllLayers, includeTriggers: false));
        Assert.Equal(3, world.OverlapCircle(Vector2.Zero, 0.1f, found, PhysicsLayers.AllLayers, includeTriggers: true));
        Assert.Equal(1, world.OverlapPoint(Vector2.Zero, found, world.GetMask("Ignore Raycast"), includeTriggers: true));
        Assert.Same(sensor, found[0]);
        // A collider has to pass both filters: its layer is asked for, yet as a trigger it is left
        // out.
        Assert.Equal(0, world.OverlapPoint(Vector2.Zero, found, world.GetMask("Ignore Raycast"), includeTriggers: false));

        // A layer change reaches the world at the next query.
        water.Entity.Layer = PhysicsLayers.Default;
        scene.Host.Frame();
        // Solid and water are both on the default layer now, so a mask that found one box before
        // finds two after the frame.
        Assert.Equal(2, world.OverlapCircle(Vector2.Zero, 0.1f, found, solidMask));
    }

    [Fact]
    public void Queries_allocate_nothing_once_warm()
    {
        var scene = new PhysicsScene();
        scene.Ground();
        for (var i = 0; i < 30; i++)
        {
            scene.Ball(new Vector2((i % 10 * 0.25f) - 1.2f, 0.5f + (i / 10 * 0.25f)), 0.1f, PhysicsLayers.Water);
        }

        scene.Host.RunFrames(30);
        var hits = new RaycastHit[10];
        var found = new Collider?[16];
        // The first run is not measured, because buffers that grow on first use may allocate here.
        Run();
        // This counter covers the current thread only, so tests running on other threads don't
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var k = 0; k < 20; k++)
        {
            Run();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        void Run()
        {
            scene.World.OverlapCircle(new Vector2(0, 0.2f), 0.3f, found, PhysicsLayers.MaskOf(PhysicsLayers.Water));
            scene.World.Raycast(new Vector2(-3, 0.3f), Vector2.UnitX, 6f, hits);
            // A ray without direction or length, to cover the point-test path as well as the
            // ordinary ray.
            scene.World.Raycast(new Vector2(0, 0.3f), Vector2.Zero, 0f, hits);
            scene.World.OverlapPoint(new Vector2(0, 0.3f));
        }
    }
}
