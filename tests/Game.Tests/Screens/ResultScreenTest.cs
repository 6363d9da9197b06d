/*
 * Checks the timing and the final state of the result screen's show. Screen builds a
 * ResultController in a headless host with its parts collapsed, and Show then starts the sequence
 * from a star count, an ink share and a watched flag. The timeline test polls the named conditions
 * from Moments before each frame, notes when each first holds and compares that with the table in
 * Timelines. The other tests run the host for a set time and read the stars, marks, ink bar, shine
 * or log directly.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Tintrill;
using Tintrill.Screens;
using Vexa;

namespace Game.Tests.Screens;

public class ResultScreenTest
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Times are seconds after Show. Stars start 0.25 s apart, land 0.3 s later, and their shine
    /// moves 0.5 s after they show. The caption comes 0.375 s after the last star starts: 0.5 +
    /// 0.375 = 0.875 with three stars, 0 + 0.375 with one. The ink panel follows 1 s after the
    /// caption and the first mark 1 s after the panel. Marks are 0.125 s apart, and the buttons pop
    /// 0.125 s after the last one: 3.125 + 0.125 = 3.25.
    /// </summary>
    public static TheoryData<int, bool, (string Moment, float Seconds)[]> Timelines => new()
    {
        {
            3, false,
            [
                ("star 1 shows", 0f), ("star 2 shows", 0.25f), ("star 3 shows", 0.5f),
                ("star 1 lands", 0.3f), ("star 2 lands", 0.55f), ("star 3 lands", 0.8f),
                ("star 1 shine moves", 0.5f), ("star 3 shine moves", 1.0f),
                ("caption pops", 0.875f), ("result sound", 0.975f), ("caption confetti", 1.125f),
                ("ink panel pops", 1.875f), ("bar fills", 2.125f),
                ("mark 1 lights", 2.875f), ("mark 2 lights", 3.0f), ("mark 3 lights", 3.125f),
                ("buttons pop", 3.25f), ("show complete", 3.55f),
            ]
        },
        {
            1, false,
            [
                ("star 1 shows", 0f), ("star 1 lands", 0.3f), ("caption pops", 0.375f),
                ("ink panel pops", 1.375f), ("mark 1 lights", 2.375f), ("buttons pop", 2.5f),
            ]
        },
        {
            // Watched for the full stars: three, whatever was earned.
            1, true,
            [("star 3 shows", 0.5f), ("mark 3 lights", 3.125f), ("buttons pop", 3.25f)]
        },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void The_show_plays_each_moment_at_its_time(int stars, bool watched, (string Moment, float Seconds)[] expected)
    {
        var (host, result) = Screen();
        // The names here must match those in Timelines, since a moment is looked up by its text
        // and a mismatch reads as one that never happened.
        var moments = Moments(result);
        var seen = new Dictionary<string, float>();
        result.Show(stars, 0.7f, watched);
        // Four seconds of frames go past the last expected moment at 3.55 s.
        for (var frame = 0; frame <= 4 * 60; frame++)
        {
            var t = frame * Frame;
            foreach (var (name, happened) in moments)
            {
                // Keeps the first time a condition holds. The check comes before host.Frame, so
                // frame 0 sees the state Show itself leaves, such as star 1 at 0 s.
                if (!seen.ContainsKey(name) && happened())
                {
                    seen[name] = t;
                }
            }

            host.Frame();
        }

        foreach (var (moment, seconds) in expected)
        {
            Assert.True(seen.TryGetValue(moment, out var at), $"{moment} never happened");
            // A moment may be up to two frames late but not early. The 1e-4 absorbs rounding in
            // frame * Frame.
            Assert.True(at >= seconds - 1e-4f && at <= seconds + (2 * Frame) + 1e-4f, $"{moment} at {at:0.000} s, expected {seconds:0.000} s");
        }
    }

    [Fact]
    public void With_one_star_the_other_stars_and_marks_stay_dark_and_the_buttons_wait_at_scale_0()
    {
        var (host, result) = Screen();
        result.Show(1, 0.2f, false);
        // With one star the buttons pop at 2.5 s, so 2.45 s is just before them. The further 1.5 s
        // takes the show past its end.
        host.RunSeconds(2.45f);
        Assert.Equal(Vector3.Zero, result.ButtonNext!.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, result.ButtonRetry!.Transform.LocalScale);
        host.RunSeconds(1.5f);

        Assert.True(result.StarShineUIs[0].IsFull);
        Assert.False(result.StarShineUIs[1].IsFull);
        Assert.False(result.StarShineUIs[2].IsFull);
        var panel = result.PanelInkResult!;
        Assert.Equal(1f, panel.StarsImage[0].Color.A);
        for (var i = 1; i < 3; i++)
        {
            Assert.Equal(0f, panel.StarsImage[i].Color.A);
            // An unearned mark keeps its starting state: transparent and at twice its size.
            Assert.Equal(new Vector3(2f), panel.Stars[i].Transform.LocalScale);
        }

        Assert.Equal(Vector3.One, result.ButtonNext.Transform.LocalScale);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.4f, 0f)]
    [InlineData(0.45f, 0.45f)]
    [InlineData(float.NaN, 0f)]
    public void The_ink_bar_fills_to_the_share_of_ink_left_kept_within_0_and_1(float inkValue, float expected)
    {
        var (host, result) = Screen();
        result.Show(3, inkValue, false);
        host.RunSeconds(4f);
        Assert.Equal(expected, result.PanelInkResult!.InkSlider!.Value, 4);
    }

    [Fact]
    public void A_star_shine_sweeps_from_the_masks_top_left_to_its_bottom_right_and_sweeps_again_when_restarted()
    {
        var (host, result) = Screen();
        var star = result.StarShineUIs[0];
        var size = star.RectTransformShineMask!.Size;
        // Positions are relative to the mask's centre with y pointing up, so negating this corner
        // gives the bottom right one.
        var topLeft = new Vector2(-size.X / 2, size.Y / 2);
        star.Show();
        Assert.Equal(topLeft, star.RectTransformShine!.AnchoredPosition);
        star.ShowShineAnimation();
        host.RunSeconds(0.2f);
        // The shine is still waiting in its corner after 0.2 s. By 1.6 s in total the sweep has
        // ended.
        Assert.Equal(topLeft, star.RectTransformShine.AnchoredPosition);
        host.RunSeconds(1.4f);
        Assert.Equal(-topLeft, star.RectTransformShine.AnchoredPosition);

        star.ShowShineAnimation();
        host.Frame();
        // A restart puts the shine back at the first corner instead of leaving it where the last
        // sweep ended.
        Assert.Equal(topLeft, star.RectTransformShine.AnchoredPosition);
    }

    [Fact]
    public void Destroying_the_screen_mid_show_stops_every_pending_step()
    {
        using var log = Log.Capture();
        var (host, result) = Screen();
        result.Show(3, 0.5f, false);
        host.RunSeconds(0.6f);
        // Taken before the destroy so that it can still be examined afterwards. At 0.6 s its
        // activation, due at 1.125 s, is still pending.
        var caption = result.ConfettiCompleteText!;
        host.Runtime.Destroy(result.Entity);
        host.RunSeconds(4f);

        Assert.False(result.ShowSequence.IsActive);
        Assert.False(caption.ActiveSelf);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    private static (HeadlessHost Host, ResultController Result) Screen()
    {
        var host = new HeadlessHost();
        var result = ScreenSceneParts.BuildResult(host.Runtime.Scenes.ApplicationScene);
        // Gives the show a clip to play, which Moments detects through the one-shot count of the
        // shared audio source.
        result.ResultSFX = new AudioClip("result", new float[4410]);
        result.CollapseParts();
        host.Frame();
        return (host, result);
    }

    /// <summary>
    /// Pairs each name with a condition that is evaluated later, on every poll. Conditions of the
    /// form scale &gt; 0 rely on the collapsed parts: one left at full size would count as popped
    /// at 0 s.
    /// </summary>
    private static (string, Func<bool>)[] Moments(ResultController result)
    {
        var list = new List<(string, Func<bool>)>();
        for (var i = 0; i < 3; i++)
        {
            var star = result.StarShineUIs[i];
            // A copy made inside the loop body. The lambdas use star and mark, also declared per
            // pass, because capturing i would leave them all reading its final value, 3.
            var n = i + 1;
            var start = star.RectTransformShine!.AnchoredPosition;
            list.Add(($"star {n} shows", () => star.IsFull));
            list.Add(($"star {n} lands", () => star.Confetti!.ActiveSelf));
            // The shine starts at the mask's left edge, x = -width / 2, so movement shows as x
            // rising above that by more than a rounding margin.
            list.Add(($"star {n} shine moves", () => star.IsFull && star.RectTransformShine.AnchoredPosition.X > -(star.RectTransformShineMask!.Size.X / 2) + 1e-3f));
            var mark = result.PanelInkResult!.StarsImage[i];
            list.Add(($"mark {n} lights", () => mark.Color.A > 0f));
        }

        var services = VexaController.Instance!;
        list.Add(("caption pops", () => result.CompleteTextRectTransform!.Transform.LocalScale.X > 0f));
        list.Add(("result sound", () => services.GetComponent<AudioSource>() is { OneShotCount: > 0 }));
        list.Add(("caption confetti", () => result.ConfettiCompleteText!.ActiveSelf));
        list.Add(("ink panel pops", () => result.PanelInkResult!.Transform.LocalScale.X > 0f));
        list.Add(("bar fills", () => result.PanelInkResult!.InkSlider!.Value > 0f));
        list.Add(("buttons pop", () => result.ButtonNext!.Transform.LocalScale.X > 0f && result.ButtonRetry!.Transform.LocalScale.X > 0f));
        // Either state counts as finished. This is polled after Show has started the sequence, so
        // an inactive one means an ended one.
        list.Add(("show complete", () => result.ShowSequence.IsComplete || !result.ShowSequence.IsActive));
        return [.. list];
    }
}
