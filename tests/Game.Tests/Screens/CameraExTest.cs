using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Vexa;

namespace Game.Tests.Screens;

public class CameraExTest
{
    public static TheoryData<int, int, float, float, float> Screens => new()
    {
        // screen width, height, view width, height, orthographic size
        { 540, 960, 10, 10, 80f / 9f },    // 9:16 portrait: full width, more height
        { 1280, 640, 10, 10, 5f },         // 2:1 landscape: full height, more width
        { 800, 800, 10, 10, 5f },          // same aspect as the view: exactly the view
        { 1200, 800, 12, 8, 4f },          // same aspect, not square
        { 1280, 720, 11, 11, 5.5f },
        { 720, 1280, 11, 11, 11f * 16f / 9f / 2f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_camera_keeps_the_whole_view_in_sight_and_no_more_than_it_must(int width, int height, float viewX, float viewY, float size)
    {
        var host = new HeadlessHost(width: width, height: height);
        var camera = MakeCamera(host.Runtime, new Vector2(viewX, viewY));

        Assert.Equal(size, camera.OrthographicSize, 4);
        var (_, _, shownWidth, shownHeight) = camera.WorldBounds;
        Assert.True(shownWidth >= viewX - 1e-3f && shownHeight >= viewY - 1e-3f, $"shows {shownWidth} × {shownHeight}");
        Assert.True(MathF.Abs(shownWidth - viewX) < 1e-3f || MathF.Abs(shownHeight - viewY) < 1e-3f, $"shows {shownWidth} × {shownHeight}");
    }

    [Theory]
    [InlineData(540, 960, 150)]    // portrait with room above the box: exactly the plain fit
    [InlineData(720, 960, 150)]    // a squarer portrait: the box moves down into the room below it
    [InlineData(1920, 1080, 190)]  // landscape: the box shrinks to fit under the band
    [InlineData(2560, 1080, 190)]
    [InlineData(1280, 720, 0)]     // no band: the plain fit
    public void The_view_box_stays_whole_and_below_the_top_band(int width, int height, float band)
    {
        var view = new Vector2(11, 13);
        var (size, centreY) = CameraEx.Fit(view, new Vector2(width, height), band);
        var ppu = height / (2f * size);
        var boxTop = (height / 2f) - ((6.5f - centreY) * ppu);
        var boxBottom = (height / 2f) + ((6.5f + centreY) * ppu);
        Assert.True(boxTop >= band - 0.01f, $"the box's top is at {boxTop:0.0} px, in the band of {band}");
        Assert.True(boxBottom <= height + 0.01f && view.X * ppu <= width + 0.01f, "the box is cut");
        var plain = CameraEx.FitOrthographicSize(view, (float)width / height);
        if ((height - (view.Y * height / (2f * plain))) / 2f >= band)
        {
            Assert.Equal((plain, 0f), (size, centreY));
        }
        else
        {
            // The box touches the band, and either the window's bottom or (no smaller than need be) its sides.
            Assert.Equal(band, boxTop, 2);
            Assert.True(MathF.Abs(boxBottom - height) < 0.01f || size == plain, $"the box is smaller than it must be ({size} against {plain})");
        }
    }

    [Theory]
    [InlineData(540, 960, 244, 242)]   // the editor's portrait: too short for both bands, the box shrinks between them
    [InlineData(540, 1200, 150, 100)]  // room enough: the plain fit, centred
    [InlineData(540, 1200, 300, 100)]  // room below but not above: the box moves down, clear of the bottom band
    [InlineData(540, 1200, 100, 300)]  // and up
    public void The_view_box_stays_whole_between_the_top_and_the_bottom_band(int width, int height, float top, float bottom)
    {
        var view = new Vector2(11, 13);
        var (size, centreY) = CameraEx.Fit(view, new Vector2(width, height), top, bottom);
        var ppu = height / (2f * size);
        var boxTop = (height / 2f) - ((6.5f - centreY) * ppu);
        var boxBottom = (height / 2f) + ((6.5f + centreY) * ppu);
        Assert.True(boxTop >= top - 0.01f && boxBottom <= height - bottom + 0.01f, $"the box runs from {boxTop:0.0} to {boxBottom:0.0} px");
        Assert.True(view.X * ppu <= width + 0.01f, "the box is cut at the sides");
        var plain = CameraEx.FitOrthographicSize(view, (float)width / height);
        Assert.True(size == plain || MathF.Abs(boxBottom - boxTop - (height - top - bottom)) < 0.01f, $"the box is smaller than it must be ({size} against {plain})");
    }

    [Fact]
    public void A_resized_window_is_fitted_again_and_the_camera_is_taken_from_its_own_object()
    {
        var host = new HeadlessHost(width: 540, height: 960);
        var entity = host.Runtime.CreateEntity("Main Camera");
        var camera = entity.AddComponent<Camera>();
        var fit = entity.AddComponent<CameraEx>();
        Assert.Same(camera, fit.Camera);
        Assert.Equal(80f / 9f, camera.OrthographicSize, 4);

        host.Runtime.ScreenWidth = 1280;
        host.Runtime.ScreenHeight = 640;
        host.Frame();
        Assert.Equal(5f, camera.OrthographicSize, 4);
    }

    [Fact]
    public void Without_a_camera_nothing_is_fitted()
    {
        var host = new HeadlessHost();
        var fit = host.Runtime.CreateEntity("No Camera").AddComponent<CameraEx>();
        fit.Apply();
        host.Frame();
        Assert.Null(fit.Camera);
    }

    private static Camera MakeCamera(Runtime runtime, Vector2 view)
    {
        var entity = runtime.CreateEntity("Main Camera");
        var camera = entity.AddComponent<Camera>();
        var fit = entity.AddComponent<CameraEx>();
        fit.ViewSize = view;
        fit.Apply();
        return camera;
    }
}
