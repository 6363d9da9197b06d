using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Ostra;
using Tintrill.Content;
using Tintrill.Items;
using Tintrill.Session;
using Vexa;
using Vexa.UI;
using static Tintrill.Screens.ScreenSceneParts;

namespace Tintrill.Screens;

/// <summary>
/// The level select of the application scene: a page per chapter of the main chain with every level as a
/// tile (its number and best stars from the <see cref="Level"/> keys), a lock on levels not yet reached.
/// Choosing a reached level plays it without moving the player's current level; the arrows, the arrow
/// keys and the mouse wheel turn the pages; back (or Esc) returns to where it was opened from. The tiles
/// are made for the largest chapter once and reused on every page. Pages of another kind (the user
/// levels) follow the chapters' pages: each draws itself into the grid's place while it shows.
/// </summary>
public sealed class LevelSelectController : Component, IStackedScreen
{
    public const int SortingOrder = 60;
    public const int Columns = 5;
    public const float TileSize = 84f;
    public const float TileGap = 12f;

    /// <summary>The chapter title's size when it fits the ribbon, and the width it has there.</summary>
    public const float TitleFontSize = 42f;
    public const float TitleWidth = 440f;

    /// <summary>The title of a chapter page without a theme: "Chapter N".</summary>
    public const string ChapterTextId = "select.chapter";

    private readonly List<Tile> tiles = [];
    private Chapter[] chapters = [];
    private Action? onBack;

    public Canvas? Canvas { get; set; }

    public Text? TitleText { get; set; }

    public Text? PageText { get; set; }

    public ButtonEx? ButtonPrevious { get; set; }

    public ButtonEx? ButtonNext { get; set; }

    public ButtonEx? ButtonBack { get; set; }

    /// <summary>Watch: while on, a chosen level's best replay is played back instead of the level.</summary>
    public ButtonEx? ButtonWatch { get; set; }

    /// <summary>Whether choosing a level watches its best replay (the Watch button).</summary>
    public bool IsWatching { get; private set; }

    /// <summary>Turns Watch on or off; the button shows which.</summary>
    public void ToggleWatch()
    {
        IsWatching = !IsWatching;
        if (ButtonWatch?.GetComponent<Image>() is { } image)
        {
            image.Color = IsWatching ? ScreenArt.Gold : ScreenArt.Blue;
        }
    }

    public RectTransform? Grid { get; set; }

    public bool IsVisible => Canvas is { Enabled: true };

    /// <summary>The chapter page on show, from 0.</summary>
    public int Page { get; private set; }

    public int PageCount => chapters.Length + (IsOverLevel ? 0 : ExtraPages.Count);

    /// <summary>Pages after the chapters' (the user levels'), in order.</summary>
    public List<ILevelSelectPage> ExtraPages { get; } = [];

    /// <summary>The page of another kind on show, or null while a chapter's page shows.</summary>
    public ILevelSelectPage? ExtraPage => Page >= chapters.Length && Page < PageCount ? ExtraPages[Page - chapters.Length] : null;

    /// <summary>The tiles of the page on show, first level first.</summary>
    public IReadOnlyList<Tile> Tiles => tiles;

    /// <summary>The highest level the player may choose: the current level (never past the last main level).</summary>
    public static long ReachedLevel(Chapter? main)
    {
        var reached = Math.Max(Level.SelectedLevel, Level.CompletedLevels + 1);
        var total = main?.LevelCountFromAllChapters ?? 0;
        return total > 0 ? Math.Min(reached, total) : reached;
    }

    /// <summary>Whether it shows over a paused level (opened from the pause panel) rather than over the menu.</summary>
    public bool IsOverLevel { get; private set; }

    /// <summary>Opens on the page of the player's current level; <paramref name="back"/> runs when the player goes back.</summary>
    public void Show(Action? back) => Show(back, overLevel: false);

    /// <summary>
    /// Opens over the paused level: going back shows the pause panel again, still paused; choosing a level
    /// leaves the paused one for it. The user levels' page is not offered there: it plays and edits from
    /// the menu.
    /// </summary>
    public void ShowOverLevel() => Show(null, overLevel: true);

    private void Show(Action? back, bool overLevel)
    {
        onBack = back;
        IsOverLevel = overLevel;
        chapters = LevelSession.Navigator?.MainChapter?.GetAllChapters() ?? [];
        var main = LevelSession.Navigator?.MainChapter;
        var current = ReachedLevel(main);
        var page = 0;
        if (main != null)
        {
            var chapter = main.GetChapterByLevel(current);
            page = Math.Max(0, main.FindChapterIndex(chapter));
        }

        PanelFade.Hide(null, 0);
        ShowPage(page);
        if (Canvas != null)
        {
            Canvas.Enabled = true;
        }

        Log.Info($"Level select shown on chapter {(Page + 1).ToString(CultureInfo.InvariantCulture)}");
    }

    public void Hide()
    {
        IsOverLevel = false;
        ExtraPage?.Hide();
        if (Canvas != null)
        {
            Canvas.Enabled = false;
        }
    }

    bool IStackedScreen.HasKeys => IsVisible;

    /// <summary>Over the menu, going back to nothing; the shell shows it with a way back or over the level.</summary>
    void IStackedScreen.Open() => Show(null);

    void IStackedScreen.Close() => Hide();

    /// <summary>Esc goes back; L goes to the first page after the chapters (the player's own levels); the page keys are the select's own (<see cref="Update"/>).</summary>
    void IStackedScreen.OnKeys(Keyboard keys)
    {
        if (keys.Down(Key.Escape))
        {
            Back();
        }
        else if (keys.Down(Key.L) && PageCount > chapters.Length)
        {
            ShowPage(chapters.Length);
        }
    }

    public void Back()
    {
        Hide();
        var back = onBack;
        onBack = null;
        back?.Invoke();
    }

    public void TurnPage(int by) => ShowPage(Math.Clamp(Page + by, 0, Math.Max(0, PageCount - 1)));

    /// <summary>Opens the level select on a page of another kind; <paramref name="back"/> as for <see cref="Show"/>.</summary>
    public void ShowExtra(ILevelSelectPage page, Action? back)
    {
        Show(back);
        var index = ExtraPages.IndexOf(page);
        if (index >= 0)
        {
            ShowPage(chapters.Length + index);
        }
    }

    /// <summary>Plays a reached level; a locked one (or one outside the chain) is refused with a line in the log.</summary>
    public bool Choose(long level)
    {
        var main = LevelSession.Navigator?.MainChapter;
        if (level < 1 || level > ReachedLevel(main))
        {
            Log.Info($"Level {level.ToString(CultureInfo.InvariantCulture)} is locked");
            return false;
        }

        if (IsWatching && LevelSession.Navigator is { } navigator)
        {
            // Watch stays open when the level has no replay kept; the log says so.
            var over = IsOverLevel;
            onBack = null;
            if (!navigator.WatchLevel(level))
            {
                return false;
            }

            ToggleWatch();
            if (!over)
            {
                Hide();
            }

            return true;
        }

        onBack = null;
        if (!IsOverLevel)
        {
            // Over a level the select stays until the fade covers it (the level leaves behind the fade).
            Hide();
        }

        LevelSession.Navigator?.PlayLevel(level);
        return true;
    }

    /// <summary>Shows one chapter's levels: the tiles of its levels, their stars and locks.</summary>
    public void ShowPage(int page)
    {
        var before = ExtraPage;
        Page = page;
        if (ExtraPage != before)
        {
            before?.Hide();
        }

        if (ExtraPage is { } extra)
        {
            foreach (var t in tiles)
            {
                t.Entity.SetActive(false);
            }

            TitleText?.GetComponent<LocalizedText>()?.SetID(extra.TitleId);

            extra.Show(Grid!);
            ShowPageControls();
            return;
        }

        var main = LevelSession.Navigator?.MainChapter;
        var first = main != null ? main.GetTotalLevelsBeforeChapter(page) + 1 : 1;
        var count = page < chapters.Length ? chapters[page].Count : 0;
        var reached = ReachedLevel(main);
        EnsureTiles(count);
        var rows = (count + Columns - 1) / Columns;
        for (var i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            var shown = i < count;
            tile.Entity.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            var level = first + i;
            var column = i % Columns;
            var row = i / Columns;
            tile.Rect.AnchoredPosition = new Vector2(
                (column - ((Columns - 1) / 2f)) * (TileSize + TileGap),
                (((rows - 1) / 2f) - row) * (TileSize + TileGap + 14f));
            tile.Show(level, level <= reached, (int)Level.GetScore(level));
        }

        if (TitleText != null)
        {
            // A chapter with a theme shows its title, translated like the caption on its first level.
            var title = page < MainChapters.Themes.Length ? MainChapters.Themes[page].Title : null;
            var titleId = title == null ? null : TutorialGuide.CaptionId(title);
            var localized = TitleText.GetComponent<LocalizedText>();
            if (titleId != null && localized != null && Localization.IsReady && Localization.HasID(titleId))
            {
                localized.SetID(titleId);
            }
            else
            {
                localized?.SetID(ChapterTextId);
                LocalizedText.Show(TitleText, "chapter", (page + 1).ToString(CultureInfo.CurrentCulture), title ?? "Chapter " + (page + 1));
            }

            TitleText.FontSize = ChapterTitleSize(Runtime, TitleText.Value);
        }

        ShowPageControls();
    }

    /// <summary>
    /// The size of every chapter's title in the ribbon: the largest up to <see cref="TitleFontSize"/> at
    /// which the widest of them (in the language on show) fits, so that all pages read alike.
    /// </summary>
    public static float ChapterTitleSize(Runtime runtime, string shown)
    {
        var measurer = runtime.GetService<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;
        var widest = measurer.MeasureWidth(shown, TitleFontSize, 0f, false);
        foreach (var theme in MainChapters.Themes)
        {
            var id = TutorialGuide.CaptionId(theme.Title);
            var title = Localization.IsReady && Localization.HasID(id) ? Localization.GetText(id) : theme.Title;
            widest = Math.Max(widest, measurer.MeasureWidth(title, TitleFontSize, 0f, false));
        }

        return widest <= TitleWidth ? TitleFontSize : MathF.Floor(TitleFontSize * TitleWidth / widest);
    }

    private void ShowPageControls()
    {
        if (PageText != null)
        {
            PageText.Value = (Page + 1).ToString(CultureInfo.CurrentCulture) + " / " + Math.Max(1, PageCount).ToString(CultureInfo.CurrentCulture);
        }

        ButtonPrevious?.Entity.SetActive(Page > 0);
        ButtonNext?.Entity.SetActive(Page < PageCount - 1);
    }

    protected override void Update()
    {
        if (!IsVisible || VexaController.Instance is { IsInputEnabled: false })
        {
            return;
        }

        var keys = Runtime.Keyboard;
        var scroll = Runtime.Pointer.Scroll;
        if (keys.Down(Key.Left) || keys.Down(Key.PageUp) || keys.Down(Key.Up) || scroll > 0f)
        {
            TurnPage(-1);
        }
        else if (keys.Down(Key.Right) || keys.Down(Key.PageDown) || keys.Down(Key.Down) || scroll < 0f)
        {
            TurnPage(1);
        }
    }

    private void EnsureTiles(int count)
    {
        while (tiles.Count < count && Grid != null)
        {
            tiles.Add(Tile.Build(Runtime, Grid.Transform, this));
        }
    }

    /// <summary>Builds the level select, hidden, on the application scene.</summary>
    public static LevelSelectController Build(Scene scene)
    {
        var runtime = scene.Runtime;
        ComfortArt.Register(runtime);
        var root = runtime.CreateEntity("Level Select Canvas", null, scene);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>().Mode = ScreenMatchMode.Expand;
        var select = root.AddComponent<LevelSelectController>();
        select.Canvas = canvas;
        ScreenStack.Of(runtime).Add(select, ScreenOrder.LevelSelect);

        var sky = Ui(runtime, "Sky", root.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, anchorMax: Vector2.One);
        sky.Entity.AddComponent<Image>().Sprite = SkyArt.SkySprite(0);

        var panel = Ui(runtime, "Panel", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(510, 760));
        var panelImage = panel.Entity.AddComponent<Image>();
        panelImage.Sprite = SpriteArt.RoundedPanel;
        panelImage.Color = ScreenArt.Cream;
        // As wide as the panel allows, the title kept clear of its round ends.
        var ribbon = Ui(runtime, "Title Ribbon", panel.Transform, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(TitleWidth + 56f, 86));
        var ribbonImage = ribbon.Entity.AddComponent<Image>();
        ribbonImage.Sprite = ScreenArt.Pill;
        ribbonImage.Color = ScreenArt.Blue;
        var title = Ui(runtime, "Title", ribbon.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(TitleWidth, 86));
        select.TitleText = Label(title, "Chapter 1", TitleFontSize, Color.White, outline: 3f, id: ChapterTextId, data: [new("chapter", "1")]);

        select.Grid = Ui(runtime, "Grid", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(500, 540));

        var previous = Arrow(runtime, panel.Transform, "Button Previous", ComfortArt.ArrowLeft, new Vector2(-170, 70));
        previous.OnClick.AddListener(() => select.TurnPage(-1));
        select.ButtonPrevious = previous;
        var next = Arrow(runtime, panel.Transform, "Button Next", ComfortArt.ArrowRight, new Vector2(170, 70));
        next.OnClick.AddListener(() => select.TurnPage(1));
        select.ButtonNext = next;
        var page = Ui(runtime, "Page", panel.Transform, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(160, 50));
        select.PageText = Label(page, "1 / 1", 32, SpriteArt.Outline);

        var back = PillButton(runtime, root.Transform, "Button Back", "select.back", new Vector2(0, 60), new Vector2(220, 80), ScreenArt.Orange);
        back.OnClick.AddListener(select.Back);
        select.ButtonBack = back;
        var watch = PillButton(runtime, root.Transform, "Button Watch", "select.watch", new Vector2(190, 60), new Vector2(140, 64), ScreenArt.Blue);
        watch.OnClick.AddListener(select.ToggleWatch);
        select.ButtonWatch = watch;
        canvas.Enabled = false;
        return select;
    }

    private static ButtonEx Arrow(Runtime runtime, Transform parent, string name, string icon, Vector2 at)
    {
        var disc = Ui(runtime, name, parent, new Vector2(0.5f, 0), at, new Vector2(84, 84));
        disc.Entity.AddComponent<Image>().Sprite = ScreenArt.Disc;
        var button = disc.Entity.AddComponent<ButtonEx>();
        var image = Ui(runtime, "Icon", disc.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56)).Entity.AddComponent<Image>();
        image.Sprite = icon;
        image.RaycastTarget = false;
        return button;
    }

    /// <summary>One level's tile: its number, up to three stars, a lock when not reached.</summary>
    public sealed class Tile
    {
        private static readonly string[] Numbers = BuildNumbers();

        private Tile(RectTransform rect, ButtonEx button, Image background, Text number, Image[] stars, Entity lockMark, Text lockedNumber)
        {
            LockedNumber = lockedNumber;
            Rect = rect;
            Button = button;
            Background = background;
            Number = number;
            Stars = stars;
            LockMark = lockMark;
        }

        public RectTransform Rect { get; }

        public Entity Entity => Rect.Entity;

        public ButtonEx Button { get; }

        public Image Background { get; }

        public Text Number { get; }

        public Image[] Stars { get; }

        public Entity LockMark { get; }

        /// <summary>The level's number in small under the lock, so that a locked tile still says which level it is.</summary>
        public Text LockedNumber { get; }

        public long Level { get; private set; }

        public bool IsLocked => LockMark.ActiveSelf;

        /// <summary>Stars shown in full.</summary>
        public int StarCount => Stars.Count(s => s.Sprite == ScreenArt.StarFull);

        internal void Show(long level, bool reached, int stars)
        {
            Level = level;
            Number.Value = level < Numbers.Length ? Numbers[level] : level.ToString(CultureInfo.CurrentCulture);
            Number.Entity.SetActive(reached);
            LockMark.SetActive(!reached);
            LockedNumber.Value = Number.Value;
            LockedNumber.Entity.SetActive(!reached);
            Background.Color = reached ? Color.White : ScreenArt.Sand;
            for (var i = 0; i < Stars.Length; i++)
            {
                Stars[i].Entity.SetActive(reached);
                Stars[i].Sprite = i < stars ? ScreenArt.StarFull : ScreenArt.StarEmpty;
            }
        }

        internal static Tile Build(Runtime runtime, Transform parent, LevelSelectController select)
        {
            var rect = Ui(runtime, "Level Tile", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(TileSize, TileSize));
            var background = rect.Entity.AddComponent<Image>();
            background.Sprite = SpriteArt.RoundedPanel;
            var button = rect.Entity.AddComponent<ButtonEx>();
            var numberRect = Ui(runtime, "Number", rect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(TileSize, 48));
            var number = Label(numberRect, "", 38, ScreenArt.Blue, outline: 2.5f);
            var stars = new Image[3];
            for (var i = 0; i < stars.Length; i++)
            {
                var star = Ui(runtime, "Star", rect.Transform, new Vector2(0.5f, 0), new Vector2((i - 1) * 24f, 20 + (i == 1 ? 3 : 0)), new Vector2(24, 24));
                stars[i] = star.Entity.AddComponent<Image>();
                stars[i].RaycastTarget = false;
            }

            var lockRect = Ui(runtime, "Lock", rect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 9), new Vector2(48, 48));
            var lockImage = lockRect.Entity.AddComponent<Image>();
            lockImage.Sprite = ComfortArt.Lock;
            lockImage.RaycastTarget = false;
            var lockedNumberRect = Ui(runtime, "Locked Number", rect.Transform, new Vector2(0.5f, 0), new Vector2(0, 15), new Vector2(TileSize, 26));
            var lockedNumber = Label(lockedNumberRect, "", 24, SpriteArt.Outline);
            var tile = new Tile(rect, button, background, number, stars, lockRect.Entity, lockedNumber);
            button.OnClick.AddListener(() => select.Choose(tile.Level));
            return tile;
        }

        private static string[] BuildNumbers()
        {
            var numbers = new string[201];
            for (var i = 0; i < numbers.Length; i++)
            {
                numbers[i] = i.ToString(CultureInfo.InvariantCulture);
            }

            return numbers;
        }
    }
}
