namespace Engine.Raylib;

/// <summary>The pieces of a frame's drawing that <see cref="DrawProfile"/> tells apart.</summary>
public enum DrawSection
{
    /// <summary>Beginning the frame, clearing, choosing and binding targets, the sky camera's fill.</summary>
    Setup,

    /// <summary>Building the world passes' triangles on screen (sprites, lines, shapes, particles).</summary>
    World,

    /// <summary>Building the drops' soft picture in the liquid's off-screen target.</summary>
    LiquidTarget,

    /// <summary>Drawing the liquid's picture through the threshold shader.</summary>
    LiquidComposite,

    /// <summary>Drawing anew the pictures of runs of renderers that keep still.</summary>
    StillPictures,

    /// <summary>Uploading and drawing the world batch (its flushes).</summary>
    BatchFlush,

    /// <summary>The canvases' images and their layout walk, text aside.</summary>
    Canvases,

    /// <summary>Drawing text, outlines included, world and canvas alike.</summary>
    Text,

    /// <summary>raylib's own pending batch drawn at the end of the frame.</summary>
    FinalFlush,
}

/// <summary>
/// Where a frame's drawing spends the main thread's time, section by section (each moment counted in one
/// section only). Off unless the render benchmark sets it on the drawer: the clock is the caller's, so that
/// it can count the thread's own CPU time.
/// </summary>
public sealed class DrawProfile(Func<long> clock)
{
    private static readonly int SectionCount = Enum.GetValues<DrawSection>().Length;

    private readonly long[] totals = new long[SectionCount];
    private DrawSection current;
    private long since;

    /// <summary>Clock ticks summed per section since the last <see cref="Reset"/>.</summary>
    public long this[DrawSection section] => totals[(int)section];

    /// <summary>Frames begun since the last reset.</summary>
    public int Frames { get; private set; }

    public void Reset()
    {
        Array.Clear(totals);
        Frames = 0;
    }

    /// <summary>Starts a frame in <see cref="DrawSection.Setup"/>.</summary>
    public void BeginFrame()
    {
        Frames++;
        current = DrawSection.Setup;
        since = clock();
    }

    /// <summary>Moves the clock to <paramref name="section"/> and answers the one it left, for a nested part to go back to.</summary>
    public DrawSection Enter(DrawSection section)
    {
        var now = clock();
        totals[(int)current] += now - since;
        since = now;
        var left = current;
        current = section;
        return left;
    }

    /// <summary>Ends the frame: the time since the last change goes to the section in force.</summary>
    public void EndFrame() => Enter(DrawSection.Setup);
}
