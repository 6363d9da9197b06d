/*
 * Sets up a small scene that shows coins being paid into a counter. Registration makes the
 * templates and the scene known to the runtime; building the scene then adds the coin kind to the
 * shared effect controller and lays out a canvas with a title, the counter and three pay buttons.
 * A button click and the opening routine take the same path: `Pay` raises the counter's own
 * `Amount`, then asks the controller to spawn the flying icons. The controller knows the coin kind
 * by `CoinId`, which the counter returns as its `Id`, so the two must stay equal.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Ostra;
using Tintrill.Screens;
using Vexa;

namespace Tintrill.Content;

/// <summary>
/// The scene "currency": the currency fly-in at work, since the game itself has no currency. A coin
/// counter sits at the top; three buttons pay 7, 100 and 1000 coins out of their own spot. The scene
/// opens with a payment of 100 and then one of 1000, so a capture a second in shows icons in flight.
/// </summary>
public static class CurrencyDemo
{
    public const string SceneName = "currency";
    public const string CoinId = "coin";
    /// <summary>
    /// These paths are used twice, to register the templates and to name them in the coin kind, so
    /// both sides change together through the constants.
    /// </summary>
    public const string IconTemplate = "Currency/Coin";
    public const string LabelTemplate = "Currency/Amount";
    public const string InformationTemplate = "Currency/Information";

    /// <summary>
    /// Both label templates share one builder: the amount is 44 high at the entity's origin, the
    /// information 30 high and 56 units lower, so the two lines do not overlap.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        runtime.Assets.RegisterTemplate(CurrencyEffectController.TemplatePath, CurrencyEffectController.BuildLayer);
        runtime.Assets.RegisterTemplate(IconTemplate, BuildIcon);
        runtime.Assets.RegisterTemplate(LabelTemplate, e => BuildLabel(e, 44, Vector2.Zero));
        runtime.Assets.RegisterTemplate(InformationTemplate, e => BuildLabel(e, 30, new Vector2(0, -56)));
        runtime.Scenes.Register(SceneName, Build);
    }

    /// <summary>The coin kind the scene pays in.</summary>
    public static CurrencyEffectController.Currency Coin(Runtime runtime) => new()
    {
        Id = CoinId,
        Icon = IconTemplate,
        Panel = LabelTemplate,
        TextInformation = InformationTemplate,
        SoundReward = GameSounds.Load(runtime, GameSounds.Star),
        SoundFinished = GameSounds.Load(runtime, GameSounds.Click),
    };

    private static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var camera = runtime.CreateEntity("Main Camera", null, scene).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.BackgroundColor = Color.FromHex("#9fd3e6");

        var effect = CurrencyEffectController.Instance!;
        // The controller may already hold the coin kind, for instance when the scene is built
        // again, so it is added only if no entry has its id. Null entries are tolerated, and the
        // other kinds are kept by copying them into the new collection.
        if (!effect.Currencies.Any(c => c?.Id == CoinId))
        {
            effect.Currencies = [.. effect.Currencies, Coin(runtime)];
        }

        var root = runtime.CreateEntity("Currency Canvas", null, scene);
        root.AddComponent<Canvas>().SortingOrder = 10;
        root.AddComponent<CanvasScaler>().Mode = ScreenMatchMode.Expand;

        var title = Rect(runtime, "Title", root.Transform, new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(480, 60));
        var titleText = title.Entity.AddComponent<Text>();
        titleText.Value = "Currency";
        titleText.FontSize = 40;
        titleText.Color = SpriteArt.Outline;
        LocalizedText.Attach(titleText, "currency.title");

        var panel = BuildPanel(runtime, root.Transform);
        var amounts = new[] { 7, 100, 1000 };
        for (var i = 0; i < amounts.Length; i++)
        {
            // Declared inside the loop so that each click handler captures its own amount;
            // capturing `i` instead would leave every handler with 3, past the end of the array.
            var amount = amounts[i];
            // Centres fall at -160, 0 and 160 from the middle; with a width of 140 that leaves
            // gaps of 20.
            var button = Rect(runtime, "Pay " + amount, root.Transform, new Vector2(0.5f, 0), new Vector2((i - 1) * 160, 160), new Vector2(140, 84));
            var image = button.Entity.AddComponent<Image>();
            image.Sprite = ScreenArt.Pill;
            image.Color = ScreenArt.Green;
            var control = button.Entity.AddComponent<Vexa.UI.ButtonEx>();
            var label = Rect(runtime, "Label", button.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            label.Stretch();
            var text = label.Entity.AddComponent<Text>();
            text.FontSize = 34;
            text.OutlineWidth = 2.5f;
            text.OutlineColor = SpriteArt.Outline;
            LocalizedText.Attach(text, "currency.pay", new LocalizedText.Data("amount", amount.ToString(System.Globalization.CultureInfo.CurrentCulture)));
            // The centre is read at the click, not while building, so the coins start from where
            // the button is at that moment.
            control.OnClick.AddListener(() => panel.Pay(amount, button.CanvasRect.Center));
        }

        // Sits on the counter's entity, below the canvas, and needs `Panel` set before its routine
        // first uses it.
        panel.Entity.AddComponent<Opening>().Panel = panel;
    }

    private static Coins BuildPanel(Runtime runtime, Transform parent)
    {
        var rect = Rect(runtime, "Panel Coins", parent, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(260, 80));
        var background = rect.Entity.AddComponent<Image>();
        background.Sprite = ScreenArt.Pill;
        background.Color = Color.White;
        var coins = rect.Entity.AddComponent<Coins>();
        var icon = Rect(runtime, "Icon", rect.Transform, new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(64, 64));
        icon.Entity.AddComponent<Image>().Sprite = ScreenArt.GoldDisc;
        // With the pivot at the lower left corner, `at` is that corner: the text spans 90 to 240
        // of the panel's 260, clear of the icon, which spans 12 to 76.
        var value = Rect(runtime, "Value", rect.Transform, new Vector2(0, 0), new Vector2(90, 0), new Vector2(150, 80), pivot: Vector2.Zero);
        var text = value.Entity.AddComponent<Text>();
        text.FontSize = 40;
        text.Color = SpriteArt.Outline;
        text.Alignment = TextAlignment.Left;
        coins.ValueText = text;
        coins.Marker = icon;
        return coins;
    }

    private static void BuildIcon(Entity entity)
    {
        var rect = entity.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(56, 56);
        entity.AddComponent<Image>().Sprite = ScreenArt.GoldDisc;
    }

    private static void BuildLabel(Entity entity, float size, Vector2 offset)
    {
        var rect = entity.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(320, size * 1.4f);
        rect.AnchoredPosition = offset;
        entity.AddComponent<CanvasGroup>();
        var text = entity.Runtime.CreateEntity("Text", entity.Transform).AddComponent<Text>();
        text.RectTransform.Stretch();
        text.FontSize = size;
        text.OutlineWidth = 3f;
        text.OutlineColor = SpriteArt.Outline;
    }

    /// <summary>
    /// Both anchors are the same point, so `size` is the rectangle's real size and `at` the offset
    /// of its pivot from that point, the pivot being the centre unless given.
    /// </summary>
    private static RectTransform Rect(Runtime runtime, string name, Transform parent, Vector2 anchor, Vector2 at, Vector2 size, Vector2? pivot = null)
    {
        var rect = runtime.CreateEntity(name, parent).AddComponent<RectTransform>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = at;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>The scene's coin counter: the amount is its own, paid in by the buttons.</summary>
    public sealed class Coins : PanelCurrency
    {
        public long Amount { get; set; }

        public override string Id => CoinId;

        public override long GetCurrentValue() => Amount;

        /// <summary>Pays <paramref name="count"/> coins that fly in from <paramref name="from"/> (canvas units).</summary>
        public void Pay(int count, Vector2 from)
        {
            // Raised before the effect starts, so `GetCurrentValue` already returns the new total
            // while icons fly, and the payment counts even without a controller. The opening's two
            // payments alone bring it from 0 to 1100.
            Amount += count;
            // Only payments of 1000 or more carry the extra line; 7 and 100 pass null.
            var information = count >= 1000 ? Localization.GetText("currency.jackpot") : null;
            CurrencyEffectController.Instance?.SpawnCurrency(count, from, this, true, information, ScreenArt.Gold, new Vector2(0, 90));
        }
    }

    /// <summary>Opens the scene with a payment of 100 and, half a second later, one of 1000.</summary>
    private sealed class Opening : Component
    {
        public Coins? Panel { get; set; }

        protected override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            yield return null;
            // Read after a one-frame wait and kept for both payments, so a resize during the half
            // second between them is not followed. On a canvas of 720 × 1280 they start at (216,
            // 640) and (504, 576).
            var canvas = Panel!.GetComponentInParent<Canvas>()!.RootCanvas;
            var size = canvas.CanvasSize;
            Panel.Pay(100, new Vector2(size.X * 0.3f, size.Y * 0.5f));
            yield return Wait.RealSeconds(0.5f);
            Panel.Pay(1000, new Vector2(size.X * 0.7f, size.Y * 0.45f));
        }
    }
}
