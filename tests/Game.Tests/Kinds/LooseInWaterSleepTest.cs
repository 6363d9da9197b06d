using System.Numerics;
using Engine.Core;
using Game.Tests.Water;
using Tessel;
using Tintrill.Kinds;
using Tintrill.Water;

namespace Game.Tests.Kinds;

/// <summary>
/// A ball and a crate poured over in a basin of drops: pressed into the pile, the crate rocks by a few
/// degrees every few steps and goes nowhere. Once the water is still its island sleeps, and a ball pushed
/// afterwards wakes and rolls.
/// </summary>
public sealed class LooseInWaterSleepTest
{
    [Fact]
    public void A_ball_and_a_crate_buried_in_settled_water_let_the_basin_sleep_and_the_ball_pushed_afterwards_rolls()
    {
        var rig = new WaterRig();
        var runtime = rig.Runtime;
        ItemKinds.Register(runtime);
        WaterDemo.AddBasin(runtime, Vector2.Zero, width: 4f, height: 4f);
        var ball = Spawn<BallItem>(runtime, BallArt.Template, new Vector2(-0.8f, 2f), "{\"radius\":0.3,\"density\":4}");
        var crate = Spawn<CrateItem>(runtime, CrateArt.Template, new Vector2(0.8f, 2f), "{\"width\":0.8,\"height\":0.8,\"density\":2}");
        ball.StartMoving();
        crate.StartMoving();
        for (var i = 0; i < 4; i++)
        {
            rig.Pipe(new Vector2(-1.5f + i, 5f), "blue", interval: 0.02f, count: 80, velocity: 2f, spawnRadius: 0.05f).Open();
        }

        // The pour lasts under two seconds; a few seconds later everything in the basin sleeps.
        rig.Host.RunSeconds(2f);
        var slept = rig.Host.RunUntil(() => runtime.Physics.CountActivity().AwakeBodies == 0, maxSeconds: 8f);
        var drops = rig.LiveDrops();
        Assert.True(slept, $"{runtime.Physics.CountActivity().AwakeBodies} bodies awake; ball asleep {ball.Body!.IsSleeping}, crate asleep {crate.Body!.IsSleeping}");
        Assert.Equal(320, drops.Count);
        rig.Host.Frame();
        Assert.True(runtime.Physics.LastStepSkippedSolver, "the solver is left out while the basin sleeps");

        // Pushed along the basin's floor for a third of a second, the ball wakes and goes (under the pile it slides more than it turns).
        var (start, angle) = (ball.Body.Position, ball.Body.Rotation);
        for (var f = 0; f < 20; f++)
        {
            ball.Body.Velocity = new Vector2(2f, 0f);
            rig.Host.Frame();
        }

        var went = Vector2.Distance(ball.Body.Position, start);
        Assert.True(went > 0.2f && !ball.Body.IsSleeping, $"went {went:0.00}, turned {ball.Body.Rotation - angle:0} degrees");
        Assert.True(runtime.Physics.CountActivity().AwakeBodies > 1, "what the ball pushed woke with it");
    }

    private static T Spawn<T>(Runtime runtime, string template, Vector2 at, string payload)
        where T : Item, ISerializableItem
    {
        var entity = runtime.Assets.Instantiate(template, null)!;
        entity.Transform.Position = new Vector3(at, 0);
        var item = entity.GetComponent<T>()!;
        item.Deserialize(payload);
        return item;
    }
}
