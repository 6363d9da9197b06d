using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// The pooled state behind a <see cref="Tween"/> or <see cref="Sequence"/> handle. Handles carry the
/// version they were made with; killing bumps it, so a handle kept past the kill (and past the object's
/// reuse by a new tween) turns inert instead of steering a stranger.
/// </summary>
internal abstract class TweenCore
{
    /// <summary>Tolerance on time positions: thirty frames of 1/60 s summed in floats may land a hair early.</summary>
    internal const double TimeEpsilon = 1e-5;

    internal TweenManager Manager = null!;
    internal int Version;
    internal object? Target;
    internal float Delay;
    internal bool AutoKill = true;
    internal bool Realtime;
    internal bool IsPlaying;
    internal bool IsKilled;
    internal bool IsCompleted;
    internal bool Started;
    internal bool Pooled;
    internal double Elapsed;

    /// <summary>The frame it was made or restarted in: it does not advance in that frame (it sits at time 0).</summary>
    internal int HoldFrame;

    /// <summary>Rises on every restart and kill, so a pass whose own callback restarted or killed it stops there.</summary>
    internal int Run;

    /// <summary>The last frame the manager visited it in.</summary>
    internal int VisitFrame;

    internal SequenceCore? Parent;
    internal Action? OnCompleteAction;
    internal Action? OnUpdateAction;

    /// <summary>Seconds from start to end, the delay not included.</summary>
    internal abstract float InnerDuration { get; }

    internal float TotalDuration => Delay + InnerDuration;

    /// <summary>Moves to <paramref name="time"/> seconds since the start (delay included), running what that passes. False when its own callback cut the pass short.</summary>
    internal bool Goto(double time)
    {
        if (IsKilled || time < Delay - TimeEpsilon)
        {
            return !IsKilled;
        }

        var run = Run;
        Started = true;
        var local = Math.Max(0.0, time - Delay);
        try
        {
            if (!GotoCore(local))
            {
                return false;
            }
        }
        catch (Exception e)
        {
            Manager.Report(e, "update");
            Kill();
            return false;
        }

        if (OnUpdateAction != null)
        {
            Manager.Invoke(OnUpdateAction, "OnUpdate");
            if (Run != run)
            {
                return false;
            }
        }

        if (!IsCompleted && local >= InnerDuration - TimeEpsilon)
        {
            IsCompleted = true;
            if (OnCompleteAction != null)
            {
                Manager.Invoke(OnCompleteAction, "OnComplete");
                if (Run != run)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Back to the start: values that were moved go back to their start values, callbacks may run again.</summary>
    internal void Rewind()
    {
        if (Started)
        {
            RewindCore();
        }

        Started = false;
        IsCompleted = false;
        Elapsed = 0;
    }

    internal void Restart()
    {
        if (IsKilled || Parent != null)
        {
            return;
        }

        Run++;
        Rewind();
        IsPlaying = true;
        HoldFrame = Manager.Runtime.Time.FrameCount;
        Manager.OnRestarted(this);
    }

    /// <summary>Jumps to the end, running every callback not yet run once, then kills when auto-kill is on.</summary>
    internal void Complete()
    {
        if (IsKilled || Parent != null)
        {
            return;
        }

        if (!IsCompleted)
        {
            Elapsed = TotalDuration;
            if (!Goto(double.MaxValue / 2))
            {
                return;
            }
        }

        if (AutoKill && IsCompleted)
        {
            Kill();
        }
    }

    internal void Kill()
    {
        if (IsKilled)
        {
            return;
        }

        IsKilled = true;
        IsPlaying = false;
        Version++;
        Run++;
        KillChildren();
        Manager.MarkDirty();
    }

    /// <summary>Clears everything a new tween must not inherit; the version stays, so old handles stay stale.</summary>
    internal void Reset()
    {
        Target = null;
        Delay = 0;
        AutoKill = true;
        Realtime = false;
        IsPlaying = false;
        IsKilled = false;
        IsCompleted = false;
        Started = false;
        Elapsed = 0;
        HoldFrame = 0;
        VisitFrame = 0;
        Parent = null;
        OnCompleteAction = null;
        OnUpdateAction = null;
        ResetCore();
    }

    protected abstract bool GotoCore(double local);

    protected abstract void RewindCore();

    protected virtual void KillChildren()
    {
    }

    protected abstract void ResetCore();
}
