using System.Numerics;
using Engine.Rendering;
using Tintrill.Items;
using Tintrill.Water;

namespace Game.Tests.Water;

/// <summary>
/// The drops' picture: one packed array that holds every live drop, newest poured first (as the pipes'
/// falling sorting orders draw them), each where it is, trailing along the way it fell since the frame
/// before, in its sprite's colour; still once the water rests, empty once the water is cleared.
/// </summary>
public class DropCloudTest
{
    [Fact]
    public void The_cloud_holds_every_drop_in_drawing_order_with_its_trail_and_colour()
    {
        var rig = new WaterRig();

        // As in a window: headless, with nothing to draw it, the cloud is not filled.
        rig.Runtime.Drawer = new NoDrawing();
        WaterDemo.AddBasin(rig.Runtime, new Vector2(0, 0));
        var blue = rig.Pipe(new Vector2(-0.6f, 3), "blue", interval: 0.05f, count: 12);
        var yellow = rig.Pipe(new Vector2(0.6f, 3.4f), "yellow", interval: 0.08f, count: 8);
        rig.Host.Frame();
        blue.Open();
        yellow.Open();

        // Pouring: every live drop once, newest first, at its place, trailing behind its fall.
        var poured = new List<WaterDrop>();
        var trailing = 0;
        var last = new Dictionary<WaterDrop, Vector2>();
        for (var f = 0; f < 90; f++)
        {
            rig.Host.Frame();
            var before = rig.LiveDrops().ToHashSet();
            poured.AddRange(before.Except(poured).OrderBy(d => -d.SpriteRendererColor!.SortingOrder));
            var items = WaterState.Of(rig.Runtime).Cloud is null ? [] : Cloud(rig).Items.ToArray();
            var newestFirst = Enumerable.Reverse(poured).ToList();
            Assert.Equal(newestFirst.Count, items.Length);
            for (var k = 0; k < items.Length; k++)
            {
                var drop = newestFirst[k];
                Assert.True(Vector2.Distance(drop.Transform.Position2D, items[k].Position) < 1e-5f, $"frame {f}: item {k} is not the drop poured {newestFirst.Count - k}th");
                Assert.Equal(SpriteCloud.Pack(drop.SpriteRendererColor!.Color), items[k].Color);
                Assert.Equal(WaterContent.DropPictureSize / 2f, items[k].HalfSize, 4);

                // Along the way it went since the last frame, 2.6 times that long, at most 0.32, none below 0.01.
                var moved = last.TryGetValue(drop, out var was) ? drop.Transform.Position2D - was : Vector2.Zero;
                var length = MathF.Min(moved.Length() * WaterContent.DropMotionStretch, 0.32f);
                var expected = length < 0.01f ? Vector2.Zero : Vector2.Normalize(moved) * length;
                Assert.True(Vector2.Distance(expected, items[k].Trail) < 1e-4f, $"frame {f}: trail {items[k].Trail}, moved {moved}");
                trailing += items[k].Trail == Vector2.Zero ? 0 : 1;
            }

            last = newestFirst.ToDictionary(d => d, d => d.Transform.Position2D);
        }

        Assert.Equal(20, poured.Count);
        Assert.True(trailing > 100, $"only {trailing} trails while pouring");

        // At rest: nothing trails and the cloud says it stays the same.
        for (var f = 0; f < 600; f++)
        {
            rig.Host.Frame();
        }

        var version = Cloud(rig).ContentVersion;
        for (var f = 0; f < 30; f++)
        {
            rig.Host.Frame();
        }

        Assert.Equal(version, Cloud(rig).ContentVersion);
        Assert.All(Cloud(rig).Items.ToArray(), item => Assert.Equal(Vector2.Zero, item.Trail));

        // Cleared: the picture empties.
        PipeMix.ClearWaters();
        rig.Host.Frame();
        Assert.Equal(0, Cloud(rig).Count);
    }

    private static SpriteCloud Cloud(WaterRig rig) => WaterState.Of(rig.Runtime).Cloud!.Cloud!;

    private sealed class NoDrawing : Engine.Core.IFrameDrawer
    {
        public void Draw(Engine.Core.Runtime runtime)
        {
        }
    }
}
