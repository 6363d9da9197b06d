using System.Numerics;
using Game.Tests.Water;
using Tintrill.Kinds;

namespace Game.Tests.Kinds;

/// <summary>The water pieces at work on a thousand drops allocate nothing per step once the pools are warm.</summary>
public class WaterPiecesAllocationTest
{
    [Fact]
    public void A_basin_of_a_thousand_drops_with_every_piece_at_work_steps_without_allocating()
    {
        var rig = new WaterRig();
        var (pipes, sponge) = PiecesDemo.AddWorks(rig.Runtime, Vector2.Zero, 1000);
        pipes.ForEach(p => p.Open());
        Assert.True(rig.Host.RunUntil(() => pipes.Take(8).All(p => p.WaterCount == 0), 15f), "the pipes did not run dry");

        // Tipped and set upright again in turn: the sponge drips what it soaked, then soaks again.
        void Play(int frames)
        {
            for (var frame = 0; frame < frames; frame++)
            {
                if (frame % 30 == 0)
                {
                    sponge.Body!.Rotation = frame % 60 == 0 ? 0f : 90f;
                }

                rig.Host.Frame();
            }
        }

        var items = rig.Runtime.FindObjectsOfType<Tessel.Item>();
        (int Filter, int Portal, int Sponge, int Drain) Work() => (
            items.OfType<FilterItem>().Sum(f => f.Tinted),
            items.OfType<PortalItem>().Sum(p => p.Sent),
            items.OfType<SpongeItem>().Sum(s => s.Soaked),
            items.OfType<DrainItem>().Sum(d => d.Taken));

        // Warm: the pools, the physics' buffers and the tweens grow to what this water needs.
        Play(360);
        var before = Work();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        Play(120);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var after = Work();

        var live = rig.LiveDrops().Count;
        Assert.True(live > 900, $"{live} drops live");
        Assert.True(after.Filter > before.Filter && after.Portal > before.Portal && after.Sponge > before.Sponge && after.Drain > before.Drain, $"pieces at work from {before} to {after}");
        Assert.Equal(0, bytes);
    }
}
