using System.Diagnostics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>
/// The window's draw phase: a frame is drawn only when its picture differs from the one on screen
/// (<see cref="ScreenSignature"/>), and once more after the last change (a drop's motion stretch is measured
/// from the frame before, so the frame after it stops still looks different). A frame not drawn is not
/// swapped either: the window keeps showing the last picture, while the loop goes on polling input and
/// stepping the game. Away from the player (unfocused) pictures are drawn at most
/// <see cref="AwayFramesPerSecond"/> times a second; a change waits for its turn, it is never lost.
/// </summary>
internal sealed class QuietFrames(RaylibDrawer drawer) : IFrameDrawer
{
    /// <summary>Pictures a second at most while the window is unfocused or minimised.</summary>
    public const int AwayFramesPerSecond = 4;

    private readonly ScreenSignature signature = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private ulong shown;
    private bool anyShown;
    private bool settling;
    private bool forced;
    private double lastDrawnAt = double.NegativeInfinity;

    /// <summary>Every frame is drawn (--redraw-all).</summary>
    public bool DrawsEveryFrame { get; init; }

    /// <summary>Whether the window is away from the player: pictures come at most a few times a second.</summary>
    public bool Away { get; set; }

    /// <summary>Frames drawn and swapped.</summary>
    public int Drawn { get; private set; }

    /// <summary>Frames whose picture was the one on screen already.</summary>
    public int Kept { get; private set; }

    /// <summary>Has the next frame drawn whatever it shows (the window came back: what it showed may be gone).</summary>
    public void ForceNext() => forced = true;

    public void Draw(Runtime runtime)
    {
        var now = signature.Of(runtime);
        var changed = !anyShown || now != shown;
        var due = DrawsEveryFrame || forced || drawer.CapturePath != null || changed || settling;
        if (!due)
        {
            Kept++;
            return;
        }

        var time = clock.Elapsed.TotalSeconds;
        if (Away && !forced && drawer.CapturePath == null && time - lastDrawnAt < 1.0 / AwayFramesPerSecond)
        {
            Kept++;
            return;
        }

        drawer.Draw(runtime);
        Drawn++;
        lastDrawnAt = time;
        settling = changed;
        shown = now;
        anyShown = true;
        forced = false;
    }
}
