/*
 * Checks the order in which RenderWorld lists renderers and the share of that list each camera
 * gets. The first test sets up a few sprites by hand, reads the list, changes layers and orders,
 * then reads it again, so a list kept from the first read must not survive the changes. The second
 * makes 400 random changes to one world and after each compares every camera's list with one
 * filtered afresh from the whole. Renderers are compared by name, so names have to be unique
 * within a world.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class DrawOrderTest
{
    [Fact]
    public void Renderers_sort_by_layer_then_order_then_enabling()
    {
        var runtime = new HeadlessHost().Runtime;
        // Creation order matters: two renderers with equal layer and order are listed in the order
        // they were enabled, which here is the order of these calls.
        SpriteRenderer Make(string name, string layer, int order)
        {
            var s = runtime.CreateEntity(name).AddComponent<SpriteRenderer>();
            s.SortingLayerName = layer;
            s.SortingOrder = order;
            return s;
        }

        var water = Make("water", "Water", -50);
        var front = Make("front", "Default", 5);
        var back = Make("back", "Default", -1);
        var line = Make("line", "Line", 0);
        // Same layer and order as "front" but made later, so it must come right after it.
        var tie = Make("tie", "Default", 5);
        var hidden = Make("hidden", "Default", 0);
        hidden.Enabled = false;

        // The layer outranks the order: "water" has the lowest order, -50, yet comes last because
        // its layer does. "hidden" is disabled and so is absent.
        Assert.Equal(["back", "front", "tie", "line", "water"], RenderWorld.Of(runtime).Renderers.Select(r => r.Name));

        // An unknown layer draws with "Default"; added layers draw after the built-in ones.
        var layers = SortingLayers.Of(runtime);
        Assert.Equal(0, layers.IndexOf("Nope"));
        // The new layer gets index 3, after the built-in 0, 1 and 2.
        Assert.Equal(3, layers.Add("Overlay"));
        water.SortingLayerName = "Overlay";
        // Order 10 now puts "back" behind "front" and "tie", both at 5.
        back.SortingOrder = 10;
        Assert.Equal(["front", "tie", "back", "line", "water"], RenderWorld.Of(runtime).Renderers.Select(r => r.Name));
        _ = front;
        _ = line;
        _ = tie;
    }

    // Each camera's list must be what filtering the world's drawing order would give, after any change:
    // renderers enabled, disabled, hidden with their entity, destroyed, moved between layers and orders,
    // and a camera's culling mask or target changed (the liquid goes to every on-screen camera only).
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_camera_keeps_the_renderers_it_draws_in_drawing_order(int seed)
    {
        var host = new HeadlessHost();
        var runtime = host.Runtime;
        var layers = SortingLayers.Of(runtime);
        var world = RenderWorld.Of(runtime);
        var main = runtime.CreateEntity("Main").AddComponent<Camera>();
        main.CullingMask = ~layers.Mask("Water");
        var water = runtime.CreateEntity("Water Camera").AddComponent<Camera>();
        water.TargetTexture = new RenderTarget("water");
        water.CullingMask = layers.Mask("Water");
        var all = runtime.CreateEntity("Everything").AddComponent<Camera>();
        all.IsMain = false;
        string[] layerNames = ["Default", "Line", "Water"];
        // The seed fixes the whole run of changes, so a failing step can be replayed.
        var random = new Random(seed);
        var renderers = new List<Renderer>();
        for (var i = 0; i < 40; i++)
        {
            // Indices 0, 13, 26 and 39 become liquids, the other 36 sprites.
            Renderer r = i % 13 == 0 ? runtime.CreateEntity($"liquid {i}").AddComponent<LiquidComposite>() : runtime.CreateEntity($"r{i}").AddComponent<SpriteRenderer>();
            r.SortingLayerName = layerNames[random.Next(3)];
            // Orders run from -3 to 3. With three layers that makes 21 places for 40 renderers, so
            // ties are certain.
            r.SortingOrder = random.Next(-3, 4);
            renderers.Add(r);
        }

        for (var step = 0; step < 400; step++)
        {
            var r = renderers[random.Next(renderers.Count)];
            var change = random.Next(9);
            switch (change)
            {
                case 0 or 1:
                    r.SortingOrder = random.Next(-3, 4);
                    break;
                case 2:
                    r.SortingLayerName = layerNames[random.Next(3)];
                    break;
                case 3:
                    r.Enabled = !r.Enabled;
                    break;
                case 4:
                    r.Entity.SetActive(!r.Entity.ActiveSelf);
                    break;
                case 5:
                    // Values 0 to 7 cover each combination of the three lowest mask bits,
                    // including a camera that draws nothing.
                    new[] { main, water, all }[random.Next(3)].CullingMask = random.Next(8);
                    break;
                // When a guard here or on case 7 fails, the step changes nothing and the checks
                // below still run.
                case 6 when random.Next(4) == 0:
                    // Read in between, so that a list made once is then kept, not made anew each time.
                    host.Frame();
                    break;
                case 7 when random.Next(6) == 0:
                    runtime.DestroyImmediate(r.Entity);
                    // Dropped from the list too, or a later step could pick a destroyed renderer.
                    // The replacement keeps the count at 40.
                    renderers.Remove(r);
                    var made = runtime.CreateEntity($"new {step}").AddComponent<SpriteRenderer>();
                    made.SortingLayerName = layerNames[random.Next(3)];
                    renderers.Add(made);
                    break;
                case 8:
                    // A null target puts this camera on screen, which decides whether it gets the
                    // liquids.
                    water.TargetTexture = random.Next(2) == 0 ? null : new RenderTarget("water");
                    break;
            }

            foreach (var camera in new[] { main, water, all })
            {
                var expected = world.Renderers.Where(x => RenderWorld.Draws(camera, x)).Select(x => x.Name).ToList();
                Assert.True(expected.SequenceEqual(world.DrawnBy(camera).Select(x => x.Name)), $"step {step} (change {change}), camera {camera.Name}");
            }

            // Both sides are sorted by name before comparing, so this checks only which renderers
            // are listed; the next assertion checks their order.
            var enabled = renderers.Where(x => x.IsActiveAndEnabled).OrderBy(x => x.SortingLayerIndex).ThenBy(x => x.SortingOrder).Select(x => x.Name);
            Assert.Equal(enabled.Order(), world.Renderers.Select(x => x.Name).Order());
            // Compares each neighbouring pair as (layer, order); equal pairs pass, so ties may
            // stand either way here.
            Assert.True(world.Renderers.Zip(world.Renderers.Skip(1)).All(p => (p.First.SortingLayerIndex, p.First.SortingOrder).CompareTo((p.Second.SortingLayerIndex, p.Second.SortingOrder)) <= 0), $"step {step}: out of order");
        }
    }
}
