/*
 * Pins down when routines resume, end and are forgotten by the component that started them. Each
 * test gets a fresh headless runtime and an owner from Make, starts routines on the owner, steps
 * frames by hand and then looks at captured locals or the owner's Journal. StartRoutine runs a
 * routine up to its first yield at once, so the frame counts in the asserts begin after that first
 * step.
 */
using System.Collections;
using Engine.Core;

namespace Engine.Tests.Core;

public class RoutineTest
{
    private sealed class Host : Component
    {
        public List<string> Journal { get; } = [];

        protected override void Update() => Journal.Add("Update");

        protected override void LateUpdate() => Journal.Add("LateUpdate");
    }

    private static (HeadlessHost host, Host owner) Make()
    {
        var host = new HeadlessHost();
        var owner = host.Runtime.CreateEntity("owner").AddComponent<Host>();
        return (host, owner);
    }

    /// <summary>
    /// Yields the given wait once and runs the callback on resuming, so the moment of the callback
    /// is the moment the wait ended. A null wait lasts until the next frame.
    /// </summary>
    private static IEnumerator WaitThen(object wait, Action then)
    {
        yield return wait;
        then();
    }

    [Fact]
    public void A_long_lived_owner_keeps_only_the_routines_still_running_whether_they_ended_at_once_or_later()
    {
        var (host, owner) = Make();
        var ended = 0;
        // The short waits last 1, 2 or 3 frames and are over within the 5 frames run below; the
        // 100-second ones are not. That leaves 50 ended and 50 still held.
        for (var i = 0; i < 50; i++)
        {
            owner.StartRoutine(WaitThen(Wait.Frames(1 + (i % 3)), () => ended++));
            owner.StartRoutine(WaitThen(Wait.Seconds(100f), () => ended++));
        }

        // An empty enumerator ends inside StartRoutine itself and must not stay in the owner's
        // list either.
        owner.StartRoutine(Enumerable.Empty<object>().GetEnumerator());
        host.RunFrames(5);
        Assert.Equal(50, ended);
        Assert.Equal(50, owner.Routines!.Count);
        Assert.All(owner.Routines, r => Assert.True(r.IsRunning));
    }

    [Fact]
    public void A_scaled_wait_never_ends_at_time_scale_zero_while_a_real_clock_wait_does()
    {
        var (host, owner) = Make();
        host.Runtime.Time.TimeScale = 0;
        bool scaledDone = false, realDone = false;
        owner.StartRoutine(WaitThen(Wait.Seconds(0.5f), () => scaledDone = true));
        owner.StartRoutine(WaitThen(Wait.RealSeconds(0.5f), () => realDone = true));
        host.RunSeconds(2);
        Assert.True(realDone);
        Assert.False(scaledDone);
        // The scaled wait gained nothing during the two seconds at scale zero, so it still needs
        // its full 0.5 s; 0.6 s leaves a margin of a few frames.
        host.Runtime.Time.TimeScale = 1;
        host.RunSeconds(0.6f);
        Assert.True(scaledDone);
    }

    /// <summary>
    /// The rows imply 60 frames a second: 0.5 s is 30 frames and 0.25 s is 15. A wait of zero still
    /// costs one frame, because the routine has yielded and resumes in the next one.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(0.25f, 15)]
    [InlineData(0f, 1)]
    public void A_seconds_wait_ends_in_the_first_frame_at_or_after_its_time(float seconds, int frames)
    {
        var (host, owner) = Make();
        // Stays -1 if the callback is not reached within the 40 frames, which no row expects.
        var doneAt = -1;
        owner.StartRoutine(WaitThen(Wait.Seconds(seconds), () => doneAt = host.Runtime.Time.FrameCount));
        host.RunFrames(40);
        Assert.Equal(frames, doneAt);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_update_and_late_update()
    {
        var (host, owner) = Make();
        host.Frame();
        // Clearing after a first frame leaves the journal with the entries of exactly one frame,
        // so the whole order can be compared.
        owner.Journal.Clear();
        owner.StartRoutine(WaitThen(Wait.EndOfFrame, () => owner.Journal.Add("EndOfFrame")));
        host.Frame();
        Assert.Equal(["Update", "LateUpdate", "EndOfFrame"], owner.Journal);
    }

    [Fact]
    public void A_routine_stops_when_its_entity_is_destroyed()
    {
        var (host, owner) = Make();
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var routine = owner.StartRoutine(Forever());
        host.RunFrames(3);
        host.Runtime.Destroy(owner.Entity);

        // The entity goes at the end of the next frame; its routine still runs in that frame, then never again.
        host.RunFrames(3);
        // One tick inside StartRoutine, three in the frames before Destroy and one in the frame
        // that removes the entity: 1 + 3 + 1 = 5.
        Assert.Equal(5, ticks);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Nested_routines_frames_conditions_and_stop_by_handle()
    {
        var (host, owner) = Make();
        var steps = new List<string>();
        var flag = false;

        IEnumerator Inner()
        {
            steps.Add("inner");
            yield return Wait.Frames(2);
            steps.Add("inner done");
        }

        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as a nested routine; the outer one goes on after the
            // inner one has ended.
            yield return Inner();
            steps.Add("outer after inner");
            yield return Wait.Until(() => flag);
            steps.Add("flag seen");
        }

        owner.StartRoutine(Outer());
        host.RunFrames(5);
        Assert.Equal(["inner", "inner done", "outer after inner"], steps);
        // The condition reads the captured variable anew, so one frame after this change is enough
        // for the routine to pass.
        flag = true;
        host.Frame();
        Assert.Equal("flag seen", steps[^1]);

        // Stopped before any frame has run, so the callback after the yield must not be reached.
        var stopped = owner.StartRoutine(WaitThen(null!, () => steps.Add("never")));
        owner.StopRoutine(stopped);
        host.RunFrames(2);
        Assert.DoesNotContain("never", steps);
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_for_a_scene_unload()
    {
        var (host, owner) = Make();
        host.Runtime.Scenes.Register("Level", s => host.Runtime.CreateEntity("thing"));
        host.Runtime.Scenes.LoadSceneAdditive("Level");
        var log = new List<int>();

        IEnumerator Reload()
        {
            var op = host.Runtime.Scenes.UnloadSceneAsync("Level")!;
            log.Add(op.IsDone ? 1 : 0);
            yield return op;
            log.Add(host.Runtime.Time.FrameCount);
        }

        var reload = owner.StartRoutine(Reload());
        var after = -1;
        owner.StartRoutine(WaitThen(reload, () => after = host.Runtime.Time.FrameCount));
        host.RunFrames(3);
        // The two entries differ in kind: 0 says the unload was not done when requested, 1 is the
        // frame in which the routine resumed. The routine waiting for it resumes in that same
        // frame.
        Assert.Equal([0, 1], log);
        Assert.Equal(1, after);
    }
}
