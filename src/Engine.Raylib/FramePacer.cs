using System.Diagnostics;

namespace Engine.Raylib;

/// <summary>
/// Holds the window to at most the given frames a second. It waits by sleeping, never by
/// spinning, and polls the window's input while it waits: a press and release that both come between two
/// frames would otherwise leave nothing behind, since raylib keeps only the button's state at each poll.
/// raylib keeps what a poll brought (the close flag, the key presses) only until the next one, so the
/// poll it is handed reads all of it at once.
/// Frames are scheduled on a fixed grid, so a sleep that overshoots makes the next wait shorter instead of
/// slowing the rate; a frame that falls more than a frame behind starts a new grid at once rather than
/// rushing to catch up (or, with vsync, waiting for a grid point just past the next vblank and so
/// missing it).
/// </summary>
internal sealed class FramePacer
{
    // Input is looked at about this often while waiting.
    private const int PollMilliseconds = 1;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double next = double.NaN;

    /// <summary>Waits until the next frame is due, calling <paramref name="poll"/> at least once and then about every millisecond.</summary>
    public void WaitForNextFrame(int framesPerSecond, Action poll)
    {
        var frameSeconds = 1.0 / Math.Max(1, framesPerSecond);
        var now = clock.Elapsed.TotalSeconds;
        next = double.IsNaN(next) || now - next > frameSeconds ? now : next + frameSeconds;
        while (true)
        {
            poll();
            if (next - clock.Elapsed.TotalSeconds <= 0)
            {
                return;
            }

            Thread.Sleep(PollMilliseconds);
        }
    }
}
