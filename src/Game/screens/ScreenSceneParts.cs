using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Ostra;
using Tintrill.Session;
using Vexa.UI;

namespace Tintrill.Screens;

/// <summary>
/// Builds the game scene's screens: the HUD over the level and the result screen, hidden until a win.
/// Both are laid out for 540 × 960 and scaled to the window so the whole layout always shows.
/// </summary>
public static class ScreenSceneParts
{
    /// <summary>
    /// Kept below ResultSortingOrder so that the result canvas lies over the HUD when both show.
    /// </summary>
    public const int HudSortingOrder = 10;
    public const int ResultSortingOrder = 20;

    /// <summary>
    /// Serves two purposes: Label gives it to the outline of the texts it makes, and the ink
    /// captions use it as their fill colour.
    /// </summary>
    private static readonly Color Outline = SpriteArt.Outline;

    /// <summary>
    /// Drops both returned controllers; a caller that needs one calls BuildHud or BuildResult
    /// itself, as the preview scenes do.
    /// </summary>
    public static void Build(Scene scene)
    {
        BuildHud(scene);
        BuildResult(scene);
    }

    public static GameplayController BuildHud(Scene scene)
    {
        var runtime = scene.Runtime;
        var root = runtime.CreateEntity("Gameplay Canvas", null, scene);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = HudSortingOrder;
        root.AddComponent<CanvasScaler>().Mode = ScreenMatchMode.Expand;
        root.AddComponent<ButtonPressFeedback>();
        var hud = root.AddComponent<GameplayController>();
        hud.Canvas = canvas;

        var top = Ui(runtime, "Top", root.Transform, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(540, 190), pivot: new Vector2(0.5f, 1));

        var title = Ui(runtime, "Level Text", top.Transform, new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(300, 58), pivot: new Vector2(0.5f, 1));
        hud.LevelText = Label(title, "Level 1", 44, Color.White, outline: 3f, id: "hud.level", data: [new("level", "1")]);
        var replay = Ui(runtime, "Replay Caption", top.Transform, new Vector2(0.5f, 1), new Vector2(0, -146), new Vector2(200, 36), pivot: new Vector2(0.5f, 1));
        Label(replay, "<b>Replay</b>", 28, ScreenArt.Gold, outline: 2.5f, id: "hud.replay");
        replay.Entity.SetActive(false);
        hud.ReplayCaption = replay.Entity;

        // The ink gauge: a sand track, the ink in blue, a label beside it and three marks after it.
        // Narrow enough that its third mark stays clear of the hint button in the corner at 540 wide.
        var gauge = Ui(runtime, "Ink", top.Transform, new Vector2(0.5f, 1), new Vector2(-66, -100), new Vector2(250, 34));
        var ink = PillBar(runtime, gauge);
        ReadOnly(ink);
        ink.MinValue = 0f;
        hud.Ink = ink;

        var inkLabel = Ui(runtime, "Ink Text", gauge.Transform, new Vector2(0, 0.5f), new Vector2(-12, 0), new Vector2(70, 34), pivot: new Vector2(1, 0.5f));
        hud.InkText = Label(inkLabel, "<b>Ink</b>", 26, Outline, id: "hud.ink");
        hud.InkText.Alignment = TextAlignment.Right;

        var marks = new Image[3];
        for (var i = 0; i < marks.Length; i++)
        {
            var mark = Ui(runtime, "Ink Star", gauge.Transform, new Vector2(1, 0.5f), new Vector2(28 + (i * 38), 2), new Vector2(38, 38));
            marks[i] = mark.Entity.AddComponent<Image>();
            marks[i].Sprite = ScreenArt.StarFull;
            marks[i].RaycastTarget = false;
        }

        hud.InkStars = marks;

        // The hint button in the top-right corner, with the hand pointing up at it from below
        // (in a wide window HudWideLayout moves both, the hand to the bulb's right).
        var hint = Ui(runtime, "Button Hint", root.Transform, new Vector2(1, 1), new Vector2(-62, -64), new Vector2(92, 92));
        var hintImage = hint.Entity.AddComponent<Image>();
        hintImage.Sprite = ScreenArt.GoldDisc;
        var hintButton = hint.Entity.AddComponent<ButtonEx>();
        hintButton.OnClick.AddListener(static () => LevelSession.Current?.ShowHint());
        hud.ButtonHint = hintButton;
        var bulb = Ui(runtime, "Button Hint Free", hint.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(62, 62));
        var bulbImage = bulb.Entity.AddComponent<Image>();
        bulbImage.Sprite = ScreenArt.Bulb;
        bulbImage.RaycastTarget = false;
        hud.ButtonHintFree = bulb.Entity;

        // The way back to the menu in the top-left corner; shown only when there is a menu to go back to.
        var home = Ui(runtime, "Button Menu", root.Transform, new Vector2(0, 1), new Vector2(46, -46), new Vector2(72, 72));
        home.Entity.AddComponent<Image>().Sprite = ScreenArt.Disc;
        var homeButton = home.Entity.AddComponent<ButtonEx>();
        homeButton.OnClick.AddListener(static () => LevelSession.Navigator?.BackToMenu());
        var homeIcon = Ui(runtime, "Icon", home.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48)).Entity.AddComponent<Image>();
        homeIcon.Sprite = MenuArt.Home;
        homeIcon.RaycastTarget = false;
        hud.ButtonMenu = homeButton;

        // Pause (Esc) beside the way back to the menu.
        ComfortArt.Register(runtime);
        var pause = Ui(runtime, "Button Pause", root.Transform, new Vector2(0, 1), new Vector2(128, -46), new Vector2(72, 72));
        pause.Entity.AddComponent<Image>().Sprite = ScreenArt.Disc;
        var pauseButton = pause.Entity.AddComponent<ButtonEx>();
        pauseButton.OnClick.AddListener(static () => PauseController.Current?.Pause());
        var pauseIcon = Ui(runtime, "Icon", pause.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44)).Entity.AddComponent<Image>();
        pauseIcon.Sprite = ComfortArt.Pause;
        pauseIcon.RaycastTarget = false;
        hud.ButtonPause = pauseButton;

        var hand = Ui(runtime, "Tutorial Hand Hint", root.Transform, new Vector2(1, 1), new Vector2(-56, -196), new Vector2(84, 84));
        var handImage = hand.Entity.AddComponent<Image>();
        handImage.Sprite = ScreenArt.Hand;
        handImage.RaycastTarget = false;
        hand.Entity.AddComponent<PointingHand>().Reach = new Vector2(0, 26);
        hand.Entity.SetActive(false);
        hud.TutorialHandHint = hand.Entity;
        root.AddComponent<HudWideLayout>().Hud = hud;

        // The countdown, "Try again in 3": a bubble low over the earth, where no pipe or cup ever stands.
        var timer = Ui(runtime, "Panel Timer", root.Transform, new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(318, 84));
        var timerImage = timer.Entity.AddComponent<Image>();
        timerImage.Sprite = ScreenArt.Pill;
        timerImage.Color = ScreenArt.Coral;
        timerImage.RaycastTarget = false;
        var timerLabel = Ui(runtime, "Panel Timer Label", timer.Transform, new Vector2(0, 0.5f), new Vector2(26, 2), new Vector2(210, 60), pivot: new Vector2(0, 0.5f));
        Label(timerLabel, "<b>Try again in</b>", 30, Color.White, outline: 2.5f, id: "hud.try_again").Alignment = TextAlignment.Left;
        var timerText = Ui(runtime, "Panel Timer Text", timer.Transform, new Vector2(1, 0.5f), new Vector2(-48, 2), new Vector2(70, 80));
        hud.PanelTimerText = Label(timerText, "3", 60, Color.White, outline: 3f);
        timer.Entity.SetActive(false);
        hud.PanelTimer = timer.Entity;
        hud.PanelTryAgain = TryAgainPanel.Build(runtime, root.Transform, timer);
        return hud;
    }

    public static ResultController BuildResult(Scene scene)
    {
        var runtime = scene.Runtime;
        var root = runtime.CreateEntity("Result Canvas", null, scene);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = ResultSortingOrder;
        root.AddComponent<CanvasScaler>().Mode = ScreenMatchMode.Expand;
        root.AddComponent<ButtonPressFeedback>();
        var result = root.AddComponent<ResultController>();
        ScreenStack.Of(runtime).Add(result, ScreenOrder.Result);
        result.Canvas = canvas;

        // The card with its ribbon sits a little above the middle: the window's optical centre.
        var panel = Ui(runtime, "Panel", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 18), new Vector2(470, 700));
        var panelImage = panel.Entity.AddComponent<Image>();
        panelImage.Sprite = SpriteArt.RoundedPanel;
        panelImage.Color = ScreenArt.Cream;

        var ribbon = Ui(runtime, "Title Ribbon", panel.Transform, new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(330, 86));
        var ribbonImage = ribbon.Entity.AddComponent<Image>();
        ribbonImage.Sprite = ScreenArt.Pill;
        ribbonImage.Color = ScreenArt.Blue;
        result.ResultLevelText = Label(ribbon, "Level 1", 46, Color.White, outline: 3f, id: "result.level", data: [new("level", "1")]);

        var stars = new StarShineUI[3];
        for (var i = 0; i < stars.Length; i++)
        {
            var size = i == 1 ? 150f : 122f;
            var at = new Vector2((i - 1) * 140f, i == 1 ? -150f : -176f);
            stars[i] = BuildStar(runtime, panel.Transform, at, size);
        }

        result.StarShineUIs = stars;

        // The confetti comes first, so that it falls behind the title.
        var captionConfetti = Ui(runtime, "Confetti Complete Text", panel.Transform, new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(10, 10));
        var confetti = captionConfetti.Entity.AddComponent<UiConfetti>();
        confetti.Count = 36;
        captionConfetti.Entity.SetActive(false);
        result.ConfettiCompleteText = captionConfetti.Entity;
        var caption = Ui(runtime, "Complete Text", panel.Transform, new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(420, 80));
        result.CompleteTextRectTransform = caption;
        result.CompleteText = Label(caption, "<b>Level Complete!</b>", 52, ScreenArt.Gold, outline: 3.5f, id: "result.complete");

        result.PanelInkResult = BuildInkPanel(runtime, panel.Transform);

        var next = PillButton(runtime, panel.Transform, "Button Next", "result.next", new Vector2(104, 64), new Vector2(190, 92), ScreenArt.Green);
        next.OnClick.AddListener(static () => LevelSession.Current?.NextLevel());
        result.ButtonNext = next.GetComponent<RectTransform>();
        var retry = PillButton(runtime, panel.Transform, "Button Retry", "result.retry", new Vector2(-104, 64), new Vector2(190, 92), ScreenArt.Orange);
        retry.OnClick.AddListener(result.Retry);
        result.ButtonRetry = retry.GetComponent<RectTransform>();
        var watch = PillButton(runtime, panel.Transform, "Button Watch", "result.watch", new Vector2(0, 160), new Vector2(150, 56), ScreenArt.Blue);
        watch.OnClick.AddListener(static () => LevelSession.Current?.WatchBest());
        result.ButtonWatch = watch.GetComponent<RectTransform>();
        return result;
    }

    /// <summary>
    /// Stacks an empty star, a full star with its shine, and two particle bursts, then gives the
    /// references to StarShineUI, which plays them. The size scales the shine as well, while the
    /// particle settings stay the same for big and small stars.
    /// </summary>
    private static StarShineUI BuildStar(Runtime runtime, Transform parent, Vector2 at, float size)
    {
        var rect = Ui(runtime, "Star", parent, new Vector2(0.5f, 1), at, new Vector2(size, size));
        var star = rect.Entity.AddComponent<StarShineUI>();

        // Anchors from zero to one with no extra size make both star images fill the star's
        // rectangle, so they cover each other exactly.
        var none = Ui(runtime, "Star None", rect.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, anchorMax: Vector2.One);
        star.StarNone = none.Entity.AddComponent<Image>();
        star.StarNone.Sprite = ScreenArt.StarEmpty;
        star.StarNone.RaycastTarget = false;

        var full = Ui(runtime, "Star Full", rect.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, anchorMax: Vector2.One);
        // The group sits on the full star, and the shine is its descendant, so alpha 0 hides both
        // and leaves the empty star showing.
        star.CanvasGroupStarFull = full.Entity.AddComponent<CanvasGroup>();
        star.StarFull = full.Entity.AddComponent<Image>();
        star.StarFull.Sprite = ScreenArt.StarFull;
        star.StarFull.RaycastTarget = false;

        // Carries no image: StarShineUI reads only its size, to find the corners the shine travels
        // between. A star of 150 gives a mask of 90, so the sweep runs from (-45, 45) to (45,
        // -45).
        var mask = Ui(runtime, "Star Mask", full.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f));
        star.RectTransformShineMask = mask;
        var shine = Ui(runtime, "Shine", mask.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.5f, size * 0.5f));
        // The image must be on the same entity as RectTransformShine, because
        // StarShineUI.LateUpdate fetches it from there to fade it; without it the fade is skipped.
        var shineImage = shine.Entity.AddComponent<Image>();
        shineImage.Sprite = ScreenArt.Glint;
        shineImage.RaycastTarget = false;
        star.RectTransformShine = shine;

        // Both bursts hang from the star itself and not from the full star, which keeps them
        // outside its CanvasGroup.
        var sparkles = Ui(runtime, "Particle Star UI", rect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var sparkle = sparkles.Entity.AddComponent<UiConfetti>();
        sparkle.Count = 12;
        sparkle.Speed = 380f;
        sparkle.Gravity = 300f;
        sparkle.Lifetime = 0.6f;
        sparkle.PieceSize = 30f;
        sparkle.PieceSprite = ScreenArt.Sparkle;
        sparkle.Colors = [Color.FromHex("#fff3b0"), Color.White];
        // StarShineUI.Show switches this off and on again to restart the burst.
        sparkles.Entity.SetActive(false);
        star.ParticleStarUI = sparkles.Entity;

        var burst = Ui(runtime, "Confetti", rect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        burst.Entity.AddComponent<UiConfetti>().Count = 18;
        // Stays off until StarShineUI.Land activates it, 0.3 seconds into the drop.
        burst.Entity.SetActive(false);
        star.Confetti = burst.Entity;
        return star;
    }

    private static PanelInk BuildInkPanel(Runtime runtime, Transform parent)
    {
        // Inside its 400 units the bar covers 22 to 242 and the three stars 254 to 386, leaving 12
        // between them.
        var rect = Ui(runtime, "Panel Ink Result", parent, new Vector2(0.5f, 1), new Vector2(0, -440), new Vector2(400, 120));
        var background = rect.Entity.AddComponent<Image>();
        background.Sprite = SpriteArt.RoundedPanel;
        background.Color = Color.White;
        background.RaycastTarget = false;
        var panel = rect.Entity.AddComponent<PanelInk>();

        var label = Ui(runtime, "Label", rect.Transform, new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(360, 36));
        Label(label, "<b>Ink left</b>", 28, Outline, id: "result.ink_left");

        var bar = Ui(runtime, "Ink Bar", rect.Transform, new Vector2(0, 0), new Vector2(22, 38), new Vector2(220, 30), pivot: new Vector2(0, 0.5f));
        // The group on the bar's entity covers the track, the fill and the share text together,
        // while the heading and the stars stay outside it.
        panel.InkSliderCanvasGroup = bar.Entity.AddComponent<CanvasGroup>();
        var slider = PillBar(runtime, bar);
        ReadOnly(slider);
        panel.InkSlider = slider;

        // The share of ink left, counting up with the bar.
        var share = Ui(runtime, "Ink Share", bar.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, anchorMax: Vector2.One);
        // Created after PillBar has added the fill, so the digits are drawn over the blue.
        panel.ShareText = Label(share, "<b>0 %</b>", 24, Color.White, outline: 3f);

        // Parallel arrays: the same index in both is the same star, once as a rectangle and once
        // as an image, so they must stay equal in length and order.
        var stars = new RectTransform[3];
        var images = new Image[3];
        for (var i = 0; i < stars.Length; i++)
        {
            stars[i] = Ui(runtime, "Star", rect.Transform, new Vector2(0, 0), new Vector2(276 + (i * 44), 40), new Vector2(44, 44));
            images[i] = stars[i].Entity.AddComponent<Image>();
            images[i].Sprite = ScreenArt.StarFull;
            images[i].RaycastTarget = false;
        }

        panel.Stars = stars;
        panel.StarsImage = images;
        return panel;
    }

    /// <summary>A gauge the player reads but cannot drag, drawn in its own colours (not greyed out as disabled).</summary>
    private static void ReadOnly(Slider slider)
    {
        // This blocks the player only; code can still set Value, as the HUD preview does.
        slider.Interactable = false;
        slider.DisabledTint = Color.White;
    }

    /// <summary>A sand pill track on <paramref name="bar"/> with the value filling it in blue from the left.</summary>
    internal static Slider PillBar(Runtime runtime, RectTransform bar)
    {
        // The track keeps receiving the pointer, which a draggable slider needs, while the fill
        // above it is made transparent to presses so that a drag can start anywhere on the bar.
        var track = bar.Entity.AddComponent<Image>();
        track.Sprite = ScreenArt.Pill;
        track.Color = ScreenArt.Sand;
        var fill = Ui(runtime, "Fill", bar.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, anchorMax: Vector2.One, pivot: new Vector2(0, 0.5f));
        var fillImage = fill.Entity.AddComponent<Image>();
        fillImage.Sprite = ScreenArt.Pill;
        fillImage.Color = ScreenArt.Blue;
        fillImage.RaycastTarget = false;
        // No range is set here; callers choose their own, as the volume sliders do with 0 to 1.
        var slider = bar.Entity.AddComponent<Slider>();
        slider.FillRect = fill;
        return slider;
    }

    /// <summary>
    /// Places the pill by its centre, measured from the parent's bottom centre, and attaches no
    /// action: the caller adds the OnClick listener.
    /// </summary>
    internal static ButtonEx PillButton(Runtime runtime, Transform parent, string name, string textId, Vector2 at, Vector2 size, Color color)
    {
        var rect = Ui(runtime, name, parent, new Vector2(0.5f, 0), at, size);
        var image = rect.Entity.AddComponent<Image>();
        image.Sprite = ScreenArt.Pill;
        image.Color = color;
        var button = rect.Entity.AddComponent<ButtonEx>();
        // Stretched over the pill and raised by 3 units; the words come from textId, so the value
        // passed to Label stays empty.
        var text = Ui(runtime, "Label", rect.Transform, Vector2.Zero, new Vector2(0, 3), Vector2.Zero, anchorMax: Vector2.One);
        Label(text, "", 40, Color.White, outline: 3f, id: textId);
        return button;
    }

    /// <summary>A round button with an icon in its middle; callers add what else it carries (a caption, an off mark).</summary>
    internal static ButtonEx IconDisc(Runtime runtime, Transform parent, string name, string icon, Vector2 anchor, Vector2 at, float size, float iconSize, Action onClick)
    {
        // The position is the disc's centre measured from the given anchor, since Ui is left with
        // its default pivot.
        var disc = Ui(runtime, name, parent, anchor, at, new Vector2(size, size));
        disc.Entity.AddComponent<Image>().Sprite = ScreenArt.Disc;
        var button = disc.Entity.AddComponent<ButtonEx>();
        button.OnClick.AddListener(onClick);
        var picture = Ui(runtime, "Icon", disc.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(iconSize, iconSize)).Entity.AddComponent<Image>();
        picture.Sprite = icon;
        picture.RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// Position runs from the anchor to the pivot with y pointing up, so a part hung from the top
    /// takes a negative y. Without anchorMax both anchors coincide and size is the real size. With
    /// anchors from zero to one, size is added to the parent's, so Vector2.Zero fills it exactly.
    /// </summary>
    internal static RectTransform Ui(Runtime runtime, string name, Transform parent, Vector2 anchor, Vector2 at, Vector2 size, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var rect = runtime.CreateEntity(name, parent).AddComponent<RectTransform>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchorMax ?? anchor;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = at;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A text element; with <paramref name="id"/> it shows that text of the localization in the current language.</summary>
    internal static Text Label(RectTransform rect, string value, float size, Color color, float outline = 0f, string? id = null, LocalizedText.Data[]? data = null)
    {
        var text = rect.Entity.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.OutlineWidth = outline;
        text.OutlineColor = Outline;
        // Without an id the given value simply stays; with one, missing data becomes an empty
        // array, so Attach is not handed null.
        if (id != null)
        {
            LocalizedText.Attach(text, id, data ?? []);
        }

        return text;
    }
}
