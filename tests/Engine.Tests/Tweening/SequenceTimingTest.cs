/*
 * Plays sequences through the headless host and checks when callbacks and nested tweens run, and
 * what restart, kill, complete and auto-kill do to them. Tests build a timeline from
 * runtime.Tweens, advance the host by frames or seconds, then compare recorded names or frame
 * numbers. A sequence made before the first frame has reached n/60 s in frame n, and the expected
 * frame numbers rest on that.
 */
using Engine.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>Sequences played frame by frame through the headless host at 1/60 s per frame.</summary>
public class SequenceTimingTest
{
    /// <summary>
    /// The frame is the time × 60 rounded up: 0.26 × 60 = 15.6 gives 16. Time 0 still needs a first
    /// frame to run in.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.25f, 15)]
    [InlineData(0.26f, 16)]
    [InlineData(1f, 60)]
    public void A_callback_runs_in_the_first_frame_at_or_after_its_time(float at, int expectedFrame)
    {
        var host = new HeadlessHost();
        var ranIn = new List<int>();
        // Recording frame numbers in a list, not a flag, also catches a callback that runs twice.
        host.Runtime.Tweens.Sequence().InsertCallback(at, () => ranIn.Add(host.Runtime.Time.FrameCount));

        host.RunFrames(90);

        Assert.Equal([expectedFrame], ranIn);
    }

    [Fact]
    public void A_sequence_made_during_a_frame_sits_at_time_0_in_that_frame()
    {
        var host = new HeadlessHost();
        var ranIn = new List<(string, int)>();
        var maker = host.Runtime.CreateEntity("maker").AddComponent<OnFirstUpdate>();
        // The sequence is made inside the component's Update, so frame 1 counts as its time 0 and
        // the 0.25 s callback comes 15 frames later, in 16, not in 15.
        maker.Action = () => host.Runtime.Tweens.Sequence()
            .InsertCallback(0f, () => ranIn.Add(("0", host.Runtime.Time.FrameCount)))
            .InsertCallback(0.25f, () => ranIn.Add(("0.25", host.Runtime.Time.FrameCount)));

        host.RunFrames(30);

        // Start runs in frame 1, the first Update in frame 1 too.
        Assert.Equal([("0", 1), ("0.25", 16)], ranIn);
    }

    [Fact]
    public void Restart_replays_every_insert_and_the_delay()
    {
        var host = new HeadlessHost();
        var runs = new List<string>();
        var seq = host.Runtime.Tweens.Sequence()
            .SetAutoKill(false)
            .SetDelay(0.1f)
            .InsertCallback(0f, () => runs.Add("a"))
            .InsertCallback(0.2f, () => runs.Add("b"));

        host.RunSeconds(0.5f);
        Assert.Equal(["a", "b"], runs);
        Assert.True(seq.IsComplete);
        Assert.True(seq.IsActive);

        seq.Restart();
        host.RunSeconds(0.05f);
        // The delay counts again after a restart: at 0.05 s of 0.1 s not even the callback at time
        // 0 has run.
        Assert.Equal(["a", "b"], runs);
        host.RunSeconds(0.5f);
        Assert.Equal(["a", "b", "a", "b"], runs);
    }

    [Fact]
    public void A_finished_sequence_with_auto_kill_is_gone_and_its_handle_inert()
    {
        var host = new HeadlessHost();
        var seq = host.Runtime.Tweens.Sequence().InsertCallback(0.1f, () => { });

        host.RunSeconds(0.2f);

        Assert.False(seq.IsActive);
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);

        // The pooled object is reused by the next sequence; the old handle must not reach it.
        var runs = 0;
        // Auto-kill is off so that the new sequence stays active after finishing; a stray Kill
        // through the old handle would then show in both checks below.
        var next = host.Runtime.Tweens.Sequence().SetAutoKill(false).InsertCallback(0.1f, () => runs++);
        seq.Kill();
        seq.Restart();
        host.RunSeconds(0.2f);
        Assert.Equal(1, runs);
        Assert.True(next.IsActive);
    }

    [Fact]
    public void A_killed_sequence_runs_no_later_callback_or_tween()
    {
        var host = new HeadlessHost();
        var runs = new List<string>();
        var entity = host.Runtime.CreateEntity("box");
        // The kill at 0.2 s falls between the first callback and the scale tween at 0.3 s, so the
        // scale must stay untouched and neither completion callback may run.
        var seq = host.Runtime.Tweens.Sequence()
            .InsertCallback(0.1f, () => runs.Add("early"))
            .InsertCallback(0.5f, () => runs.Add("late"))
            .Insert(0.3f, entity.Transform.TweenScale(3f, 0.2f).OnComplete(() => runs.Add("scaled")))
            .OnComplete(() => runs.Add("done"));

        host.RunSeconds(0.2f);
        seq.Kill();
        host.RunSeconds(1f);

        Assert.Equal(["early"], runs);
        Assert.Equal(System.Numerics.Vector3.One, entity.Transform.LocalScale);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void At_time_scale_0_only_a_real_clock_sequence_runs(bool realtime, int expectedRuns)
    {
        var host = new HeadlessHost();
        // Scaled time stands still from here on, so a sequence can advance only when SetUpdate
        // puts it on the real clock.
        host.Runtime.Time.TimeScale = 0f;
        var runs = 0;
        host.Runtime.Tweens.Sequence().SetUpdate(realtime).InsertCallback(0.25f, () => runs++);

        host.RunSeconds(1f);

        Assert.Equal(expectedRuns, runs);
    }

    [Fact]
    public void Complete_runs_the_remaining_callbacks_once_and_sets_end_values()
    {
        var host = new HeadlessHost();
        var runs = new List<string>();
        var entity = host.Runtime.CreateEntity("box");
        var seq = host.Runtime.Tweens.Sequence()
            .InsertCallback(0f, () => runs.Add("start"))
            .InsertCallback(0.5f, () => runs.Add("middle"))
            .Insert(0.6f, entity.Transform.TweenScale(2f, 0.4f))
            .InsertCallback(2f, () => runs.Add("end"))
            .OnComplete(() => runs.Add("complete"));

        // Two frames are enough for the callback at time 0, which Complete must then not run
        // again.
        host.RunFrames(2);
        seq.Complete();
        // By now the first call has finished and auto-killed the sequence, so the second must do
        // nothing.
        seq.Complete();
        host.RunSeconds(3f);

        // Skipped callbacks run in timeline order, with the sequence's own completion last.
        Assert.Equal(["start", "middle", "end", "complete"], runs);
        Assert.Equal(new System.Numerics.Vector3(2f), entity.Transform.LocalScale);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Inserted_sequences_and_appends_place_their_parts_on_one_timeline()
    {
        var host = new HeadlessHost();
        var runs = new List<(string, int)>();
        var tweens = host.Runtime.Tweens;
        var frame = () => host.Runtime.Time.FrameCount;
        // Once inserted, the inner sequence follows the outer timeline: its time 0 becomes 1 s,
        // frame 60, and it does not also play by itself from frame 1.
        var inner = tweens.Sequence().SetAutoKill(false)
            .InsertCallback(0f, () => runs.Add(("inner 0", frame())))
            .InsertCallback(0.5f, () => runs.Add(("inner 0.5", frame())));
        Assert.Equal(0.5f, inner.Duration);

        var outer = tweens.Sequence()
            .InsertCallback(0.25f, () => runs.Add(("outer", frame())))
            .Insert(1f, inner)
            .AppendInterval(0.25f)
            .AppendCallback(() => runs.Add(("appended", frame())));
        // The inner sequence ends at 1 + 0.5 s, and the interval appended after it brings the
        // total to 1.75 s, frame 105.
        Assert.Equal(1.75f, outer.Duration, 4);

        host.RunSeconds(3f);

        Assert.Equal([("outer", 15), ("inner 0", 60), ("inner 0.5", 90), ("appended", 105)], runs);
    }

    [Fact]
    public void Join_runs_with_the_last_append_and_the_next_append_waits_for_both()
    {
        var host = new HeadlessHost();
        var a = host.Runtime.CreateEntity("a").Transform;
        var b = host.Runtime.CreateEntity("b").Transform;
        // The interval ends at 0.25 s, where both scales start. The longer one ends at 0.75 s, so
        // the move starts there, waits its own 0.25 s delay and runs from 1 to 1.25 s.
        var seq = host.Runtime.Tweens.Sequence()
            .AppendInterval(0.25f)
            .Append(a.TweenScale(2f, 0.25f))
            .Join(b.TweenScale(2f, 0.5f))
            .Append(a.TweenLocalPosition(System.Numerics.Vector3.UnitX, 0.25f).SetDelay(0.25f));
        Assert.Equal(1.25f, seq.Duration, 4);

        host.RunSeconds(0.5f);
        Assert.Equal(2f, a.LocalScale.X);
        // Joined at 0.25 s and 0.5 s long, b is still under way when a has finished.
        Assert.InRange(b.LocalScale.X, 1.1f, 1.99f);

        host.RunSeconds(0.45f);
        // At 0.95 s the appended move is still in its delay, so the position has not changed.
        Assert.Equal(0f, a.LocalPosition.X);
        host.RunSeconds(0.3f);
        Assert.Equal(1f, a.LocalPosition.X);
    }

    [Fact]
    public void A_restarted_sequence_puts_moved_values_back_to_their_start()
    {
        var host = new HeadlessHost();
        var shine = host.Runtime.CreateEntity("shine").Transform;
        var seq = host.Runtime.Tweens.Sequence().SetAutoKill(false)
            .Insert(0.25f, shine.TweenLocalPosition(new System.Numerics.Vector3(10, 0, 0), 0.5f).SetEase(Ease.OutQuint))
            .Pause();
        // Restart also starts a paused sequence, which is why no Play call is needed.
        seq.Restart();
        host.RunSeconds(1f);
        Assert.Equal(10f, shine.LocalPosition.X);

        seq.Restart();
        host.RunSeconds(0.1f);

        // At 0.1 s the move, due at 0.25 s, has not begun again, so the value 0 comes from the
        // restart putting it back, not from the tween running.
        Assert.Equal(0f, shine.LocalPosition.X);
    }

    [Fact]
    public void A_sequence_restarted_by_a_later_ones_callback_starts_over_in_that_frame()
    {
        var host = new HeadlessHost();
        var tweens = host.Runtime.Tweens;
        var ranIn = new List<int>();
        var star = tweens.Sequence().SetAutoKill(false).InsertCallback(0f, () => ranIn.Add(host.Runtime.Time.FrameCount));
        // This sequence is made after star, so its callback restarts one made earlier. The
        // replayed time-0 callback is still expected in frame 30, not 31.
        tweens.Sequence().InsertCallback(0.5f, () => star.Restart());

        host.RunSeconds(1f);

        Assert.Equal([1, 30], ranIn);
    }

    [Fact]
    public void Two_sequences_restarting_each_other_at_time_0_do_not_hold_the_frame()
    {
        var host = new HeadlessHost();
        var tweens = host.Runtime.Tweens;
        // Both handles need a value before the lambdas capture them; the real ones are in place
        // before any frame runs.
        Sequence a = default, b = default;
        a = tweens.Sequence().SetAutoKill(false).InsertCallback(0f, () => b.Restart());
        b = tweens.Sequence().SetAutoKill(false).InsertCallback(0f, () => a.Restart());

        host.RunFrames(3);

        // Each restart makes the other's time-0 callback due again, so replaying them within a
        // frame without a limit would never return. Reaching this line with three frames counted
        // is the point of the test.
        Assert.Equal(3, host.Runtime.Time.FrameCount);
    }

    [Fact]
    public void Callback_that_kills_its_own_sequence_stops_the_rest()
    {
        var host = new HeadlessHost();
        var runs = new List<string>();
        // Assigned first so that the callback can capture the variable; it reads the real handle
        // when it runs.
        Sequence seq = default;
        seq = host.Runtime.Tweens.Sequence()
            .InsertCallback(0.1f, () =>
            {
                runs.Add("killer");
                seq.Kill();
            })
            .InsertCallback(0.1f, () => runs.Add("same time, after"))
            .OnComplete(() => runs.Add("complete"));

        host.RunSeconds(1f);

        Assert.Equal(["killer"], runs);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_sequence_goes_on()
    {
        var host = new HeadlessHost();
        // Captures log output until the test ends, so the error entry can be checked below.
        using var log = Log.Capture();
        var runs = 0;
        host.Runtime.Tweens.Sequence()
            .InsertCallback(0.1f, () => throw new InvalidOperationException("boom"))
            .InsertCallback(0.2f, () => runs++);

        host.RunSeconds(0.5f);

        Assert.Equal(1, runs);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void Inserting_a_killed_tween_or_a_sequence_into_itself_is_refused()
    {
        var host = new HeadlessHost();
        var tweens = host.Runtime.Tweens;
        var seq = tweens.Sequence();
        var killed = host.Runtime.CreateEntity("box").Transform.TweenScale(2f, 1f);
        killed.Kill();

        Assert.Throws<InvalidOperationException>(() => seq.Insert(0f, killed));
        Assert.Throws<InvalidOperationException>(() => seq.Insert(0f, seq));
        var inner = tweens.Sequence();
        seq.Insert(0f, inner);
        // The outer sequence already holds the inner one, so the reverse insert would close a
        // loop.
        Assert.Throws<InvalidOperationException>(() => inner.Insert(0f, seq));
    }

    /// <summary>
    /// Runs an action during a frame's Update, where the other tests build their sequences between
    /// frames. The action is cleared after the call, so it runs once, and one assigned from inside
    /// the call would be cleared too.
    /// </summary>
    private sealed class OnFirstUpdate : Component
    {
        public Action? Action { get; set; }

        protected override void Update()
        {
            Action?.Invoke();
            Action = null;
        }
    }
}
