using Engine.Core;
using Tintrill.Content;
using Tintrill.Kinds;
using Tintrill.Water;

namespace Game.Tests.Kinds;

/// <summary>The gallery's water pieces move: its drops fall round through the filter and the portal pair for ever, coming out green.</summary>
public class GalleryPiecesTest
{
    [Fact]
    public void The_gallerys_drops_go_round_through_the_filter_and_the_rings_and_come_out_green()
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        host.Runtime.Scenes.LoadSceneAdditive(GalleryScene.Name);
        host.RunSeconds(8f);
        var rings = host.Runtime.FindObjectsOfType<PortalItem>().ToList();
        var drops = host.Runtime.FindObjectsOfType<WaterDrop>().Where(d => d.Entity.ActiveInHierarchy && d.Entity.Transform.Parent == Tintrill.Items.PipeMix.WaterContainer).ToList();
        var green = WaterContext.GetPalette(host.Runtime)!.GetColorDataIndexFromName(Palette.Green);
        Assert.Equal(PiecesDemo.GalleryDrops, drops.Count);
        Assert.All(drops, d => Assert.True(d.Transform.Position2D is { X: > 0.1f and < 1.3f, Y: > -1.4f and < 2.6f }, $"a drop at {d.Transform.Position2D} left the column; sent {string.Join(",", rings.Select(r => r.Sent))}"));
        Assert.All(drops, d => Assert.Equal(green, d.ColorIndex));
        Assert.True(rings.Sum(r => r.Sent) > 8, $"the rings sent {rings.Sum(r => r.Sent)} drops");
    }
}
