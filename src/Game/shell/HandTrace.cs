using System.Numerics;

namespace Tintrill.Shell;

/// <summary>
/// Strokes traced by hand, as a timeline of the pointer: it rests over the first point, presses and holds
/// still a moment, moves along the stroke at a steady pace no faster than a player's hand, holds at the
/// end, lets go, and rests before the next stroke. The headless player and the "autoplay" scene both ask
/// it where the pointer is at a given time, so a level plays the same at any frame rate.
/// </summary>
public sealed class HandTrace
{
    /// <summary>How fast the pencil moves along a stroke, in world units per second.</summary>
    public const float Speed = 5f;

    /// <summary>Before the first press: the hand comes to the first point.</summary>
    public const float LeadSeconds = 0.2f;

    /// <summary>Held still after pressing, before the pencil moves.</summary>
    public const float PressSeconds = 0.1f;

    /// <summary>Held still at the end of a stroke, before letting go.</summary>
    public const float ReleaseSeconds = 0.05f;

    /// <summary>Released between two strokes.</summary>
    public const float PauseSeconds = 0.35f;

    private readonly List<Segment> segments = [];

    /// <summary>
    /// A plan of <paramref name="strokes"/> at <paramref name="speed"/> units a second, released
    /// <paramref name="pauseSeconds"/> between two strokes.
    /// </summary>
    public HandTrace(IReadOnlyList<Vector2[]> strokes, float speed = Speed, float pauseSeconds = PauseSeconds)
    {
        var t = LeadSeconds;
        var first = true;
        foreach (var stroke in strokes)
        {
            if (stroke.Length == 0)
            {
                continue;
            }

            if (!first)
            {
                t += pauseSeconds;
            }

            first = false;
            var start = t;
            var from = segments.Count == 0 ? stroke[0] : segments[^1].To;
            segments.Add(new Segment(start - (segments.Count == 0 ? LeadSeconds : pauseSeconds), start, false, from, stroke[0]));
            t += PressSeconds;
            segments.Add(new Segment(start, t, true, stroke[0], stroke[0]));
            for (var i = 1; i < stroke.Length; i++)
            {
                var seconds = Vector2.Distance(stroke[i - 1], stroke[i]) / speed;
                segments.Add(new Segment(t, t + seconds, true, stroke[i - 1], stroke[i]));
                t += seconds;
            }

            segments.Add(new Segment(t, t + ReleaseSeconds, true, stroke[^1], stroke[^1]));
            t += ReleaseSeconds;
        }

        Duration = segments.Count == 0 ? 0 : t;
    }

    /// <summary>When the last stroke is let go; from then on the pointer stays released.</summary>
    public float Duration { get; }

    /// <summary>Where the pointer is at <paramref name="seconds"/> after the plan starts and whether it is pressed.</summary>
    public (bool Held, Vector2 World) At(float seconds)
    {
        if (segments.Count == 0)
        {
            return (false, Vector2.Zero);
        }

        if (seconds >= Duration)
        {
            return (false, segments[^1].To);
        }

        foreach (var s in segments)
        {
            if (seconds < s.End)
            {
                var span = s.End - s.Start;
                var k = span > 0 ? Math.Clamp((seconds - s.Start) / span, 0f, 1f) : 1f;
                return (s.Held, Vector2.Lerp(s.From, s.To, k));
            }
        }

        return (false, segments[^1].To);
    }

    private readonly record struct Segment(float Start, float End, bool Held, Vector2 From, Vector2 To);
}
