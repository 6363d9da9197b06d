/*
 * Steps the PanelFade overlay frame by frame on a headless host to check how long Show and Hide
 * take, when their actions run, how one call interrupts another and when the pointer is blocked.
 * The static calls act on the same object that PanelFade.Instance returns. Most tests start from
 * HiddenFade, which brings the fade to rest at alpha 0; those that need the fresh, opaque fade
 * make their own host.
 */
using Engine.Core;
using Tintrill;
using Tintrill.Screens;
using Vexa;

namespace Game.Tests.Screens;

public class PanelFadeTest
{
    /// <summary>
    /// The action runs in the first frame that reaches 0.25 seconds: 15 frames of 1/60 make exactly
    /// 0.25, while at 1/30 seven frames make only 0.233 and the eighth passes it.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 15)]
    [InlineData(1f / 30f, 8)]
    public void Show_from_hidden_reaches_opaque_and_runs_its_action_in_the_frame_a_quarter_second_takes(float frameSeconds, int expectedFrame)
    {
        var (host, fade) = HiddenFade(frameSeconds);
        var doneAt = -1;
        // Declared outside the loop because the action captures it: doneAt receives the number of
        // the frame in which the action runs, and stays -1 if it never does.
        var frame = 0;
        PanelFade.Show(() => doneAt = frame, 0);
        Assert.Equal(0f, fade.Alpha);
        var alphas = new List<float>();
        for (frame = 1; frame <= 20; frame++)
        {
            host.Frame();
            alphas.Add(fade.Alpha);
        }

        Assert.Equal(expectedFrame, doneAt);
        // Frame n is stored at index n - 1, so the frame before the expected one is at
        // expectedFrame - 2.
        Assert.True(alphas[expectedFrame - 2] < 1f, "one frame earlier it is still fading");
        Assert.Equal(1f, alphas[expectedFrame - 1]);
        Assert.False(fade.IsFading);
    }

    [Fact]
    public void A_delay_in_frames_holds_the_fade_transparent_before_it_rises()
    {
        var (host, fade) = HiddenFade(1f / 60f);
        PanelFade.Show(null, 3);
        host.RunFrames(3);
        Assert.Equal(0f, fade.Alpha);
        host.Frame();
        // The fourth frame is the first to rise. One frame of 1/60 second out of a quarter second
        // is 4/60, about 0.067.
        Assert.Equal(4f / 60f, fade.Alpha, 4);
    }

    [Fact]
    public void Hide_during_a_fade_in_jumps_to_opaque_fades_out_from_there_and_drops_the_fade_ins_action()
    {
        var (host, fade) = HiddenFade(1f / 60f);
        var shown = false;
        var hidden = false;
        PanelFade.Show(() => shown = true, 0);
        host.RunFrames(8);
        // Eight frames at 4/60 each give about 0.533.
        Assert.InRange(fade.Alpha, 0.5f, 0.55f);

        PanelFade.Hide(() => hidden = true, 0);
        // The jump happens inside the Hide call, before another frame runs.
        Assert.Equal(1f, fade.Alpha);
        host.Frame();
        Assert.True(fade.Alpha < 1f);
        host.RunFrames(20);
        Assert.True(hidden);
        Assert.False(shown);
        Assert.False(fade.IsShown);
    }

    [Fact]
    public void Show_during_a_fade_out_rises_from_where_it_is_and_drops_the_fade_outs_action()
    {
        var (host, fade) = HiddenFade(1f / 60f);
        PanelFade.Show(null, 0);
        host.RunFrames(15);
        var hidden = false;
        var shownAt = -1;
        PanelFade.Hide(() => hidden = true, 0);
        host.RunFrames(8);
        // Eight frames down from 1 at 4/60 each leave about 0.467.
        Assert.InRange(fade.Alpha, 0.45f, 0.5f);

        PanelFade.Show(() => shownAt = host.Runtime.Time.FrameCount, 0);
        var from = host.Runtime.Time.FrameCount;
        host.RunFrames(20);
        // The remaining 0.533 takes eight frames at the usual rate. A fade that restarted from 0
        // would need 15.
        Assert.Equal(8, shownAt - from);
        Assert.False(hidden);
        Assert.Equal(1f, fade.Alpha);
    }

    [Fact]
    public void Calls_that_change_nothing_run_no_action()
    {
        var (host, fade) = HiddenFade(1f / 60f);
        var ran = 0;

        // Hidden: a hide does nothing.
        PanelFade.Hide(() => ran++, 0);
        // Twenty frames outlast a full fade of 15, so an action that was still pending would have
        // run by now.
        host.RunFrames(20);
        Assert.Equal(0, ran);

        // A second show during a fade-in only recolours; a second hide during a fade-out is dropped.
        var first = 0;
        // first counts the actions that must run, one for the show and one for the hide; ran
        // counts those that must be dropped and has to stay 0.
        PanelFade.Show(() => first++, 0);
        host.RunFrames(2);
        PanelFade.Show(Color.White, () => ran++, 0);
        Assert.Equal(Color.White, fade.Image!.Color);
        host.RunFrames(20);
        Assert.Equal(1, first);
        PanelFade.Hide(() => first++, 0);
        host.RunFrames(2);
        PanelFade.Hide(() => ran++, 0);
        host.RunFrames(20);
        Assert.Equal(2, first);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void Show_when_already_opaque_runs_its_action_before_it_returns()
    {
        var host = new HeadlessHost();
        ScreensContent.Register(host.Runtime);
        var ran = false;

        // A freshly made fade is opaque and shown.
        PanelFade.Show(() => ran = true, 0);
        Assert.True(ran);
        Assert.Equal(1f, PanelFade.Instance!.Alpha);
        Assert.False(PanelFade.Instance.IsFading);
    }

    [Fact]
    public void The_fade_runs_on_real_time_even_when_the_game_is_paused()
    {
        var (host, fade) = HiddenFade(1f / 60f);
        // At a time scale of 0 scaled time stands still, so a fade that used it would stay at
        // alpha 0.
        host.Runtime.Time.TimeScale = 0f;
        var ran = false;
        PanelFade.Show(() => ran = true, 0);
        host.RunFrames(15);
        Assert.True(ran);
        Assert.Equal(1f, fade.Alpha);
    }

    [Fact]
    public void The_fade_swallows_the_pointer_from_show_until_hide()
    {
        var (host, _) = HiddenFade(1f / 60f);
        var clicks = 0;
        var button = Ui.Button(host.Runtime, () => clicks++);

        PanelFade.Show(null, 0);
        // This click follows Show with no frames run in between, the next one comes when the fade
        // is opaque, and neither may reach the button.
        Ui.Click(host, button);
        host.RunFrames(20);
        Ui.Click(host, button);
        Assert.Equal(0, clicks);

        // Input passes from the start of the fade-out.
        PanelFade.Hide(null, 0);
        Ui.Click(host, button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Without_its_template_the_fade_builds_its_own_layer_above_every_screen()
    {
        // ScreensContent is not registered here, so there is no template and reading Instance has
        // to build the layer in code.
        var host = new HeadlessHost();
        var fade = PanelFade.Instance!;
        Assert.NotNull(fade.Canvas);
        Assert.Equal(PanelFade.SortingOrder, fade.Canvas!.SortingOrder);
        var ran = false;
        PanelFade.Hide(() => ran = true, 0);
        host.RunFrames(16);
        Assert.True(ran);
        Assert.Same(host.Runtime.Scenes.KeptScene, fade.Entity.Scene);
    }

    /// <summary>A host whose fade, made from its template, has faded out and gone idle.</summary>
    [Fact]
    public void The_start_up_covers_reveal_begins_half_way_so_the_first_frame_shows_the_screen_and_a_later_one_from_opaque()
    {
        // HiddenFade would not do here, because its own Hide uses up the start-up reveal that this
        // test looks at.
        var host = new HeadlessHost();
        ScreensContent.Register(host.Runtime);
        var fade = PanelFade.Instance!;
        Assert.Equal(1f, fade.Alpha);

        PanelFade.Hide(null, 0);
        Assert.Equal(PanelFade.StartRevealAlpha, fade.Alpha);
        host.RunFrames(30);
        Assert.False(fade.IsShown);

        // Once the first reveal is over, a Hide starts from full opacity again.
        PanelFade.Show(null, 0);
        host.RunFrames(20);
        PanelFade.Hide(null, 0);
        Assert.Equal(1f, fade.Alpha);
    }

    private static (HeadlessHost Host, PanelFade Fade) HiddenFade(float frameSeconds)
    {
        var host = new HeadlessHost(frameSeconds: frameSeconds);
        // Has to come before Instance is first read; otherwise the fade would build its own layer
        // instead of using the template.
        ScreensContent.Register(host.Runtime);
        var fade = PanelFade.Instance!;
        Assert.Equal(PanelFade.TemplatePath, fade.Entity.TemplatePath);
        PanelFade.Hide(null, 0);
        // Thirty frames last half a second at 1/60 and a full second at 1/30, both longer than the
        // quarter second a fade takes.
        host.RunFrames(30);
        Assert.False(fade.IsShown);
        Assert.Equal(0f, fade.Alpha);
        return (host, fade);
    }
}
