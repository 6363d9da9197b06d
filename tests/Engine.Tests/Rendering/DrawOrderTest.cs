/*
 * Checks the order in which RenderWorld lists sprite renderers, before and after layers and orders
 * change on live ones. No frame is played: the list is read directly, so a change must show at the
 * next read.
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
        var tie = Make("tie", "Default", 5);
        var hidden = Make("hidden", "Default", 0);
        hidden.Enabled = false;

        // The layer outweighs the order, so water comes last despite its -50. "front" and "tie"
        // share layer and order and keep the order they were made in; the disabled one is missing.
        Assert.Equal(["back", "front", "tie", "line", "water"], RenderWorld.Of(runtime).Renderers.Select(r => r.Name));

        // An unknown layer draws with "Default"; added layers draw after the built-in ones.
        var layers = SortingLayers.Of(runtime);
        Assert.Equal(0, layers.IndexOf("Nope"));
        // The built-in layers take indices 0 to 2, so the first one added gets 3.
        Assert.Equal(3, layers.Add("Overlay"));
        water.SortingLayerName = "Overlay";
        back.SortingOrder = 10;
        Assert.Equal(["front", "tie", "back", "line", "water"], RenderWorld.Of(runtime).Renderers.Select(r => r.Name));
        _ = front;
        _ = line;
        _ = tie;
    }
}
