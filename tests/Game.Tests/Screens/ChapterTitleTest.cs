using Engine.Core;
using Engine.UI;
using Ostra;
using Tintrill.Content;
using Tintrill.Items;
using Tintrill.Screens;

namespace Game.Tests.Screens;

public class ChapterTitleTest
{
    [Theory]
    [InlineData("English")]
    [InlineData("Deutsch")]
    public void Every_chapter_title_fits_the_level_selects_ribbon_at_540_by_960(string language)
    {
        var host = new HeadlessHost(width: 540, height: 960);
        LocalizationContent.Register(host.Runtime);
        var select = LevelSelectController.Build(host.Runtime.Scenes.ApplicationScene);
        Localization.ChangeLanguage(language);
        host.Frame();

        var title = select.TitleText!;
        var localized = title.GetComponent<LocalizedText>()!;
        foreach (var theme in MainChapters.Themes)
        {
            localized.SetID(TutorialGuide.CaptionId(theme.Title));
            Assert.NotEqual(localized.ID, title.Value);
            var box = title.GetComponent<RectTransform>()!.Size;
            Assert.True(title.PreferredWidth <= box.X + 0.5f, $"'{title.Value}' is {title.PreferredWidth:0} wide in a box of {box.X:0}");
        }
    }
}
