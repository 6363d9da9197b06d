/*
 * Applies settings and control to the core behind a handle; a null core, which Sequence passes
 * once its own is killed, turns each call into a no-op.
 */
namespace Engine.Tweening;

/// <summary>The set-up and control shared by the <see cref="Tween"/> and <see cref="Sequence"/> handles.</summary>
internal static class Configure
{
    internal static void Delay(TweenCore? t, float seconds)
    {
        if (t != null)
        {
            // NaN and the infinities become 0, as does -2; Math.Max alone would let NaN through.
            t.Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        }
    }

    internal static void Realtime(TweenCore? t, bool realtime)
    {
        if (t != null)
        {
            t.Realtime = realtime;
        }
    }

    internal static void AutoKill(TweenCore? t, bool autoKill)
    {
        if (t != null)
        {
            t.AutoKill = autoKill;
        }
    }

    internal static void Pause(TweenCore? t)
    {
        // A child runs on its parent's time and was set playing when inserted, so only a tween
        // without a parent is paused.
        if (t != null && t.Parent == null)
        {
            t.IsPlaying = false;
        }
    }

    internal static void Play(TweenCore? t)
    {
        if (t != null && t.Parent == null)
        {
            t.IsPlaying = true;
        }
    }

    internal static void Kill(TweenCore? t, bool complete)
    {
        if (t == null)
        {
            return;
        }

        if (complete)
        {
            // Completing has to come first, while the core is not yet killed.
            t.Complete();
        }

        t.Kill();
    }
}
