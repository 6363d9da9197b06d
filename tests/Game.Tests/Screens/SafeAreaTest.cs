/*
 * Checks that a SafeArea turns the global padding into anchors on its RectTransform and applies
 * them again only after a change, as counted by ApplyCount.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Ostra;

namespace Game.Tests.Screens;

public sealed class SafeAreaTest
{
    [Fact]
    public void The_rectangle_is_anchored_over_the_padded_area_and_again_only_when_it_changes()
    {
        var host = new HeadlessHost(width: 1080, height: 2400);
        var root = host.Runtime.CreateEntity("Canvas");
        root.AddComponent<Canvas>();
        var rect = host.Runtime.CreateEntity("Safe", root.Transform).AddComponent<RectTransform>();
        var safe = rect.Entity.AddComponent<SafeArea>();
        host.RunFrames(3);
        // Three frames with unchanged input give one application, so idle frames do not rewrite
        // the anchors.
        Assert.Equal(1, safe.ApplyCount);
        Assert.Equal((Vector2.Zero, Vector2.One), (rect.AnchorMin, rect.AnchorMax));

        // The origin rises by 150 and the height shrinks by 150, so the top edge stays put. The
        // lower anchor becomes 150 / 2400 = 0.0625.
        SafeArea.GlobalSafeAreaPadding = new UiRect(0, 150, 0, -150);
        host.RunFrames(3);
        Assert.Equal(2, safe.ApplyCount);
        Assert.Equal((new Vector2(0, 0.0625f), Vector2.One), (rect.AnchorMin, rect.AnchorMax));

        // The padding is static and outlives this host. Resetting it tests a third application and
        // also leaves the default for later tests.
        SafeArea.GlobalSafeAreaPadding = default;
        host.Frame();
        Assert.Equal((3, Vector2.Zero), (safe.ApplyCount, rect.AnchorMin));
    }
}
