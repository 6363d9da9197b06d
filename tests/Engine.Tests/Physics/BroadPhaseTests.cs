using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>The broad phase's margin: tight boxes must still give every overlapping pair its contact.</summary>
public class BroadPhaseTests
{
    [Theory]
    [InlineData(PhysicsWorld.DefaultBroadPhaseMargin)]
    [InlineData(0.005f)]
    [InlineData(0.1f)]
    public void Every_overlapping_pair_has_its_contact_after_each_step(float margin)
    {
        var host = new HeadlessHost(seed: 11);
        var runtime = host.Runtime;
        runtime.Physics.BroadPhaseMargin = margin;
        var (drops, _) = PourScenario.BuildEngine(runtime, 200);

        // A drawn line falling onto the pile, and a trigger across the cup: moving boxes and sensors too.
        var line = runtime.CreateEntity("Line");
        line.Transform.Position2D = new Vector2(0.3f, 9f);
        line.Transform.EulerZ = 8f;
        line.AddComponent<BoxCollider>().Size = new Vector2(2.5f, 0.1f);
        line.AddComponent<RigidBody>().Mass = 1.5f;
        var zone = runtime.CreateEntity("Zone");
        zone.Transform.Position2D = new Vector2(0, 0.8f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector2(3f, 1f);
        trigger.IsTrigger = true;

        for (var frame = 1; frame <= 240; frame++)
        {
            if (frame == 120)
            {
                // Teleports between steps: the next step must find their pairs as well.
                drops[3].Transform.Position2D = drops[150].Position + new Vector2(0.12f, 0f);
                drops[4].Transform.Position2D = new Vector2(-1.2f, 3f);
            }

            host.Frame();
            if (frame % 4 == 0)
            {
                var missing = runtime.Physics.OverlapsWithoutContact();
                Assert.True(missing.Count == 0, $"margin {margin}, frame {frame}: {missing.Count} overlapping pairs without a contact, e.g. " +
                    string.Join("; ", missing.Take(3).Select(p => $"{p.A.Entity.Name} at {p.A.Transform.Position2D} and {p.B.Entity.Name} at {p.B.Transform.Position2D}")));
            }
        }
    }

    [Fact]
    public void A_settled_pile_keeps_few_contacts_beyond_the_touching_ones()
    {
        var host = new HeadlessHost(seed: 11);
        PourScenario.BuildEngine(host.Runtime, 300);
        host.RunFrames(240);

        // With the solver's own 0.1 around every drop this was over four contacts per touching one.
        var (touching, _) = host.Runtime.Physics.CountActivity();
        var contacts = host.Runtime.Physics.ContactCount;
        Assert.True(contacts < touching * 1.5, $"{contacts} contacts for {touching} touching");
    }
}
