/*
 * Checks three small layout components on bare canvases: SafeArea fits a rectangle to the padded
 * screen, FollowUI puts a world object at a UI element's position, and UIOrder gives an element
 * its place among its siblings. They act as frames run or as their entity is switched on, so the
 * tests set the inputs first and then advance the host or activate the entity.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Ostra;

namespace Game.Tests.Screens;

public sealed class LayoutHelpersTest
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
        // Three frames give one application, so an unchanged area is not applied again.
        Assert.Equal(1, safe.ApplyCount);
        Assert.Equal((Vector2.Zero, Vector2.One), (rect.AnchorMin, rect.AnchorMax));

        // The padding shifts the area by 150 and shortens it by as much, so the far edge stays
        // put. In a window 2400 high the lower anchor becomes 150 / 2400 = 0.0625 and the upper
        // one stays 1.
        SafeArea.GlobalSafeAreaPadding = new UiRect(0, 150, 0, -150);
        host.RunFrames(3);
        Assert.Equal(2, safe.ApplyCount);
        Assert.Equal((new Vector2(0, 0.0625f), Vector2.One), (rect.AnchorMin, rect.AnchorMax));

        // The padding is static, so clearing it also keeps it from reaching other tests. The
        // change back counts as a third application.
        SafeArea.GlobalSafeAreaPadding = default;
        host.Frame();
        Assert.Equal((3, Vector2.Zero), (safe.ApplyCount, rect.AnchorMin));
    }

    [Fact]
    public void A_world_object_is_placed_once_under_its_ui_element_and_an_ordered_element_takes_its_place()
    {
        var host = new HeadlessHost();
        var runtime = host.Runtime;
        var camera = runtime.CreateEntity("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.OrthographicSize = 8f;
        var root = runtime.CreateEntity("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var target = runtime.CreateEntity("Target", root.Transform).AddComponent<RectTransform>();
        target.AnchorMin = target.AnchorMax = new Vector2(1, 1);
        target.AnchoredPosition = new Vector2(-135, -240);

        var follower = runtime.CreateEntity("Follower").AddComponent<FollowUI>();
        follower.RectTransform = target;
        follower.Offset = new Vector3(0, 1, 0);
        host.Frame();
        // The view is 16 units high over a canvas of 960, so 60 canvas units make one world unit.
        // From the top-right corner (4.5, 8), the shift of (-135, -240) leads to (2.25, 4), and
        // the offset lifts it to (2.25, 5).
        Assert.True(Vector2.Distance(new Vector2(2.25f, 5f), new Vector2(follower.Transform.Position.X, follower.Transform.Position.Y)) < 1e-3f, follower.Transform.Position.ToString());
        target.AnchoredPosition = Vector2.Zero;
        host.Frame();
        Assert.True(follower.Transform.Position.Y > 4.9f, "it does not follow later moves");

        var parent = runtime.CreateEntity("Parent");
        var first = runtime.CreateEntity("First", parent.Transform);
        var second = runtime.CreateEntity("Second", parent.Transform);
        var moved = runtime.CreateEntity("Moved", parent.Transform);
        // The entity is off while UIOrder gets its index, so the 0 is already set when activation
        // moves it from last place to first.
        moved.SetActive(false);
        moved.AddComponent<UIOrder>().Index = 0;
        moved.SetActive(true);
        Assert.Equal([moved, first, second], parent.Transform.Children.Select(c => c.Entity));
    }
}
