using System.Numerics;
using Color = Engine.Core.Color;

namespace Engine.Tweening;

/// <summary>
/// A handle on a running tween or sequence, for fluent set-up and control. Once the tween is killed
/// (or finished with auto-kill on) the handle is inert: every call does nothing and reads report it gone.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? core;
    private readonly int version;

    internal Tween(TweenCore core)
        : this(core, core.Version)
    {
    }

    internal Tween(TweenCore core, int version)
    {
        this.core = core;
        this.version = version;
    }

    /// <summary>Not yet killed.</summary>
    public bool IsActive => Live != null;

    /// <summary>Running and not finished (a tween inside a sequence plays when its sequence does).</summary>
    public bool IsPlaying => Live is { IsPlaying: true, IsCompleted: false };

    public bool IsComplete => Live is { IsCompleted: true };

    /// <summary>Seconds from start to end, the delay not included.</summary>
    public float Duration => Live?.InnerDuration ?? 0f;

    public float Delay => Live?.Delay ?? 0f;

    /// <summary>Seconds played since the start, the delay included.</summary>
    public float Elapsed => (float)(Live?.Elapsed ?? 0);

    public object? Target => Live?.Target;

    internal TweenCore? Live => core != null && core.Version == version ? core : null;

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    public Tween SetEase(Ease ease)
    {
        if (Live is ValueTween v)
        {
            v.Ease = ease;
        }

        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Configure.Delay(Live, seconds);
        return this;
    }

    /// <summary>With <paramref name="realtime"/> the tween runs on the real clock, whatever the time scale.</summary>
    public Tween SetUpdate(bool realtime)
    {
        Configure.Realtime(Live, realtime);
        return this;
    }

    /// <summary>Off keeps the tween alive when it finishes, for <see cref="Restart"/>; kill it yourself then.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        Configure.AutoKill(Live, autoKill);
        return this;
    }

    /// <summary>The object that <see cref="TweenManager.Kill"/> finds it by, and whose death stops it.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } t)
        {
            t.Target = target;
        }

        return this;
    }

    /// <summary>Starts from this value instead of the current one, and shows it at once.</summary>
    public Tween From(float value) => From(new Vector4(value, 0, 0, 0), ValueKind.Float);

    public Tween From(Vector2 value) => From(new Vector4(value, 0, 0), ValueKind.Vector2);

    public Tween From(Vector3 value) => From(new Vector4(value, 0), ValueKind.Vector3);

    public Tween From(Color value) => From(new Vector4(value.R, value.G, value.B, value.A), ValueKind.Color);

    public Tween OnComplete(Action? action)
    {
        if (Live is { } t)
        {
            t.OnCompleteAction = action;
        }

        return this;
    }

    public Tween OnUpdate(Action? action)
    {
        if (Live is { } t)
        {
            t.OnUpdateAction = action;
        }

        return this;
    }

    public Tween Pause()
    {
        Configure.Pause(Live);
        return this;
    }

    public Tween Play()
    {
        Configure.Play(Live);
        return this;
    }

    /// <summary>Back to the very start (delay included), playing; moved values return to their start values.</summary>
    public Tween Restart()
    {
        Live?.Restart();
        return this;
    }

    /// <summary>Jumps to the end, running the callbacks not yet run once; kills it when auto-kill is on.</summary>
    public void Complete() => Live?.Complete();

    /// <summary>Stops it for good; no callback of it runs afterwards. With <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false) => Configure.Kill(Live, complete);

    public bool Equals(Tween other) => core == other.core && version == other.version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(core, version);

    private Tween From(Vector4 value, ValueKind kind)
    {
        if (Live is ValueTween v && !v.IsPunch)
        {
            v.SetFrom(value, kind);
        }

        return this;
    }
}
