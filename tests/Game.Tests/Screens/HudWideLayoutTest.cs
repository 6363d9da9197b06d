/*
 * Follows one HUD through a change of window, from 1920 by 1080 to 540 by 960, and checks where
 * the bulb and its pointing hand end up. The same objects are kept throughout, so the portrait
 * half proves that the wide layout is undone, not just that a new HUD starts right. A frame must
 * run after a change of size before positions are read. Canvas y grows upwards.
 */
using Engine.Core;
using Engine.UI;
using Ostra;
using Tintrill.Screens;

namespace Game.Tests.Screens;

/// <summary>The HUD in a wide window keeps the bulb beside the gauge with the hand beside it, and gives both back their corner in portrait.</summary>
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
        // A range above zero also fixes the side: the bulb's centre must be to the right of the
        // last star's, by 40 to 120 canvas units.
        Assert.InRange(bulb.CanvasRect.Center.X - star.CanvasRect.Center.X, 40f, 120f);
        Assert.InRange(MathF.Abs(bulb.CanvasRect.Center.Y - star.CanvasRect.Center.Y), 0f, 1f);
        Assert.True(bulb.CanvasRect.Center.X < wide.X * 0.75f, "the bulb is not stranded at the far edge");

        // The hand, shown, sits to the bulb's right in the HUD's band, pointing left and bobbing towards it.
        var hand = hud.TutorialHandHint!.GetComponent<RectTransform>()!;
        hud.ToggleHandHint(true);
        // The hand moves, so it is checked over 20 frames instead of at one moment. It may reach
        // up to 8 units into the bulb's rectangle, but its height must stay level with the bulb.
        for (var i = 0; i < 20; i++)
        {
            host.Frame();
            Assert.True(hand.CanvasRect.X >= bulb.CanvasRect.X + bulb.CanvasRect.Width - 8f, $"the hand at {hand.CanvasRect.X} stays right of the bulb");
            Assert.InRange(MathF.Abs(hand.CanvasRect.Center.Y - bulb.CanvasRect.Center.Y), 0f, 1f);
        }

        Assert.Equal(ScreenArt.HandLeft, hand.GetComponent<Image>()!.Sprite);
        Assert.True(hand.GetComponent<PointingHand>()!.Reach.X < 0, "the hand bobs left, towards the bulb");

        host.Runtime.ScreenWidth = 540;
        host.Runtime.ScreenHeight = 960;
        host.Frame();
        // The canvas size is read again, since the old one belongs to the wide window.
        var tall = canvas.CanvasSize;
        Assert.False(hud.GetComponent<HudWideLayout>()!.IsWide);
        Assert.True(bulb.CanvasRect.Center.X > tall.X - 100f, "the bulb is back in the top-right corner");
        Assert.True(hud.IsHandHintShown, "turning the window keeps the hand shown");
        Assert.Equal(ScreenArt.Hand, hand.GetComponent<Image>()!.Sprite);
        Assert.True(hand.GetComponent<PointingHand>()!.Reach is { X: 0, Y: > 0 }, "in portrait the hand bobs up again");
        // A smaller y is lower on the canvas, so this places the hand beneath the bulb it points
        // up at.
        Assert.True(hand.CanvasRect.Center.Y < bulb.CanvasRect.Center.Y, "in portrait the hand is back under the bulb");
    }
}
