/*
 * Builds the HUD alone at several window sizes and tests its parts for overlap in canvas units.
 * Disc and Box read a part's laid-out rectangle as a circle or a box, and Meets and Overlap
 * compare the shapes. The rectangles are valid only after a frame has run, so they are read once
 * the optional parts are on and laid out.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Ostra;
using Tintrill.Screens;

namespace Game.Tests.Screens;

/// <summary>The HUD's parts keep clear of each other at the window sizes a player uses.</summary>
public sealed class HudOverlapTest
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(600, 1300)]
    public void The_bulb_the_gauge_its_marks_the_hand_and_the_countdown_never_overlap(int width, int height)
    {
        var host = new HeadlessHost(width: width, height: height);
        LocalizationContent.Register(host.Runtime);
        var hud = ScreenSceneParts.BuildHud(host.Runtime.Scenes.ApplicationScene);
        // The hand and the countdown are switched on before the frame, so the HUD is tested at its
        // fullest.
        hud.ToggleHandHint(true);
        hud.PanelTimer!.SetActive(true);
        host.Frame();

        // Round parts as discs (the bulb's gold disc, the star marks), the rest as their boxes.
        var bulb = Disc(hud.ButtonHint!);
        var gauge = Box(hud.Ink!);
        var hand = Box(hud.TutorialHandHint!.GetComponent<RectTransform>()!);
        var timer = Box(hud.PanelTimer.GetComponent<RectTransform>()!);
        for (var i = 0; i < hud.InkStars.Length; i++)
        {
            var star = Disc(hud.InkStars[i]);
            // Two discs overlap when their centres are closer than the sum of their radii;
            // touching is allowed.
            Assert.False(Vector2.Distance(star.Centre, bulb.Centre) < star.Radius + bulb.Radius, $"ink mark {i + 1} meets the bulb at {width}x{height}");
            Assert.False(Meets(hand, star), $"the hand covers ink mark {i + 1} at {width}x{height}");
        }

        Assert.False(Meets(gauge, bulb), $"the gauge meets the bulb at {width}x{height}");
        Assert.False(Meets(timer, bulb) || Overlap(timer, gauge), $"the countdown meets the top of the HUD at {width}x{height}");
    }

    private static (Vector2 Centre, float Radius) Disc(Component c)
    {
        var r = c.GetComponent<RectTransform>()!.CanvasRect;
        // The shorter side gives the radius, so the disc stays inside a rectangle that is not
        // square.
        return (r.Center, MathF.Min(r.Width, r.Height) / 2f);
    }

    private static UiRect Box(Component c) => c.GetComponent<RectTransform>()!.CanvasRect;

    private static bool Meets(UiRect box, (Vector2 Centre, float Radius) disc)
    {
        // Clamping the centre to the box gives the box's nearest point, or the centre itself when
        // it lies inside. For a box from 0 to 10 and a disc at (13, 14) with radius 5, that point
        // is (10, 10) at distance 5, which does not count as meeting.
        var nearest = Vector2.Clamp(disc.Centre, new Vector2(box.X, box.Y), new Vector2(box.X + box.Width, box.Y + box.Height));
        return Vector2.Distance(nearest, disc.Centre) < disc.Radius;
    }

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
