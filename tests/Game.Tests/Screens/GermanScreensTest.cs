/*
 * Builds the game's screens on a headless 540 by 960 host, in two languages and three text sizes,
 * and measures each localized text against its box. The order matters: localization and text size
 * are set first, then the screens are built, the language is changed and the level numbers are
 * filled in, and one frame runs before anything is measured. Texts that appear only in some states
 * get extra labels, so that they are measured too.
 */
using Engine.Core;
using Engine.UI;
using Ostra;
using Tintrill.Screens;

namespace Game.Tests.Screens;

[Collection("SecurePrefs")]
public sealed class GermanScreensTest : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each row, so each pair of language and size begins on a fresh
    /// store.
    /// </summary>
    public GermanScreensTest() => Progress.StoreFiles.FreshStore();

    public void Dispose() => Tintrill.Progress.SecurePrefs.ResetForTests();

    [Theory]
    [InlineData("English", 100)]
    [InlineData("Deutsch", 100)]
    [InlineData("English", 125)]
    [InlineData("Deutsch", 125)]
    [InlineData("English", 150)]
    [InlineData("Deutsch", 150)]
    public void Every_text_of_the_HUD_result_menu_finished_error_pause_level_select_and_quit_screens_fits_its_box_at_540_by_960(string language, int textSize)
    {
        var host = new HeadlessHost(width: 540, height: 960);
        LocalizationContent.Register(host.Runtime);
        Tintrill.Services.PlayerSettings.SetTextSize(host.Runtime, textSize);
        var scene = host.Runtime.Scenes.ApplicationScene;
        var hud = ScreenSceneParts.BuildHud(scene);
        var result = ScreenSceneParts.BuildResult(scene);
        MainMenuScenePart.Build(scene);
        Tintrill.Content.GameView.Build(scene);
        PauseController.Build(scene);
        LevelSelectController.Build(scene);
        QuitDialog.Build(scene);
        SettingsDialog.Build(scene);
        // The language changes after the screens are built, so texts that already exist have to
        // follow it.
        Localization.ChangeLanguage(language);
        hud.Initialize(12, null);

        result.Initialize();
        host.Frame();

        var texts = host.Runtime.FindObjectsOfType<LocalizedText>(includeInactive: true);
        // Without a minimum, the measuring loop below would pass on an empty list.
        Assert.True(texts.Count >= 7, $"only {texts.Count} localized texts");
        // The "Try again" card shows one reason at a time: every reason gets a copy of its text.
        foreach (var reason in Enum.GetValues<Tintrill.Session.LossReason>())
        {
            // The copy uses the reason text's own rect transform and font size with the id of one
            // reason, so that each wording is measured under the same limits.
            var copy = ScreenSceneParts.Label(hud.PanelTryAgain!.Reason!.GetComponent<RectTransform>()!, "", hud.PanelTryAgain.Reason.FontSize, Color.White, id: TryAgainPanel.ReasonId(reason));
            _ = copy;
        }

        // The full screen buttons say "Windowed" while full screen.
        var fullscreen = host.Runtime.FindObjectsOfType<FullscreenLabel>(includeInactive: true);
        // The exact count makes an added or lost label fail here, where it would otherwise go
        // unmeasured.
        Assert.Equal(2, fullscreen.Count);
        foreach (var label in fullscreen)
        {
            var caption = label.Caption!.Text!;
            _ = ScreenSceneParts.Label(caption.GetComponent<RectTransform>()!, "", caption.FontSize, Color.White, id: FullscreenLabel.LeaveId);
        }

        // Searched again because the copies above were added after the first search.
        texts = host.Runtime.FindObjectsOfType<LocalizedText>(includeInactive: true);
        var grown = 0;
        foreach (var localized in texts)
        {
            var text = localized.Text!;
            localized.Refresh(); // as a hidden panel does when it is shown
            // A placeholder that its screen fills when shown gets a level number's width here.
            foreach (System.Text.RegularExpressions.Match m in Localization.dataRegex.Matches(text.Value))
            {
                // Group 1 is the placeholder's name. The matches belong to the string read before
                // the loop, so filling one placeholder does not disturb the rest.
                localized.SetData(m.Groups[1].Value, "12");
            }

            // A text that still equals its id was never translated.
            Assert.NotEqual(localized.ID, text.Value);
            var box = text.GetComponent<RectTransform>()!.Size;
            // Half a unit of slack absorbs rounding in the measured width; the height below gets
            // the same.
            Assert.True(text.PreferredWidth <= box.X + 0.5f, $"'{text.Value}' is {text.PreferredWidth:0} wide in a box of {box.X:0}");
            Assert.True(text.PreferredHeight <= box.Y + 0.5f, $"'{text.Value}' is {text.PreferredHeight:0} high in a box of {box.Y:0}");
            Assert.True(text.FontSize >= 18f, $"'{text.Value}' is drawn at {text.FontSize}");
            // The shown size may lie anywhere from the base size to the scaled one: a base of 18
            // at 125 percent allows 18 to 22.5. At 100 both bounds meet, so the size must not
            // change.
            Assert.InRange(text.ShownFontSize, text.FontSize, text.FontSize * textSize / 100f);
            // Only growth of more than a tenth counts, so a text that its box holds near the base
            // size is not counted as grown.
            grown += text.ShownFontSize > text.FontSize * 1.1f ? 1 : 0;
        }

        // A larger text size makes most texts larger, each as far as its box has room.
        Assert.True(textSize == 100 ? grown == 0 : grown > texts.Count / 2, $"{grown} of {texts.Count} texts grew");

        // The button's caption differs between the languages, which proves that the change took
        // hold; the level captions below are the same in both.
        Assert.Equal(language == "Deutsch" ? "<b>Weiter</b>" : "<b>Next</b>", result.ButtonNext!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("Level 12", hud.LevelText!.Value);
        Assert.Equal("Level 1", result.ResultLevelText!.Value);
    }
}
