/*
 * Checks canvas scaling and anchored rectangles against numbers worked out by hand. Each case
 * builds a headless host of a given screen size, takes a root canvas from UiFixture and reads
 * layout results straight after setting properties, with no frame run in between. Rectangles are
 * in canvas units with y up from the lower-left corner; only CanvasToScreen gives pixels with y
 * down.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectLayoutTest
{
    /// <summary>
    /// The default mode expects the geometric mean of the two screen-to-reference ratios: 1920/540
    /// = 3.556 and 1080/960 = 1.125 give √4 = 2. Expand expects the smaller ratio, 1.125, so the
    /// canvas is never smaller than the reference on either axis.
    /// </summary>
    [Theory]
    // screen size, expected scale, canvas size: the reference 540 × 960 keeps its shape at any portrait size
    [InlineData(540, 960, 1f, 540, 960)]
    [InlineData(1080, 1920, 2f, 540, 960)]
    [InlineData(1920, 1080, 2f, 960, 540)]
    [InlineData(270, 960, 0.7071f, 381.84f, 1357.65f)]
    [InlineData(1920, 1080, 1.125f, 1706.67f, 960, ScreenMatchMode.Expand)]
    [InlineData(1080, 3840, 2f, 540, 1920, ScreenMatchMode.Expand)]
    public void The_scaler_fits_the_reference_resolution(int width, int height, float scale, float canvasWidth, float canvasHeight, ScreenMatchMode mode = ScreenMatchMode.MatchWidthOrHeight)
    {
        var host = new HeadlessHost(width: width, height: height);
        var canvas = UiFixture.RootCanvas(host.Runtime);
        canvas.GetComponent<CanvasScaler>()!.Mode = mode;

        Assert.Equal(scale, canvas.ScaleFactor, 3);
        Assert.Equal(canvasWidth, canvas.CanvasSize.X, 0.05);
        Assert.Equal(canvasHeight, canvas.CanvasSize.Y, 0.05);
        var root = canvas.GetComponent<RectTransform>()!.CanvasRect;
        Assert.Equal(new UiRect(0, 0, canvas.CanvasSize.X, canvas.CanvasSize.Y), root);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void Anchors_hold_elements_to_their_corners_and_edges(int width, int height)
    {
        var host = new HeadlessHost(width: width, height: height);
        var canvas = UiFixture.RootCanvas(host.Runtime);
        var size = canvas.CanvasSize;
        var root = canvas.Transform;

        // Top-right corner, 20 in and 30 down.
        var corner = UiFixture.Element(host.Runtime, root, Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -30), new Vector2(100, 50));
        // The pivot is the top-right corner, so the left edge is 20 + 100 = 120 in from the right
        // and the bottom 30 + 50 = 80 down from the top.
        Assert.Equal(new UiRect(size.X - 120, size.Y - 80, 100, 50), corner.CanvasRect);

        // Stretched over the bottom with margins: the width follows the canvas.
        var bar = UiFixture.Element(host.Runtime, root, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        bar.OffsetMin = new Vector2(10, 12);
        bar.OffsetMax = new Vector2(-10, 92);
        Assert.Equal(new UiRect(10, 12, size.X - 20, 80), bar.CanvasRect);
        // Setting the upper offset second must leave the lower one unchanged.
        Assert.Equal(new Vector2(10, 12), bar.OffsetMin);
        Assert.Equal(new Vector2(-10, 92), bar.OffsetMax);

        // A child centred in the bar, scaled by half about its pivot along with its own child.
        var child = UiFixture.Element(host.Runtime, bar.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        child.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The bar's centre is at y = 12 + 80/2 = 52, and the halved 40-unit square reaches 10 to
        // each side.
        Assert.Equal(new UiRect((size.X / 2) - 10, 52 - 10, 20, 20), child.CanvasRect);
        var grandchild = UiFixture.Element(host.Runtime, child.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        Assert.Equal(new UiRect((size.X / 2) - 10, 52 - 10, 5, 5), grandchild.CanvasRect);

        // Canvas units land on the screen at the scale, y flipped.
        var topLeft = canvas.CanvasToScreen(new Vector2(corner.CanvasRect.X, corner.CanvasRect.YMax));
        // At 1920 × 1080 the scale is 2, so the point lands at (1680, 60).
        Assert.Equal(width - (120 * canvas.ScaleFactor), topLeft.X, 2);
        Assert.Equal(30 * canvas.ScaleFactor, topLeft.Y, 2);
    }
}
