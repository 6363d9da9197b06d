/*
 * Runs the gallery scenes and the result screen's ink panel on a headless host. The gallery tests
 * register the game content, load a scene additively and step some frames before they inspect the
 * objects, the log or the layout. The ink test registers only the localization, builds the result
 * screen directly and follows its animated share from start to end.
 */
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
    [Theory]
    [InlineData(GalleryScene.Name, 9)]
    [InlineData(Tintrill.Kinds.PiecesGallery.Name, 2)]
    public void The_galleries_build_and_run_without_an_error_or_a_warning(string name, int pipes)
    {
        // Capture starts before the host exists, so messages from registration and scene loading
        // are checked along with those of the 30 frames.
        using var log = Log.Capture();
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        Assert.NotNull(host.Runtime.Scenes.LoadSceneAdditive(name));
        host.RunFrames(30);
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Empty(log.Messages(LogLevel.Warning));
        // A scene that built nothing would also log nothing; the pipe count proves that the pieces
        // are there.
        Assert.Equal(pipes, host.Runtime.FindObjectsOfType<Tintrill.Items.PipeMix>().Count());
    }

    [Fact]
    public void The_art_gallery_holds_no_level_pieces()
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        host.Runtime.Scenes.LoadSceneAdditive(GalleryScene.Name);
        host.Frame();
        // The namespace is compared as an exact string, so it must be kept in step if the level
        // pieces move.
        Assert.DoesNotContain(host.Runtime.FindObjectsOfType<Tessel.Item>(), i => i.GetType().Namespace == "Tintrill.Kinds");
    }

    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(2560, 1080, true)]
    [InlineData(540, 960, false)]
    public void In_a_wide_window_the_gallerys_buttons_and_stars_stand_beside_the_level_box_not_over_its_cups(int width, int height, bool side)
    {
        var host = new HeadlessHost(width: width, height: height);
        GameContent.Register(host.Runtime);
        host.Runtime.Scenes.LoadSceneAdditive(GalleryScene.Name);
        host.RunFrames(3);
        var layout = host.Runtime.FindObjectOfType<GalleryLayout>()!;
        Assert.Equal(side, layout.IsSide);

        var canvas = layout.GetComponent<Canvas>()!;
        var parts = layout.Row!.Transform.Children.Select(c => c.Entity.GetComponent<RectTransform>()!.CanvasRect).ToList();
        // The level box is centred on world x = 0, so half its width is its right edge, here
        // turned into window pixels. The row's edges below go from canvas units to pixels too,
        // which makes them comparable.
        var boxRight = Engine.Rendering.Camera.MainOf(host.Runtime)!.WorldToScreen(new System.Numerics.Vector2(GameView.ViewSize.X / 2f, 0)).X;
        var rowLeft = canvas.CanvasToScreen(new System.Numerics.Vector2(parts.Min(r => r.X), 0)).X;
        var rowRight = canvas.CanvasToScreen(new System.Numerics.Vector2(parts.Max(r => r.X + r.Width), 0)).X;
        // This checks both ways: in the portrait case the row must begin left of the box's right
        // edge.
        Assert.Equal(side, rowLeft >= boxRight);
        Assert.True(rowRight <= width, $"the row runs off the window ({rowRight:0} of {width})");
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
        Assert.Equal("<b>0 %</b>", panel.ShareText!.Value);
        // The extra 0.2 s carries the run past the end of the fill, so the final value is read and
        // not one on the way.
        host.RunSeconds(panel.Duration + 0.2f);
        Assert.Equal($"<b>{shown}</b>", panel.ShareText.Value);
        Assert.Equal(share, panel.InkSlider!.Value, 3);
    }
}
