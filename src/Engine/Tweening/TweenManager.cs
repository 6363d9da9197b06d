using System.Numerics;
using Engine.Core;
using Color = Engine.Core.Color;

namespace Engine.Tweening;

/// <summary>
/// Runs the live tweens and sequences of one game, once per frame after the routines. Tweens come from a
/// pool and go back to it when killed (finishing kills them unless auto-kill is off), so steady play does
/// not allocate. A tween made or restarted during a frame sits at time 0 in that frame and advances from
/// the next one; a tween whose target (a component, entity or transform) is destroyed stops silently.
/// </summary>
public sealed class TweenManager
{
    private const int MaxRevisitPasses = 8;

    // Room for a pile's worth of colour tweens from the start: growing these mid-level is an allocation.
    private readonly List<TweenCore> active = new(1024);
    private readonly Stack<ValueTween> valuePool = new(1024);
    private readonly Stack<SequenceCore> sequencePool = new();
    private bool dirty;
    private bool updating;
    private bool revisit;

    internal TweenManager(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Tweens and sequences running at the top level (not counting children of sequences).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in active)
            {
                if (!t.IsKilled && t.Parent == null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Tween objects waiting in the pools for reuse.</summary>
    public int PooledCount => valuePool.Count + sequencePool.Count;

    /// <summary>A new empty sequence; it plays at once, on the scaled clock, and is killed when it ends unless told otherwise.</summary>
    public Sequence Sequence()
    {
        var s = sequencePool.Count > 0 ? sequencePool.Pop() : new SequenceCore();
        Activate(s);
        return new Sequence(s);
    }

    /// <summary>Tweens a float of <paramref name="target"/> to <paramref name="end"/> through the getter and setter.</summary>
    public Tween To(object? target, Func<object?, float> getter, Action<object?, float> setter, float end, float duration)
    {
        var t = NewValue(target, ValueKind.Float, duration);
        t.GetFloat = getter ?? throw new ArgumentNullException(nameof(getter));
        t.SetFloat = setter ?? throw new ArgumentNullException(nameof(setter));
        t.End = new Vector4(end, 0, 0, 0);
        return new Tween(t);
    }

    public Tween To(object? target, Func<object?, Vector2> getter, Action<object?, Vector2> setter, Vector2 end, float duration)
    {
        var t = NewValue(target, ValueKind.Vector2, duration);
        t.GetVector2 = getter ?? throw new ArgumentNullException(nameof(getter));
        t.SetVector2 = setter ?? throw new ArgumentNullException(nameof(setter));
        t.End = new Vector4(end, 0, 0);
        return new Tween(t);
    }

    public Tween To(object? target, Func<object?, Vector3> getter, Action<object?, Vector3> setter, Vector3 end, float duration)
    {
        var t = NewValue(target, ValueKind.Vector3, duration);
        t.GetVector3 = getter ?? throw new ArgumentNullException(nameof(getter));
        t.SetVector3 = setter ?? throw new ArgumentNullException(nameof(setter));
        t.End = new Vector4(end, 0);
        return new Tween(t);
    }

    public Tween To(object? target, Func<object?, Color> getter, Action<object?, Color> setter, Color end, float duration)
    {
        var t = NewValue(target, ValueKind.Color, duration);
        t.GetColor = getter ?? throw new ArgumentNullException(nameof(getter));
        t.SetColor = setter ?? throw new ArgumentNullException(nameof(setter));
        t.End = new Vector4(end.R, end.G, end.B, end.A);
        return new Tween(t);
    }

    /// <summary>
    /// Shakes a Vector3 away from where it is by <paramref name="punch"/> and back, <paramref name="vibrato"/>
    /// times, the backswings scaled by <paramref name="elasticity"/> (0..1); it ends exactly where it started.
    /// </summary>
    public Tween Punch(object? target, Func<object?, Vector3> getter, Action<object?, Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var t = NewValue(target, ValueKind.Vector3, duration);
        t.GetVector3 = getter ?? throw new ArgumentNullException(nameof(getter));
        t.SetVector3 = setter ?? throw new ArgumentNullException(nameof(setter));
        t.IsPunch = true;
        t.PunchVector = new Vector4(punch, 0);
        t.Vibrato = Math.Max(1, vibrato);
        t.Elasticity = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
        return new Tween(t);
    }

    /// <summary>Kills (or first completes) every top-level tween and sequence of the target; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.IsKilled || t.Parent != null || !ReferenceEquals(t.Target, target))
            {
                continue;
            }

            if (complete)
            {
                t.Complete();
            }

            t.Kill();
            n++;
        }

        return n;
    }

    /// <summary>Completes every top-level tween of the target (running their remaining callbacks once); returns how many.</summary>
    public int Complete(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.IsKilled && t.Parent == null && !t.IsCompleted && ReferenceEquals(t.Target, target))
            {
                t.Complete();
                n++;
            }
        }

        return n;
    }

    /// <summary>Kills every tween of this game without running callbacks.</summary>
    public void KillAll()
    {
        for (var i = 0; i < active.Count; i++)
        {
            if (active[i].Parent == null)
            {
                active[i].Kill();
            }
        }
    }

    /// <summary>Whether a live, playing top-level tween has this target.</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in active)
        {
            if (!t.IsKilled && t.Parent == null && t.IsPlaying && !t.IsCompleted && ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a tween target still exists: engine objects die when destroyed, anything else lives.</summary>
    internal static bool IsAlive(object? target) => target switch
    {
        null => true,
        Component c => c.IsAlive,
        Entity e => !e.IsDestroyed,
        Transform t => !t.Entity.IsDestroyed,
        _ => true,
    };

    internal void Update(float deltaSeconds, float unscaledDeltaSeconds)
    {
        var frame = Runtime.Time.FrameCount;
        updating = true;
        try
        {
            // Tweens made by callbacks during this loop land past the end and are visited too, at time 0.
            for (var i = 0; i < active.Count; i++)
            {
                Visit(active[i], frame, deltaSeconds, unscaledDeltaSeconds);
            }

            // A tween restarted by a callback after its own turn this frame still gets its time-0 pass now.
            // The cap stops two tweens that restart each other at time 0 from holding the frame forever.
            for (var pass = 0; revisit && pass < MaxRevisitPasses; pass++)
            {
                revisit = false;
                for (var i = 0; i < active.Count; i++)
                {
                    if (active[i].VisitFrame != frame)
                    {
                        Visit(active[i], frame, deltaSeconds, unscaledDeltaSeconds);
                    }
                }
            }
        }
        finally
        {
            updating = false;
        }

        if (dirty)
        {
            Compact();
        }
    }

    /// <summary>A top-level tween was restarted; during the update it is visited again this frame.</summary>
    internal void OnRestarted(TweenCore t)
    {
        if (updating)
        {
            t.VisitFrame = 0;
            revisit = true;
        }
    }

    internal void MarkDirty() => dirty = true;

    internal void Invoke(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Report(e, what);
        }
    }

    internal void Report(Exception e, string what)
    {
        if (Runtime.RethrowCallbackExceptions)
        {
            throw new CallbackException($"tween {what}", e);
        }

        Log.Error($"{e.GetType().Name} in tween {what}: {e.Message}\n{e.StackTrace}");
    }

    internal void Release(TweenCore t)
    {
        if (t.Pooled)
        {
            return;
        }

        if (t is SequenceCore s)
        {
            s.ReleaseChildren(this);
        }

        t.Reset();
        t.Pooled = true;
        if (t is SequenceCore seq)
        {
            sequencePool.Push(seq);
        }
        else
        {
            valuePool.Push((ValueTween)t);
        }
    }

    private ValueTween NewValue(object? target, ValueKind kind, float duration)
    {
        var t = valuePool.Count > 0 ? valuePool.Pop() : new ValueTween();
        Activate(t);
        t.Target = target;
        t.Kind = kind;
        t.DurationSeconds = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        return t;
    }

    private void Activate(TweenCore t)
    {
        t.Manager = this;
        t.Pooled = false;
        t.IsPlaying = true;
        t.HoldFrame = Runtime.Time.FrameCount;
        active.Add(t);
    }

    private void Visit(TweenCore t, int frame, float deltaSeconds, float unscaledDeltaSeconds)
    {
        t.VisitFrame = frame;
        if (t.IsKilled || t.Parent != null)
        {
            dirty = true;
            return;
        }

        if (!t.IsPlaying || t.IsCompleted)
        {
            return;
        }

        if (!IsAlive(t.Target))
        {
            t.Kill();
            return;
        }

        if (t.HoldFrame != frame)
        {
            t.Elapsed += t.Realtime ? unscaledDeltaSeconds : deltaSeconds;
        }

        if (t.Goto(t.Elapsed) && t.IsCompleted && t.AutoKill)
        {
            t.Kill();
        }
    }

    private void Compact()
    {
        dirty = false;
        var w = 0;
        for (var r = 0; r < active.Count; r++)
        {
            var t = active[r];
            if (t.Pooled || t.Parent != null)
            {
                // Now driven by its sequence; it goes back to the pool with it.
                continue;
            }

            if (t.IsKilled)
            {
                Release(t);
                continue;
            }

            active[w++] = t;
        }

        active.RemoveRange(w, active.Count - w);
    }
}
