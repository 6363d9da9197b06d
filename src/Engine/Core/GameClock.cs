namespace Engine.Core;

/// <summary>
/// The clocks of one running game: the scaled game clock, the unscaled real-time clock and the fixed
/// physics step. Owned by the <see cref="Runtime"/>, never process-wide.
/// </summary>
public sealed class GameClock
{
    public const float DefaultFixedDeltaTime = 1f / 60f;

    private double time;
    private double unscaledTime;
    private float timeScale = 1f;

    /// <summary>Seconds of the scaled clock this frame; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Seconds of the scaled clock this frame, whatever phase asks.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Seconds of real time this frame, independent of the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the game started.</summary>
    public float Time => (float)time;

    /// <summary>Real seconds since the game started.</summary>
    public float UnscaledTime => (float)unscaledTime;

    internal double TimePrecise => time;

    internal double UnscaledTimePrecise => unscaledTime;

    /// <summary>Multiplier of the game clock; 0 pauses it (and the fixed steps with it).</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>
    /// The most fixed steps one frame may run. After a long hitch (a window drag, a debugger pause) the
    /// accumulator would otherwise demand dozens of steps, each making the next frame later still.
    /// </summary>
    public int MaxFixedStepsPerFrame { get; set; } = 6;

    /// <summary>Frames started since the game began (the first frame is 1).</summary>
    public int FrameCount { get; private set; }

    /// <summary>Fixed steps run since the game began.</summary>
    public long FixedStepCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator { get; set; }

    internal void BeginFrame(float unscaledDeltaSeconds)
    {
        if (!float.IsFinite(unscaledDeltaSeconds) || unscaledDeltaSeconds < 0)
        {
            unscaledDeltaSeconds = 0;
        }

        FrameCount++;
        UnscaledDeltaTime = unscaledDeltaSeconds;
        FrameDeltaTime = unscaledDeltaSeconds * timeScale;
        unscaledTime += unscaledDeltaSeconds;
        time += FrameDeltaTime;
        FixedAccumulator += FrameDeltaTime;
    }
}
