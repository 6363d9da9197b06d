using Engine.Core;
using Engine.UI;
using Ostra;
using Tintrill.Screens;

namespace Game.Tests.Screens;

/// <summary>The HUD in a wide window keeps the bulb beside the gauge, and gives it back its corner in portrait.</summary>
public sealed class HudWideLayoutTest
{
    [Fact]
    public void A_landscape_window_puts_the_bulb_beside_the_stars_and_a_portrait_one_back_in_its_corner()
    {
        var host = new HeadlessHost(width: 1920, height: 1080);
        LocalizationContent.Register(host.Runtime);
        var hud = ScreenSceneParts.BuildHud(host.Runtime.Scenes.ApplicationScene);
        host.Frame();
        var canvas = hud.Canvas!;
        var bulb = hud.ButtonHint!.GetComponent<RectTransform>()!;
        var star = hud.InkStars[^1].GetComponent<RectTransform>()!;

        var wide = canvas.CanvasSize;
        Assert.True(hud.GetComponent<HudWideLayout>()!.IsWide);
        Assert.InRange(bulb.CanvasRect.Center.X - star.CanvasRect.Center.X, 40f, 120f);
        Assert.InRange(MathF.Abs(bulb.CanvasRect.Center.Y - star.CanvasRect.Center.Y), 0f, 1f);
        Assert.True(bulb.CanvasRect.Center.X < wide.X * 0.75f, "the bulb is not stranded at the far edge");

        host.Runtime.ScreenWidth = 540;
        host.Runtime.ScreenHeight = 960;
        host.Frame();
        var tall = canvas.CanvasSize;
        Assert.False(hud.GetComponent<HudWideLayout>()!.IsWide);
        Assert.True(bulb.CanvasRect.Center.X > tall.X - 100f, "the bulb is back in the top-right corner");
    }
}
