namespace Engine.Tweening;

/// <summary>
/// A handle on a timeline of tweens, whole sequences and callbacks placed at time positions. Made by
/// <see cref="TweenManager.Sequence"/>, it plays at once; a callback placed at t runs in the first frame at
/// or after t. Like <see cref="Tween"/>, the handle turns inert once the sequence is killed.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly SequenceCore? core;
    private readonly int version;

    internal Sequence(SequenceCore core)
    {
        this.core = core;
        version = core.Version;
    }

    public bool IsActive => Live != null;

    public bool IsPlaying => Live is { IsPlaying: true, IsCompleted: false };

    public bool IsComplete => Live is { IsCompleted: true };

    /// <summary>Seconds from start to end, the delay not included.</summary>
    public float Duration => Live?.InnerDuration ?? 0f;

    /// <summary>Seconds played since the start, the delay included.</summary>
    public float Elapsed => (float)(Live?.Elapsed ?? 0);

    public object? Target => Live?.Target;

    private SequenceCore? Live => core != null && core.Version == version ? core : null;

    public static implicit operator Tween(Sequence s) => s.core == null ? default : new Tween(s.core, s.version);

    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);

    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);

    /// <summary>Places a tween or a whole sequence at a time position; it then belongs to this sequence.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        if (Live is { } s)
        {
            s.Insert(time, Child(tween));
        }

        return this;
    }

    public Sequence InsertCallback(float time, Action callback)
    {
        Live?.InsertCallback(time, callback);
        return this;
    }

    /// <summary>Places a tween at the current end.</summary>
    public Sequence Append(Tween tween)
    {
        if (Live is { } s)
        {
            s.Append(Child(tween));
        }

        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        Live?.AppendCallback(callback);
        return this;
    }

    /// <summary>Moves the current end on by a pause.</summary>
    public Sequence AppendInterval(float seconds)
    {
        Live?.AppendInterval(seconds);
        return this;
    }

    /// <summary>Places a tween at the time of the last insert or append, to run with it.</summary>
    public Sequence Join(Tween tween)
    {
        if (Live is { } s)
        {
            s.Join(Child(tween));
        }

        return this;
    }

    public Sequence SetDelay(float seconds)
    {
        Configure.Delay(Live, seconds);
        return this;
    }

    /// <summary>With <paramref name="realtime"/> the sequence runs on the real clock, whatever the time scale.</summary>
    public Sequence SetUpdate(bool realtime)
    {
        Configure.Realtime(Live, realtime);
        return this;
    }

    /// <summary>Off keeps the sequence when it finishes, for <see cref="Restart"/>; kill it yourself then.</summary>
    public Sequence SetAutoKill(bool autoKill)
    {
        Configure.AutoKill(Live, autoKill);
        return this;
    }

    public Sequence SetTarget(object? target)
    {
        if (Live is { } s)
        {
            s.Target = target;
        }

        return this;
    }

    public Sequence OnComplete(Action? action)
    {
        if (Live is { } s)
        {
            s.OnCompleteAction = action;
        }

        return this;
    }

    public Sequence OnUpdate(Action? action)
    {
        if (Live is { } s)
        {
            s.OnUpdateAction = action;
        }

        return this;
    }

    public Sequence Pause()
    {
        Configure.Pause(Live);
        return this;
    }

    public Sequence Play()
    {
        Configure.Play(Live);
        return this;
    }

    /// <summary>Back to the very start (delay included), playing: every insert runs again.</summary>
    public Sequence Restart()
    {
        Live?.Restart();
        return this;
    }

    public void Complete() => Live?.Complete();

    public void Kill(bool complete = false) => Configure.Kill(Live, complete);

    public bool Equals(Sequence other) => core == other.core && version == other.version;

    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(core, version);

    private static TweenCore Child(Tween tween) =>
        tween.Live ?? throw new InvalidOperationException("cannot insert a killed or empty tween into a sequence");
}
