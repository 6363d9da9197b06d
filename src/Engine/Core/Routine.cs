using System.Collections;

namespace Engine.Core;

/// <summary>A running routine: a stack of enumerators advanced by the runtime until it ends or is stopped.</summary>
public sealed class Routine
{
    internal enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        Frames,
        Condition,
        Routine,
        Operation,
        EndOfFrame,
    }

    private readonly Stack<IEnumerator> stack = new();

    internal Routine(IEnumerator body, Component? owner)
    {
        stack.Push(body);
        Owner = owner;
    }

    public Component? Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal WaitKind Kind { get; set; }

    /// <summary>
    /// Measured on the scaled or the unscaled clock, depending on Kind; valid only for the two time
    /// waits.
    /// </summary>
    internal double ResumeAt { get; set; }

    internal int ResumeFrame { get; set; }

    internal Wait.UntilWait? Condition { get; set; }

    internal Routine? Awaited { get; set; }

    internal SceneOperation? Operation { get; set; }

    /// <summary>The frame and phase this routine last ran in, so that it never resumes twice in one phase.</summary>
    internal int LastFrame { get; set; }

    internal bool LastRanAtEndOfFrame { get; set; }

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        stack.Clear();
        Owner?.Routines?.Remove(this);
    }

    /// <summary>Advances until the next wait; false when the routine has ended.</summary>
    internal bool Advance(GameClock clock)
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    Kind = WaitKind.NextFrame;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Routine other:
                    Kind = WaitKind.Routine;
                    Awaited = other;
                    return true;
                case SceneOperation op:
                    Kind = WaitKind.Operation;
                    Operation = op;
                    return true;
                case Wait.EndOfFrameWait:
                    Kind = WaitKind.EndOfFrame;
                    return true;
                case Wait.SecondsWait s:
                    Kind = s.Realtime ? WaitKind.RealTime : WaitKind.ScaledTime;
                    ResumeAt = (s.Realtime ? clock.UnscaledTimePrecise : clock.TimePrecise) + s.Duration;
                    return true;
                case Wait.FramesWait f:
                    Kind = WaitKind.Frames;
                    ResumeFrame = clock.FrameCount + f.Count;
                    return true;
                case Wait.UntilWait u:
                    Kind = WaitKind.Condition;
                    Condition = u;
                    return true;
                default:
                    Kind = WaitKind.NextFrame;
                    return true;
            }
        }

        // An ended routine leaves its owner's list, or a long-lived owner (the fade) would keep every one it ran.
        IsRunning = false;
        Owner?.Routines?.Remove(this);
        return false;
    }

    /// <summary>Whether the current wait is over, asked in the routines phase of a frame.</summary>
    internal bool Ready(GameClock clock)
    {
        // The LastFrame checks keep even a zero-second wait from resuming in the frame that
        // yielded it. Routine and Operation waits have no such check and may resume in the same
        // frame. The 1e-9 absorbs rounding in the summed clock times.
        return Kind switch
        {
            WaitKind.NextFrame => clock.FrameCount > LastFrame,
            WaitKind.ScaledTime => clock.FrameCount > LastFrame && clock.TimePrecise >= ResumeAt - 1e-9,
            WaitKind.RealTime => clock.FrameCount > LastFrame && clock.UnscaledTimePrecise >= ResumeAt - 1e-9,
            WaitKind.Frames => clock.FrameCount >= ResumeFrame,
            WaitKind.Condition => clock.FrameCount > LastFrame && Condition!.Done(),
            WaitKind.Routine => !Awaited!.IsRunning,
            WaitKind.Operation => Operation!.IsDone,
            _ => false,
        };
    }
}
