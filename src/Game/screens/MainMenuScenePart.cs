/*
 * Assembles the whole menu through Build, which makes a canvas entity with its controller, then
 * hangs the sky, title, controls and finished-game panel under it. The private methods each make
 * one piece; those that make buttons or the panel return their results or write them into the
 * controller, so the controller's fields are filled by the time Build returns. Presses travel
 * three ways: straight to LevelSession.Navigator or LanguageSetting, to a toggle on the
 * controller, or to one of the controller's callbacks. The canvas is switched off as the last
 * step, so a caller gets a complete but hidden menu.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Ostra;
using Tintrill.Content;
using Tintrill.Session;
using Tintrill.Water;
using Vexa.UI;
using static Tintrill.Screens.ScreenSceneParts;

namespace Tintrill.Screens;

/// <summary>
/// Builds the menu on the application scene: a sky, the title in the water's colours over three cups
/// with faces, the start control, the three switches and the language, and the finished-game panel.
/// Hidden until the start-up shows it. Its texts come from the localization table ("menu.*", "finished.*").
/// </summary>
public static class MainMenuScenePart
{
    /// <summary>
    /// Far below PanelFade.SortingOrder (31000), so that the fade covers the menu during a scene
    /// change.
    /// </summary>
    public const int SortingOrder = 50;

    /// <summary>The game's name, drawn as its title in every language.</summary>
    public const string Title = "Tintrill";

    /// <summary>The title's letters take the water's colours in turn.</summary>
    private static readonly string[] TitleColours = ["#3b8fe8", "#f2545b", "#ffc93c", "#5fbf5a", "#b06ee8"];

    /// <summary>
    /// Makes a new canvas entity and a new screen stack entry on each call, so a second call for
    /// the same scene would leave two menus in it.
    /// </summary>
    public static UIMainMenuController Build(Scene scene)
    {
        var runtime = scene.Runtime;
        // Images below name their sprites by the MenuArt entries, so the art is registered before
        // the first of them is made.
        MenuArt.Register(runtime);
        var root = runtime.CreateEntity("Main Menu Canvas", null, scene);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>().Mode = ScreenMatchMode.Expand;
        var menu = root.AddComponent<UIMainMenuController>();
        menu.Canvas = canvas;
        // At this point the controller has only its Canvas; the groups, buttons and texts are
        // assigned further down, so nothing should use them until Build has returned.
        ScreenStack.Of(runtime).Add(menu, ScreenOrder.Menu);

        // Anchors from zero to one with no offset and no size stretch a rect over its whole
        // parent. The safe area and the layers of the finished-game panel are laid out the same
        // way.
        var sky = Ui(runtime, "Sky", root.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, anchorMax: Vector2.One);
        var skyImage = sky.Entity.AddComponent<Image>();
        skyImage.Sprite = SkyArt.SkySprite(0);
        // Anchors are fractions of the screen with y going up, so (0.15, 0.85) is near the top
        // left. These hang from the root rather than the safe area and so reach the screen's
        // edges.
        Bubble(runtime, root.Transform, new Vector2(0.15f, 0.85f), 420, Color.White.WithAlpha(0.16f));
        Bubble(runtime, root.Transform, new Vector2(0.9f, 0.55f), 560, Color.White.WithAlpha(0.12f));
        Bubble(runtime, root.Transform, new Vector2(0.3f, 0.1f), 640, Color.FromHex("#fff3da").WithAlpha(0.35f));

        // Everything but the sky keeps to the safe area: clear of a banner while one shows.
        var safe = Ui(runtime, "Safe Area", root.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, anchorMax: Vector2.One);
        safe.Entity.AddComponent<SafeArea>();

        // The title and controls groups are both anchored to the middle of the safe area, at +200
        // and -250, so they stay 450 units apart whatever the screen's height.
        var title = Ui(runtime, "Title Group", safe.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(520, 440));
        menu.TitleGroup = title;
        BuildTitle(runtime, title.Transform);

        var controls = Ui(runtime, "Controls Group", safe.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(520, 360));
        menu.ControlsGroup = controls;
        var start = PillButton(runtime, controls.Transform, "Button Start", "menu.level", new Vector2(0, 190), new Vector2(330, 120), ScreenArt.Green);
        // PillButton takes no anchor, so the button is re-anchored to the middle of its group and
        // then placed again: (0, 125) replaces the (0, 190) passed above. The other pills in this
        // group follow the same steps.
        var startRect = start.GetComponent<RectTransform>()!;
        startRect.AnchorMin = startRect.AnchorMax = new Vector2(0.5f, 0.5f);
        startRect.AnchoredPosition = new Vector2(0, 125);
        menu.TextLevel = start.GetComponentInChildren<Text>();
        menu.TextLevel!.FontSize = 50;
        // The navigator is looked up at the press, not while building, so it may be set later;
        // while it is null a press does nothing.
        start.OnClick.AddListener(static () => LevelSession.Navigator?.LoadGame());
        menu.ButtonStart = start;

        (string Name, string Icon, string Caption, Action<UIMainMenuController> Toggle)[] switches =
        [
            ("Button Music", MenuArt.Music, "menu.music", static m => m.ToggleMusic()),
            ("Button Sounds", MenuArt.Sounds, "menu.sounds", static m => m.ToggleSounds()),
            ("Button Vibration", MenuArt.Vibration, "menu.vibration", static m => m.ToggleVibration()),
        ];
        // Filled in the order of the switches, because the controller's button properties are read
        // from it by index after the loop.
        var buttons = new ButtonEx[switches.Length];
        for (var i = 0; i < switches.Length; i++)
        {
            // Declared inside the loop, so each press handler captures its own toggle. A variable
            // shared by the passes would leave all three buttons calling the last one.
            var (name, icon, caption, toggle) = switches[i];
            // Taking 1 from the index centres exactly three discs: x is -150, 0 and 150. A fourth
            // switch would need a new offset to keep the row centred.
            var at = new Vector2((i - 1) * 150f, -35);
            var button = IconDisc(runtime, controls.Transform, name, icon, new Vector2(0.5f, 0.5f), at, 108, 70, () => toggle(menu));
            buttons[i] = button;
            var disc = button.Transform;
            var off = Ui(runtime, "Off", disc, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
            var offImage = off.Entity.AddComponent<Image>();
            offImage.Sprite = MenuArt.Off;
            // The mark lies over the middle of the disc, so it must let the pointer through or it
            // would take the presses meant for the button.
            offImage.RaycastTarget = false;
            off.Entity.SetActive(false);
            // Written by index, so the controller's OffMarks must already hold at least three
            // places when it is created. Place i belongs to switch i.
            menu.OffMarks[i] = off.Entity;
            var label = Ui(runtime, "Caption", disc, new Vector2(0.5f, 0), new Vector2(0, -26), new Vector2(150, 40));
            Label(label, "", 26, Color.White, outline: 2.5f, id: caption);
        }

        // The language: its own name, and a press goes to the next one.
        var language = PillButton(runtime, controls.Transform, "Button Language", "language.name", Vector2.Zero, new Vector2(210, 64), ScreenArt.Blue);
        var languageRect = language.GetComponent<RectTransform>()!;
        languageRect.AnchorMin = languageRect.AnchorMax = new Vector2(0.5f, 0.5f);
        languageRect.AnchoredPosition = new Vector2(0, -200);
        language.GetComponentInChildren<Text>()!.FontSize = 30;
        // Passed as the handler itself, so the change of language does not go through the
        // controller.
        language.OnClick.AddListener(LanguageSetting.Next);
        menu.ButtonLanguage = language;

        // The level editor and the levels made with it, either side of the language.
        menu.ButtonCreate = SideButton(runtime, controls.Transform, "Button Create", "menu.create", -186, ScreenArt.Orange, () => menu.OnCreate?.Invoke());
        // The lambda reads the callback at the press, so it can be assigned after Build has
        // returned; with none assigned the press does nothing.
        menu.ButtonMyLevels = SideButton(runtime, controls.Transform, "Button My Levels", "menu.my_levels", 186, ScreenArt.Orange, () => menu.OnMyLevels?.Invoke());

        // The day's made level and the endless ones, above the start control, each with a line under it.
        (menu.ButtonDaily, menu.DailyCaption) = MadeLevelButton(runtime, controls.Transform, "Button Daily", "menu.daily", -118, () => menu.OnDaily?.Invoke());
        (menu.ButtonEndless, menu.EndlessCaption) = MadeLevelButton(runtime, controls.Transform, "Button Endless", "menu.endless", 118, () => menu.OnEndless?.Invoke());

        // The level select and the settings (volumes, the colour-blind aid, full screen) in the top corners.
        menu.ButtonLevels = CornerButton(runtime, root.Transform, "Button Levels", ComfortArt.Levels, "pause.levels", new Vector2(0, 1), new Vector2(62, -62), static () => LevelSession.Navigator?.OpenLevelSelect());
        menu.ButtonSettings = CornerButton(runtime, root.Transform, "Button Settings", ComfortArt.Settings, "menu.settings", new Vector2(1, 1), new Vector2(-62, -62), static () => LevelSession.Navigator?.OpenSettings());

        // Indices 0, 1 and 2 follow the order of the switches array. Reordering that array means
        // changing these three lines, or a property would hold the wrong button.
        menu.ButtonMusic = buttons[0];
        menu.ButtonSounds = buttons[1];
        menu.ButtonVibration = buttons[2];
        BuildFinished(runtime, root.Transform, menu);
        // Only the canvas goes off; the entities under it stay active. The off marks and the
        // finished-game panel are hidden separately with SetActive, so turning the canvas on does
        // not reveal them.
        canvas.Enabled = false;
        return menu;
    }

    /// <summary>A round button with an icon and a caption under it, held to a corner of the screen.</summary>
    private static ButtonEx CornerButton(Runtime runtime, Transform parent, string name, string icon, string caption, Vector2 corner, Vector2 at, Action onClick)
    {
        // Runs for each corner button, so twice in one Build; registering the same art again has
        // to be harmless.
        ComfortArt.Register(runtime);
        var button = IconDisc(runtime, parent, name, icon, corner, at, 84, 56, onClick);
        var label = Ui(runtime, "Caption", button.Transform, new Vector2(0.5f, 0), new Vector2(0, -20), new Vector2(120, 34));
        Label(label, "", 22, Color.White, outline: 2.5f, id: caption);
        return button;
    }

    /// <summary>
    /// Makes a pill for the language row: y is fixed at -200, the language button's own height in
    /// the group, and x picks the side. At 144 and 210 wide, pills 186 apart from centre to centre
    /// keep a gap of 9 units.
    /// </summary>
    private static ButtonEx SideButton(Runtime runtime, Transform parent, string name, string textId, float x, Color colour, Action action)
    {
        var button = PillButton(runtime, parent, name, textId, Vector2.Zero, new Vector2(144, 64), colour);
        var rect = button.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(x, -200);
        button.GetComponentInChildren<Text>()!.FontSize = 28;
        button.OnClick.AddListener(action);
        return button;
    }

    /// <summary>
    /// Returns the caption with the button so that the controller can change its words later; it
    /// starts with the "made.making" text. Two of these pills at x -118 and 118 are 236 apart and
    /// 210 wide, which leaves 26 units between them.
    /// </summary>
    private static (ButtonEx Button, Text Caption) MadeLevelButton(Runtime runtime, Transform parent, string name, string textId, float x, Action action)
    {
        var button = PillButton(runtime, parent, name, textId, Vector2.Zero, new Vector2(210, 54), ScreenArt.Coral);
        var rect = button.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(x, 246);
        // Must come before the caption is made: the search goes through the button's children, and
        // at this point it can only find the pill's own text.
        button.GetComponentInChildren<Text>()!.FontSize = 28;
        button.OnClick.AddListener(action);
        var line = Ui(runtime, "Caption", button.Transform, new Vector2(0.5f, 0), new Vector2(0, -16), new Vector2(240, 28));
        var caption = Label(line, "", 21, Color.White, outline: 2.5f, id: "made.making");
        // The caption is 240 wide under a pill of 210, so as a pointer target it would catch
        // presses outside the button's shape.
        caption.RaycastTarget = false;
        return (button, caption);
    }

    /// <summary>
    /// Lays out the title and the cups from the top middle of the group, so y values are negative
    /// going down.
    /// </summary>
    private static void BuildTitle(Runtime runtime, Transform parent)
    {
        var letters = new System.Text.StringBuilder("<b>");
        for (var i = 0; i < Title.Length; i++)
        {
            // Each letter gets its own colour tag. The title has eight letters and the list five
            // colours, so the index wraps: the sixth letter takes the first colour again and the
            // eighth takes the third.
            letters.Append("<color=").Append(TitleColours[i % TitleColours.Length]).Append('>').Append(Title[i]).Append("</color>");
        }

        letters.Append("</b>");
        var text = Ui(runtime, "Title", parent, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(540, 150));
        Label(text, letters.ToString(), 124, Color.White, outline: 7f);

        // Three cups in the water's colours, smiling, with drops falling into them.
        Color[] cups = [ScreenArt.Blue, ScreenArt.Coral, ScreenArt.Gold];
        for (var i = 0; i < cups.Length; i++)
        {
            var x = (i - 1) * 150f;
            // The middle cup stands 10 units higher than its neighbours.
            var y = i == 1 ? -290f : -300f;
            Cup(runtime, parent, new Vector2(x, y), 120f, cups[i], i == 1 ? GlassArt.FaceHappy : GlassArt.FaceExcited);
            for (var d = 0; d < 2; d++)
            {
                // Two drops per cup: the first is 30 units wide, 110 above the cup's position and
                // 12 to the left; the second is 24 wide, 146 above and 16 to the right.
                var drop = Ui(runtime, "Drop", parent, new Vector2(0.5f, 1), new Vector2(x + (d == 0 ? -12f : 16f), y + 110f + (d * 36f)), new Vector2(30 - (d * 6), 30 - (d * 6)));
                var image = drop.Entity.AddComponent<Image>();
                image.Sprite = MenuArt.Drop;
                image.Color = cups[i];
                image.RaycastTarget = false;
            }
        }
    }

    private static void Cup(Runtime runtime, Transform parent, Vector2 at, float width, Color colour, string face)
    {
        // Canvas units per unit of the glass art. Every size and offset below is multiplied by it,
        // so the parts keep their proportions at any width; at 120 the body is 120 wide and the
        // water 0.78 of that, 93.6.
        var scale = width / GlassArt.BodySize.X;
        var body = Ui(runtime, "Cup", parent, new Vector2(0.5f, 1), at, GlassArt.BodySize * scale);
        // Anchor and pivot are both at the bottom middle, so the water rises from just above the
        // base to half the body's height, and a change of height moves only its top.
        var water = Ui(runtime, "Water", body.Transform, new Vector2(0.5f, 0), new Vector2(0, 0.1f * scale), new Vector2(GlassArt.BodySize.X * 0.78f * scale, GlassArt.BodySize.Y * 0.5f * scale), pivot: new Vector2(0.5f, 0));
        var waterImage = water.Entity.AddComponent<Image>();
        waterImage.Sprite = SpriteArt.RoundedPanel;
        waterImage.Color = colour.WithAlpha(0.85f);
        waterImage.RaycastTarget = false;
        var glass = body.Entity.AddComponent<Image>();
        glass.Sprite = GlassArt.Body;
        glass.RaycastTarget = false;
        var rim = Ui(runtime, "Rim", body.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 0.52f * scale), GlassArt.RimSize * scale);
        var rimImage = rim.Entity.AddComponent<Image>();
        rimImage.Sprite = GlassArt.Rim;
        rimImage.Color = colour;
        rimImage.RaycastTarget = false;
        var faceRect = Ui(runtime, "Face", body.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -0.12f * scale), GlassArt.FaceSize * scale);
        var faceImage = faceRect.Entity.AddComponent<Image>();
        faceImage.Sprite = face;
        faceImage.RaycastTarget = false;
    }

    /// <summary>
    /// Makes the panel inactive and gives the controller its entity and button, so showing it takes
    /// only activating PanelFinished while the canvas is on.
    /// </summary>
    private static void BuildFinished(Runtime runtime, Transform parent, UIMainMenuController menu)
    {
        var layer = Ui(runtime, "Panel Finished", parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, anchorMax: Vector2.One);
        var dim = layer.Entity.AddComponent<Image>();
        dim.Sprite = SpriteArt.Square;
        dim.Color = new Color(0.1f, 0.07f, 0.05f, 0.45f);
        // The content is a rect of its own so that SafeArea acts on it alone, while the dim image
        // on the layer still covers the whole screen.
        var content = Ui(runtime, "Content", layer.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, anchorMax: Vector2.One);
        content.Entity.AddComponent<SafeArea>();

        var panel = Ui(runtime, "Panel", content.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 560));
        panel.Entity.AddComponent<Image>().Sprite = SpriteArt.RoundedPanel;
        panel.Entity.GetComponent<Image>()!.Color = ScreenArt.Cream;
        var ribbon = Ui(runtime, "Title Ribbon", panel.Transform, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(420, 90));
        var ribbonImage = ribbon.Entity.AddComponent<Image>();
        ribbonImage.Sprite = ScreenArt.Pill;
        ribbonImage.Color = ScreenArt.Blue;
        Label(ribbon, "", 38, Color.White, outline: 3f, id: "finished.title");

        for (var i = 0; i < 3; i++)
        {
            // The middle star is larger, 130 against 104, and sits 20 units higher; the others
            // stand 124 to either side.
            var size = i == 1 ? 130f : 104f;
            var star = Ui(runtime, "Star", panel.Transform, new Vector2(0.5f, 1), new Vector2((i - 1) * 124f, i == 1 ? -140f : -160f), new Vector2(size, size));
            var image = star.Entity.AddComponent<Image>();
            image.Sprite = ScreenArt.StarFull;
            image.RaycastTarget = false;
        }

        var message = Ui(runtime, "Message", panel.Transform, new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(460, 110));
        Label(message, "", 30, SpriteArt.Outline, id: "finished.message");
        // Centred on the middle star's position, (0, -140) from the panel's top, so the confetti
        // has its origin there.
        var confetti = Ui(runtime, "Confetti", panel.Transform, new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(10, 10));
        confetti.Entity.AddComponent<UiConfetti>().Count = 40;

        var button = PillButton(runtime, panel.Transform, "Button Play On", "finished.play_on", new Vector2(0, 70), new Vector2(260, 96), ScreenArt.Green);
        // Does the same as the start control: both ask the navigator to load the game.
        button.OnClick.AddListener(static () => LevelSession.Navigator?.LoadGame());
        menu.ButtonFinished = button;
        menu.PanelFinished = layer.Entity;
        layer.Entity.SetActive(false);
    }

    /// <summary>
    /// Places a circle by its anchor alone, with no offset, so it keeps its relative place on any
    /// screen shape while its size stays fixed in canvas units.
    /// </summary>
    private static void Bubble(Runtime runtime, Transform parent, Vector2 anchor, float size, Color colour)
    {
        var rect = Ui(runtime, "Backdrop Shape", parent, anchor, Vector2.Zero, new Vector2(size, size));
        var image = rect.Entity.AddComponent<Image>();
        image.Sprite = SpriteArt.Circle;
        image.Color = colour;
        image.RaycastTarget = false;
    }
}
