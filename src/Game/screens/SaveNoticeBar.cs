using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Ostra;
using Tintrill.Progress;
using Vexa.UI;

namespace Tintrill.Screens;

/// <summary>
/// The one sentence that tells the player their progress is not being saved, or that a new progress was
/// started (<see cref="SaveFile.Notice"/>), in the current language: a panel at the bottom of the screen,
/// over the level and the menu alike, in the application scene so that it outlives every level reload.
/// A tap puts it away. Following a store, it shows each new notice the store gives later (a save that
/// failed), the start's included. It opens and closes through the <see cref="ScreenStack"/> and never
/// takes the keys.
/// </summary>
public sealed class SaveNoticeBar : Component, IStackedScreen
{
    public const int SortingOrder = 600;

    private const float Width = 508f;
    private const float Padding = 20f;
    private const float BottomMargin = 24f;

    public RectTransform? Panel;

    public Text? Message;

    private SaveNotice? shown;
    private SaveNotice? taken;
    private SaveNotice? pending;
    private bool stale = true;

    /// <summary>What the bar tells; null hides it.</summary>
    public SaveNotice? Notice { get; set; }

    /// <summary>The store whose notices the bar shows as they come, or null.</summary>
    public SaveFile? Store { get; set; }

    /// <summary>Builds the bar in the application scene when there is something to tell; returns it, or null.</summary>
    public static SaveNoticeBar? Show(Runtime runtime, SaveNotice? notice) => notice == null ? null : Build(runtime, notice);

    /// <summary>Builds the bar in the application scene, hidden until the store has something to tell.</summary>
    public static SaveNoticeBar Follow(Runtime runtime, SaveFile store)
    {
        var bar = Build(runtime, null);
        bar.Store = store;
        return bar;
    }

    private static SaveNoticeBar Build(Runtime runtime, SaveNotice? notice)
    {
        var root = runtime.CreateEntity("Save Notice", null, runtime.Scenes.ApplicationScene);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>().Mode = ScreenMatchMode.Expand;

        var panel = runtime.CreateEntity("Panel", root.Transform).AddComponent<RectTransform>();
        panel.AnchorMin = new Vector2(0.5f, 0);
        panel.AnchorMax = new Vector2(0.5f, 0);
        panel.Pivot = new Vector2(0.5f, 0);
        panel.AnchoredPosition = new Vector2(0, BottomMargin);
        panel.SizeDelta = new Vector2(Width, 100);
        var image = panel.Entity.AddComponent<Image>();
        image.Sprite = SpriteArt.RoundedPanel;
        image.Color = Color.FromHex("#fff6e5");
        var bar = root.AddComponent<SaveNoticeBar>();
        var stack = ScreenStack.Of(runtime);
        stack.Add(bar, ScreenOrder.SaveNotice);
        panel.Entity.AddComponent<ButtonEx>().OnClick.AddListener(() => stack.Close(bar));

        var body = runtime.CreateEntity("Message", panel.Transform).AddComponent<RectTransform>();
        body.AnchorMin = Vector2.Zero;
        body.AnchorMax = Vector2.One;
        body.OffsetMin = new Vector2(Padding, Padding);
        body.OffsetMax = new Vector2(-Padding, -Padding);
        var text = body.Entity.AddComponent<Text>();
        text.RichText = false;
        text.FontSize = 20;
        text.Color = SpriteArt.Outline;
        text.Alignment = TextAlignment.Center;

        bar.Panel = panel;
        bar.Message = text;
        bar.pending = notice;
        stack.Open(bar);
        return bar;
    }

    bool IStackedScreen.HasKeys => false;

    void IStackedScreen.OnKeys(Keyboard keys)
    {
    }

    /// <summary>Shows the notice waiting to be told.</summary>
    void IStackedScreen.Open() => Notice = pending;

    void IStackedScreen.Close() => Notice = null;

    protected override void OnEnable() => Localization.LanguageChanged += OnLanguageChanged;

    protected override void OnDisable() => Localization.LanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged(Runtime changed) => stale |= changed == Runtime;

    protected override void LateUpdate()
    {
        // A notice is a new object each time the store has something new to tell; the same one tapped away stays away.
        if (Store?.Notice is { } latest && !ReferenceEquals(latest, taken))
        {
            taken = latest;
            pending = latest;
            ScreenStack.Of(Runtime).Open(this);
        }

        if ((Notice == shown && !stale) || Panel == null || Message == null)
        {
            return;
        }

        // Wrapped here rather than when built: the window's text measurer exists once the host runs.
        shown = Notice;
        stale = false;
        var sentence = Notice == null ? "" : Localization.GetText(Notice.Id, Notice.Data);
        var wrapped = TextWrap.Wrap(Runtime, sentence, Message.FontSize, Width - (2 * Padding));
        Message.Value = wrapped;
        var lines = wrapped.Count(c => c == '\n') + 1;
        Panel.SizeDelta = new Vector2(Width, (lines * Message.FontSize * Message.LineSpacing) + (2 * Padding));
        Panel.Entity.SetActive(Notice != null);
    }
}
