using Engine.Core;
using Engine.UI;
using Ostra;
using Tintrill;
using Tintrill.Content;
using Tintrill.Screens;
using Vexa;

namespace Game.Tests.Screens;

/// <summary>The gallery builds every piece of art without a complaint; the result's ink bar counts its share as it fills.</summary>
public sealed class GalleryAndInkShareTest
{
    [Fact]
    public void The_gallery_builds_and_runs_without_an_error_or_a_warning()
    {
        using var log = Log.Capture();
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        Assert.NotNull(host.Runtime.Scenes.LoadSceneAdditive(GalleryScene.Name));
        host.RunFrames(30);
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Equal(9, host.Runtime.FindObjectsOfType<Tintrill.Items.PipeMix>().Count());
    }

    [Theory]
    [InlineData(0.62f, "62 %")]
    [InlineData(1f, "100 %")]
    [InlineData(0f, "0 %")]
    public void The_ink_share_starts_empty_and_ends_on_the_share_left(float share, string shown)
    {
        var host = new HeadlessHost();
        LocalizationContent.Register(host.Runtime);
        var result = ScreenSceneParts.BuildResult(host.Runtime.Scenes.ApplicationScene);
        host.Frame();
        var panel = result.PanelInkResult!;
        panel.Show(share, 3);
        host.Frame();
        Assert.Equal("0 %", panel.ShareText!.Value);
        host.RunSeconds(panel.Duration + 0.2f);
        Assert.Equal(shown, panel.ShareText.Value);
        Assert.Equal(share, panel.InkSlider!.Value, 3);
    }
}
