/*
 * Compares two ways to find the colliders in a circle around a body: OverlapCircleNear, which
 * starts from a body, and OverlapCircle, which searches the whole world. Each case pours drops
 * into a cup, adds a trigger zone, lets the pile settle and then runs both queries at each drop
 * with the same mask and trigger switch. The two sets must be equal; the order in which they come
 * does not matter.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>The circle query around a body, answered from its contacts, against the tree's answer in a real pour.</summary>
public class NearQueryTests
{
    /// <summary>
    /// The text is more than a label: the test picks its special set-up by how it starts, so
    /// rewording a row can silently turn that set-up off.
    /// </summary>
    public static TheoryData<string, float, bool, float> Cases => new()
    {
        { "settled pile, drop-sized circle", 0.1f, false, PhysicsWorld.DefaultBroadPhaseMargin },
        { "settled pile, wider circle with triggers", 0.15f, true, PhysicsWorld.DefaultBroadPhaseMargin },
        { "circle reaching past the body's bounds", 0.6f, true, PhysicsWorld.DefaultBroadPhaseMargin },
        { "a drop moved by hand just before", 0.1f, true, PhysicsWorld.DefaultBroadPhaseMargin },
        { "water not colliding with the trigger's layer", 0.12f, true, PhysicsWorld.DefaultBroadPhaseMargin },
        { "settled pile, the solver's own wide margin", 0.1f, false, 0.1f },
        { "settled pile, a hairline margin", 0.1f, true, 0.002f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Finds_the_same_colliders_as_the_tree(string situation, float radius, bool triggers, float margin)
    {
        var host = new HeadlessHost(seed: 5);
        var runtime = host.Runtime;
        var world = runtime.Physics;
        world.BroadPhaseMargin = margin;
        var filtered = situation.StartsWith("water not colliding", StringComparison.Ordinal);
        const int zoneLayer = 3;
        if (filtered)
        {
            world.IgnoreLayerCollision(PhysicsLayers.Water, zoneLayer);
        }

        var (drops, _) = PourScenario.BuildEngine(runtime, 160);

        // A trigger across the cup's lower half: sensor contacts must be found as well as solid ones.
        var zone = runtime.CreateEntity("Zone");
        zone.Transform.Position2D = new Vector2(0, 0.6f);
        zone.Layer = filtered ? zoneLayer : PhysicsLayers.Default;
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector2(3f, 0.8f);
        box.IsTrigger = true;

        host.RunFrames(150);
        if (situation.StartsWith("a drop moved", StringComparison.Ordinal))
        {
            // No frame runs after this move, so the drop's contacts still belong to its old place
            // when the queries start.
            drops[7].Transform.Position2D = drops[90].Position + new Vector2(0.05f, 0.05f);
        }

        var mask = filtered ? PhysicsLayers.AllLayers : PhysicsLayers.DefaultRaycastLayers;
        // Both buffers have the same size and need room to spare: a full one would cut the
        // results, and the two queries might drop different colliders.
        var near = new Collider?[64];
        var tree = new Collider?[64];
        var compared = 0;
        foreach (var drop in drops)
        {
            var centre = drop.Position;
            var n = world.OverlapCircleNear(drop, centre, radius, near, mask, triggers);
            var m = world.OverlapCircle(centre, radius, tree, mask, triggers);
            // Names repeat among the drops, so the hash code helps to tell them apart; sorting
            // removes the difference in order.
            var found = near.Take(n).Select(c => c!.Entity.Name + "#" + c.GetHashCode()).Order().ToArray();
            var expected = tree.Take(m).Select(c => c!.Entity.Name + "#" + c.GetHashCode()).Order().ToArray();
            Assert.True(expected.SequenceEqual(found), $"{situation}: drop at {centre}: tree found [{string.Join(", ", expected)}], contacts [{string.Join(", ", found)}]");
            // Counts the hits, since two queries that both found nothing would also agree.
            compared += m;
        }

        // Each drop finds at least itself; a packed pile finds more.
        Assert.True(compared > drops.Count * 2, $"{situation}: only {compared} colliders found in all");
    }
}
