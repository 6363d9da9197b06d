/*
 * Checks the conversion between pixels and world units, and how cameras are ordered and the main
 * one chosen. Each test makes its cameras in a fresh headless host; no frame is played, so the
 * results come straight from the camera's settings and the host's screen size.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraTest
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Screen_and_world_points_convert_both_ways(int width, int height)
    {
        var host = new HeadlessHost(width: width, height: height);
        var camera = host.Runtime.CreateEntity("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.Transform.Position = new Vector3(1.5f, -2f, -10);
        // The cast avoids integer division, which would make 540 / 960 zero instead of 0.5625.
        var aspect = width / (float)height;

        Assert.Equal(aspect, camera.Aspect, 4);
        AssertNear(new Vector2(1.5f, -2f), camera.ScreenToWorld(new Vector2(width / 2f, height / 2f)));
        // The orthographic size is half the view's height: the top edge is at -2 + 5 = 3. Pixel
        // (0, 0) is the top left corner, with screen y running down.
        AssertNear(new Vector2(1.5f - (5 * aspect), 3f), camera.ScreenToWorld(Vector2.Zero));
        AssertNear(new Vector2(1.5f + (5 * aspect), -7f), camera.ScreenToWorld(new Vector2(width, height)));

        foreach (var p in new[] { new Vector2(10, 20), new Vector2(width - 3, 7), new Vector2(width * 0.3f, height * 0.9f) })
        {
            AssertNear(p, camera.WorldToScreen(camera.ScreenToWorld(p)), 1e-2f);
        }

        Assert.Same(camera, Camera.MainOf(host.Runtime));
    }

    [Fact]
    public void Off_screen_cameras_render_first_and_are_never_main()
    {
        var host = new HeadlessHost();
        var main = host.Runtime.CreateEntity("Main Camera").AddComponent<Camera>();
        var water = host.Runtime.CreateEntity("Water Camera").AddComponent<Camera>();
        water.TargetTexture = new RenderTarget("water") { ScreenScale = 0.5f };

        var world = RenderWorld.Of(host.Runtime);
        // The water camera was made second yet comes first, because it has a target texture.
        Assert.Equal([water, main], world.Cameras);
        Assert.Same(main, world.MainCamera);
        Assert.Equal(new Vector2(270, 480), water.PixelSize);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
