/*
 * Checks that the water picture takes over the main camera's size and position in the very frame
 * after they change, that the main camera leaves the Water layer out, and that a colour set on the
 * water reaches its composite.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Tintrill.Water;

namespace Game.Tests.Water;

public class WaterCameraTest
{
    [Fact]
    public void The_water_picture_follows_the_main_camera_in_the_same_frame()
    {
        var host = new HeadlessHost();
        var runtime = host.Runtime;
        var main = runtime.CreateEntity("Main Camera").AddComponent<Camera>();
        WaterSceneParts.Build(runtime.Scenes.ActiveScene);
        var water = WaterCamera.Instance!;
        // This frame runs before the change, so the next one alone has to carry the new size and
        // position over.
        host.Frame();

        main.OrthographicSize = 7f;
        main.Transform.Position = new Vector3(1, 2, -10);
        host.Frame();

        Assert.Equal(7f, water.TargetCamera!.OrthographicSize);
        Assert.Equal(main.Transform.Position2D, water.TargetCamera.Transform.Position2D);
        // The expected scale is twice the orthographic size, 2 × 7 = 14, on all three axes.
        Assert.Equal(new Vector3(14f, 14f, 14f), water.WaterRenderer!.LocalScale);
        Assert.Equal("Water", water.WaterRenderer.Entity.GetComponent<LiquidComposite>()!.SortingLayerName);

        // The main camera shows the water only through the picture, never the drops' circles.
        Assert.False(main.DrawsLayer(SortingLayers.Of(runtime).IndexOf("Water")));
        Assert.Same(main, Camera.MainOf(runtime));

        water.SetColor(new Color(1, 1, 1, 0.5f));
        Assert.Equal(0.5f, water.WaterRenderer.Entity.GetComponent<LiquidComposite>()!.Color.A);
    }
}
