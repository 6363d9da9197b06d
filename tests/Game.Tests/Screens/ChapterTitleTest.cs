/*
 * Pages through the level select in two languages and two window shapes, checking that each
 * chapter title is the localized one and fits its box. The font sizes are collected across the
 * pages and compared only after the loop, because the titles must share one size. A fresh store is
 * opened before each case and reset after it; the store is static, hence the shared test
 * collection.
 */
using Engine.Core;
using Engine.UI;
using Ostra;
using Tintrill.Content;
using Tintrill.Items;
using Tintrill.Screens;

namespace Game.Tests.Screens;

[Collection("SecurePrefs")]
public sealed class ChapterTitleTest : IDisposable
{
    public ChapterTitleTest() => Game.Tests.Progress.StoreFiles.FreshStore();

    public void Dispose() => Tintrill.Progress.SecurePrefs.ResetForTests();

    [Theory]
    [InlineData("English", 540, 960)]
    [InlineData("Deutsch", 540, 960)]
    [InlineData("English", 1280, 720)]
    [InlineData("Deutsch", 1280, 720)]
    public void Every_chapter_title_fits_the_level_selects_ribbon_at_one_size(string language, int width, int height)
    {
        var host = new HeadlessHost(width: width, height: height);
        LocalizationContent.Register(host.Runtime);
        var select = LevelSelectController.Build(host.Runtime.Scenes.ApplicationScene);
        Localization.ChangeLanguage(language);
        host.Frame();

        var title = select.TitleText!;
        var sizes = new List<float>();
        for (var page = 0; page < MainChapters.Themes.Length; page++)
        {
            select.ShowPage(page);
            Assert.Equal(Localization.GetText(TutorialGuide.CaptionId(MainChapters.Themes[page].Title)), title.Value);
            var box = title.GetComponent<RectTransform>()!.Size;
            // Half a unit of slack absorbs rounding in the measured text width.
            Assert.True(title.PreferredWidth <= box.X + 0.5f, $"'{title.Value}' is {title.PreferredWidth:0} wide in a box of {box.X:0}");
            sizes.Add(title.FontSize);
        }

        Assert.Single(sizes.Distinct());
        Assert.True(sizes[0] >= 30f, $"the titles are {sizes[0]} points, too small to read");
    }
}
