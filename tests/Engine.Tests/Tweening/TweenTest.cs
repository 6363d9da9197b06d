/*
 * Checks single tweens on transforms and on plain variables: exact end values, where they start
 * from, pausing, killing, destroyed targets and allocation. Each test makes tweens from a fresh
 * headless host and moves time with Frame, RunFrames or RunSeconds, since values change as frames
 * run. Tweens on plain variables go through Tweens.To with a null target and a getter and setter
 * that close over a local.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Color = Engine.Core.Color;

namespace Engine.Tests.Tweening;

public class TweenTest
{
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(1, 0.5f)]
    [InlineData(10, 1f)]
    [InlineData(3, 0f)]
    public void A_punch_moves_away_and_ends_exactly_where_it_started(int vibrato, float elasticity)
    {
        var host = new HeadlessHost();
        var t = host.Runtime.CreateEntity("button").Transform;
        var start = new Vector3(1.3f, 0.7f, 1f);
        t.LocalScale = start;
        var largestMove = 0f;
        t.PunchScale(start * -0.15f, 0.2f, vibrato, elasticity).SetUpdate(true);

        // Twenty frames are about 0.33 s, well past the 0.2 s punch, so the last value is the
        // settled one.
        for (var i = 0; i < 20; i++)
        {
            host.Frame();
            largestMove = Math.Max(largestMove, (t.LocalScale - start).Length());
        }

        Assert.True(largestMove > 0.05f, $"the punch barely moved ({largestMove})");
        // Compared without tolerance: leftover error would add up when a button is punched again
        // and again.
        Assert.Equal(start, t.LocalScale);
    }

    [Fact]
    public void Tweens_reach_their_end_values_exactly_on_time()
    {
        var host = new HeadlessHost();
        var t = host.Runtime.CreateEntity("panel").Transform;
        var colour = Color.White;
        var value = 0f;
        var tweens = host.Runtime.Tweens;
        t.TweenScale(new Vector3(2, 3, 1), 0.5f).SetEase(Ease.OutBack);
        t.TweenPosition(new Vector3(4, 5, 0), 0.5f).SetEase(Ease.Linear);
        tweens.To(null, _ => colour, (_, c) => colour = c, Color.Clear, 0.5f);
        // With the delay this runs from 0.25 to 0.75 s, so it is midway at the first check and
        // done at the second.
        tweens.To(null, _ => value, (_, v) => value = v, 7f, 0.5f).SetDelay(0.25f);

        host.RunSeconds(0.5f);
        Assert.Equal(new Vector3(2, 3, 1), t.LocalScale);
        Assert.Equal(new Vector3(4, 5, 0), t.Position);
        Assert.Equal(Color.Clear, colour);
        Assert.InRange(value, 0.1f, 6.9f);

        host.RunSeconds(0.25f);
        Assert.Equal(7f, value);
        // Finished tweens are removed by themselves, as auto-kill is left on.
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Halfway_a_linear_tween_is_halfway_and_from_applies_at_once()
    {
        var host = new HeadlessHost();
        var alpha = 0.8f;
        var tween = host.Runtime.Tweens.To(null, _ => alpha, (_, v) => alpha = v, 1f, 1f).SetEase(Ease.Linear).From(0f);
        // From writes its value at once, before any frame, so the old 0.8 is never shown in
        // between.
        Assert.Equal(0f, alpha);

        host.RunSeconds(0.5f);

        Assert.Equal(0.5f, alpha, 3);
        Assert.True(tween.IsPlaying);
    }

    [Fact]
    public void A_to_tween_starts_from_the_value_its_target_has_when_it_starts()
    {
        var host = new HeadlessHost();
        var caption = host.Runtime.CreateEntity("caption").Transform;
        caption.LocalScale = Vector3.Zero;
        host.Runtime.Tweens.Sequence().Insert(0.5f, caption.TweenScale(1f, 0.5f).SetEase(Ease.Linear));
        host.RunSeconds(0.25f);
        // Changed before the tween starts at 0.5 s. At 0.75 s it is halfway from 0.5 to 1, which
        // is 0.75; a start value taken at creation would give 0.5.
        caption.LocalScale = new Vector3(0.5f);

        host.RunSeconds(0.5f);

        Assert.Equal(0.75f, caption.LocalScale.X, 2);
    }

    [Fact]
    public void A_tween_whose_entity_is_destroyed_stops_without_error()
    {
        var host = new HeadlessHost();
        using var log = Log.Capture();
        var entity = host.Runtime.CreateEntity("icon");
        var t = entity.Transform;
        var completed = false;
        var tween = t.TweenLocalPosition(new Vector3(5, 0, 0), 1f).OnComplete(() => completed = true);
        // The callback at 0.8 s lies after the destruction, so the sequence still has something to
        // play once its child is dead.
        var seq = host.Runtime.Tweens.Sequence().Insert(0f, t.TweenScale(3f, 1f)).InsertCallback(0.8f, () => { });

        host.RunSeconds(0.25f);
        host.Runtime.Destroy(entity);
        host.RunSeconds(1f);

        Assert.False(tween.IsActive);
        // Losing the target is not a completion, so the callback must stay silent.
        Assert.False(completed);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);

        // The sequence itself had no target: it finishes, skipping the dead child.
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Killing_by_target_stops_only_that_targets_tweens_and_can_complete_them()
    {
        var host = new HeadlessHost();
        var pencil = host.Runtime.CreateEntity("pencil").Transform;
        var other = host.Runtime.CreateEntity("other").Transform;
        var completions = 0;
        pencil.TweenScale(2f, 1f).OnComplete(() => completions++);
        pencil.TweenLocalPosition(Vector3.UnitX, 1f);
        var untouched = other.TweenScale(2f, 1f);
        host.Frame();

        // The result is the number of tweens stopped, so a second call for the same target finds
        // 0.
        Assert.Equal(2, host.Runtime.Tweens.Kill(pencil, complete: true));
        Assert.Equal(0, host.Runtime.Tweens.Kill(pencil));
        host.RunSeconds(1f);

        Assert.Equal(1, completions);
        Assert.Equal(new Vector3(2f), pencil.LocalScale);
        Assert.Equal(Vector3.UnitX, pencil.LocalPosition);
        // This tween is inactive because it ran its full second, which the scale below confirms.
        Assert.False(untouched.IsActive);
        Assert.Equal(new Vector3(2f), other.LocalScale);
    }

    [Fact]
    public void A_killed_tween_never_runs_its_callbacks()
    {
        var host = new HeadlessHost();
        var calls = 0;
        var value = 0f;
        var tween = host.Runtime.Tweens.To(null, _ => value, (_, v) => value = v, 1f, 0.2f)
            .OnUpdate(() => calls++)
            .OnComplete(() => calls += 100);
        host.RunFrames(3);
        var before = calls;

        tween.Kill();
        host.RunSeconds(1f);

        Assert.Equal(before, calls);
        Assert.True(value < 1f);
    }

    [Fact]
    public void Pause_holds_and_play_resumes()
    {
        var host = new HeadlessHost();
        var value = 0f;
        var tween = host.Runtime.Tweens.To(null, _ => value, (_, v) => value = v, 1f, 0.5f).SetEase(Ease.Linear);
        host.RunSeconds(0.25f);
        tween.Pause();
        var held = value;

        host.RunSeconds(1f);
        Assert.Equal(held, value);
        tween.Play();
        host.RunSeconds(0.3f);

        // The 0.3 s after resuming covers the remaining 0.25 s; the paused second does not count.
        Assert.Equal(1f, value);
    }

    [Fact]
    public void Steady_state_updates_of_a_restarted_pooled_sequence_allocate_nothing()
    {
        var host = new HeadlessHost();
        var t = host.Runtime.CreateEntity("star").Transform;
        var hits = 0;
        // Kept in one delegate made up front, so the callback adds no allocation to the measured
        // rounds.
        Action hit = () => hits++;
        var seq = host.Runtime.Tweens.Sequence().SetAutoKill(false)
            .Insert(0f, t.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).From(2f))
            .Insert(0.1f, t.TweenLocalPosition(Vector3.One, 0.3f))
            .InsertCallback(0.3f, hit);
        host.RunSeconds(0.5f);

        // Warm: a second pass and a fire-and-forget tween to fill the pool.
        seq.Restart();
        t.PunchScale(Vector3.One, 0.1f);
        host.RunSeconds(0.5f);

        // The counter covers this thread alone, so work elsewhere in the test run does not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 5; round++)
        {
            seq.Restart();
            t.PunchScale(Vector3.One, 0.1f);
            host.RunSeconds(0.5f);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // One hit for the first pass, one for the warm-up and five for the rounds, which shows
        // that the measured passes really played.
        Assert.Equal(7, hits);
    }
}
