namespace Engine.Core;

/// <summary>
/// What a routine can yield. Yielding <c>null</c> waits one frame; yielding an <see cref="System.Collections.IEnumerator"/>
/// runs it as a nested routine; yielding a <see cref="Routine"/> or a <see cref="SceneOperation"/> waits for it.
/// </summary>
public abstract class Wait
{
    /// <summary>Resumes after the drawing, at the end of the current frame.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Waits seconds of the scaled game clock (never ends while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, realtime: false);

    /// <summary>Waits seconds of the unscaled real-time clock.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, realtime: true);

    public static Wait Frames(int frames) => new FramesWait(Math.Max(1, frames));

    public static Wait Until(Func<bool> condition) => new UntilWait(condition, expected: true);

    public static Wait While(Func<bool> condition) => new UntilWait(condition, expected: false);

    internal sealed class EndOfFrameWait : Wait;

    internal sealed class SecondsWait(float seconds, bool realtime) : Wait
    {
        public float Duration { get; } = seconds;

        public bool Realtime { get; } = realtime;
    }

    internal sealed class FramesWait(int frames) : Wait
    {
        public int Count { get; } = frames;
    }

    internal sealed class UntilWait(Func<bool> condition, bool expected) : Wait
    {
        public bool Done() => condition() == expected;
    }
}
