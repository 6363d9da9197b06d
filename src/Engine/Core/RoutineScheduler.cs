/*
 * Holds the started routines in one list that Runtime passes over twice a frame, once after Update
 * and once after drawing. Start runs a body straight away to its first wait, and Run later resumes
 * those whose wait is over; both go through Step, which stamps the frame and phase before
 * advancing.
 */
using System.Collections;

namespace Engine.Core;

/// <summary>Runs the routines of one game: the waiting ones after the per-frame callbacks, the end-of-frame ones after drawing.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<Routine> running = [];

    internal RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    /// <summary>Starts a routine (owned by a component, or by the game when the owner is null) and runs it to its first wait.</summary>
    public Routine Start(IEnumerator body, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(body, owner);
        if (owner != null)
        {
            if (!owner.IsAlive || !owner.Entity.ActiveInHierarchy)
            {
                Log.Warning($"Routine couldn't be started because the game object '{owner.Entity?.Name}' is inactive!");
                // The caller gets an already stopped routine, not null, and the body never runs.
                routine.Stop();
                return routine;
            }

            (owner.Routines ??= []).Add(routine);
        }

        running.Add(routine);
        Step(routine, atEndOfFrame: false);
        return routine;
    }

    internal void Run(bool endOfFrame)
    {
        var clock = runtime.Time;
        // Routines started during this pass land beyond this count; they have already run to their
        // first wait.
        var count = running.Count;
        for (var i = 0; i < count && i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsRunning)
            {
                continue;
            }

            var isEnd = r.Kind == Routine.WaitKind.EndOfFrame;
            if (isEnd != endOfFrame)
            {
                continue;
            }

            // A routine that reached this wait earlier in the frame resumes now; one that last ran
            // in this frame's end phase waits for the next frame.
            if (isEnd ? (r.LastFrame < clock.FrameCount || !r.LastRanAtEndOfFrame) : r.Ready(clock))
            {
                Step(r, endOfFrame);
            }
        }

        // Removal waits until after the loop so that indices stay valid.
        running.RemoveAll(r => !r.IsRunning);
    }

    private void Step(Routine routine, bool atEndOfFrame)
    {
        routine.LastFrame = runtime.Time.FrameCount;
        routine.LastRanAtEndOfFrame = atEndOfFrame;
        try
        {
            if (!routine.Advance(runtime.Time))
            {
                routine.Stop();
            }
        }
        catch (Exception e)
        {
            // Unless the runtime rethrows, a failing body ends only its own routine and the pass
            // goes on.
            runtime.ReportException(e, routine.Owner, "routine");
            routine.Stop();
        }
    }
}
