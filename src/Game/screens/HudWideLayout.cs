using System.Numerics;
using Engine.Core;
using Engine.UI;
using Vexa;

namespace Tintrill.Screens;

/// <summary>
/// The HUD in a landscape window: the bulb leaves the window's corner for a place beside the ink gauge's
/// stars, so title, gauge and bulb read as one group in the middle of the top edge instead of the bulb
/// being stranded far off on a wide screen. The hand that points at the bulb goes to the bulb's right,
/// pointing left and bobbing towards it, so that it stays in the HUD's band and never covers the level.
/// Portrait windows keep the layout the HUD was built with (the hand under the bulb, pointing up); the
/// places, the hand's picture and its bob are kept and put back when the window turns.
/// At any shape it tells the game camera how tall the HUD's top band is (<see cref="CameraEx.TopBand"/>),
/// so that the level's view box stays clear of it.
/// </summary>
public sealed class HudWideLayout : Component
{
    /// <summary>Canvas width over height above which the wide layout is used.</summary>
    public const float WideAspect = 1.1f;

    /// <summary>Canvas units between the last star's centre and the bulb's centre.</summary>
    public const float BulbGap = 84f;

    /// <summary>Canvas units kept between the HUD's lowest top part and the level's view box.</summary>
    public const float BandGap = 8f;

    /// <summary>Canvas units from the bulb's centre to the hand's centre at rest in the wide layout.</summary>
    public const float HandGap = 102f;

    /// <summary>How far the hand bobs left towards the bulb in the wide layout, in canvas units.</summary>
    public const float HandBob = 18f;

    private Vector2 laidOutFor;
    private Place? bulbHome;
    private Place? handHome;
    private (string? Sprite, Vector2 Reach)? handLookHome;

    public GameplayController? Hud { get; set; }

    public bool IsWide { get; private set; }

    /// <summary>Screen pixels from the window's top to just under the HUD's lowest top part, as last laid out.</summary>
    public float TopBand { get; private set; }

    protected override void LateUpdate()
    {
        var canvas = Hud?.Canvas;
        if (canvas == null || !canvas.Enabled)
        {
            return;
        }

        var size = canvas.CanvasSize;
        if (size != laidOutFor)
        {
            laidOutFor = size;
            Layout(size.X > size.Y * WideAspect);
            TopBand = MeasureTopBand(canvas);
        }

        if (GameCamera is { } camera && camera.TopBand != TopBand)
        {
            camera.TopBand = TopBand;
        }
    }

    // Found, never made: a HUD shown without the game camera (a preview) leaves none behind.
    private CameraEx? GameCamera => CameraEx.HasInstance ? CameraEx.Of(Runtime) : null;

    protected override void OnDestroy()
    {
        // A HUD that goes leaves the band to the next one; a level without a HUD (the editor) has none.
        if (TopBand > 0 && GameCamera is { } camera && camera.TopBand == TopBand)
        {
            camera.TopBand = 0f;
        }
    }

    /// <summary>The lowest bottom edge of the HUD's top parts (buttons, title, gauge, marks, bulb), in screen pixels from the top.</summary>
    private float MeasureTopBand(Canvas canvas)
    {
        var hud = Hud!;
        var lowest = float.MaxValue;
        void Take(Component? part)
        {
            if (part?.GetComponent<RectTransform>() is { } rect)
            {
                lowest = MathF.Min(lowest, rect.CanvasRect.Y);
            }
        }

        Take(hud.ButtonMenu);
        Take(hud.ButtonPause);
        Take(hud.LevelText);
        Take(hud.Ink);
        Take(hud.InkText);
        Take(hud.ButtonHint);
        foreach (var star in hud.InkStars)
        {
            Take(star);
        }

        return lowest == float.MaxValue ? 0f : canvas.CanvasToScreen(new Vector2(0, lowest - BandGap)).Y;
    }

    private void Layout(bool wide)
    {
        IsWide = wide;
        var bulb = Hud?.ButtonHint?.GetComponent<RectTransform>();
        var hand = Hud?.TutorialHandHint?.GetComponent<RectTransform>();
        var lastStar = Hud is { InkStars.Length: > 0 } hud ? hud.InkStars[^1].GetComponent<RectTransform>() : null;
        if (bulb == null || lastStar == null)
        {
            return;
        }

        // The hand bobs around the place it had when enabled: it is moved while off, so it bobs around the new one.
        var handShown = hand is { Entity.ActiveSelf: true };
        hand?.Entity.SetActive(false);
        bulbHome ??= Place.Of(bulb);
        if (hand != null)
        {
            handHome ??= Place.Of(hand);
            handLookHome ??= (hand.GetComponent<Image>()?.Sprite, hand.GetComponent<PointingHand>()?.Reach ?? Vector2.Zero);
        }

        if (wide)
        {
            MoveBesideStars(bulb, hand, lastStar);
        }
        else
        {
            bulbHome.Value.Apply(bulb);
            if (hand != null)
            {
                handHome?.Apply(hand);
                if (handLookHome is { } look)
                {
                    SetHandLook(hand, look.Sprite, look.Reach);
                }
            }
        }

        hand?.Entity.SetActive(handShown);
    }

    private void MoveBesideStars(RectTransform bulb, RectTransform? hand, RectTransform lastStar)
    {

        // Beside the last star, in the canvas' top-middle frame (the anchor the HUD's top group uses).
        var star = lastStar.CanvasRect.Center;
        var canvasSize = Hud!.Canvas!.CanvasSize;
        var at = new Vector2(star.X + BulbGap - (canvasSize.X / 2f), star.Y - canvasSize.Y);
        bulb.AnchorMin = bulb.AnchorMax = new Vector2(0.5f, 1f);
        bulb.AnchoredPosition = at;
        if (hand != null)
        {
            hand.AnchorMin = hand.AnchorMax = new Vector2(0.5f, 1f);
            hand.AnchoredPosition = at + new Vector2(HandGap, 0f);
            SetHandLook(hand, ScreenArt.HandLeft, new Vector2(-HandBob, 0f));
        }
    }

    private static void SetHandLook(RectTransform hand, string? sprite, Vector2 reach)
    {
        if (hand.GetComponent<Image>() is { } image)
        {
            image.Sprite = sprite;
        }

        if (hand.GetComponent<PointingHand>() is { } bob)
        {
            bob.Reach = reach;
        }
    }

    private readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Position)
    {
        public static Place Of(RectTransform rect) => new(rect.AnchorMin, rect.AnchorMax, rect.AnchoredPosition);

        public void Apply(RectTransform rect)
        {
            rect.AnchorMin = AnchorMin;
            rect.AnchorMax = AnchorMax;
            rect.AnchoredPosition = Position;
        }
    }
}
