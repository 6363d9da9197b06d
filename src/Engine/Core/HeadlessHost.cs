using System.Numerics;
using Engine.Input;

namespace Engine.Core;

/// <summary>
/// The game without a window: a fixed frame time, no drawing, and a script of pointer input. Tests, the
/// level verifier and the benchmarks all run the real game through it.
/// </summary>
public sealed class HeadlessHost
{
    private bool held;
    private Vector2 position;

    // The world point of the last world-space call, handed to the game as it is (see Pointer.World).
    private Vector2? world;

    public HeadlessHost(int seed = 1, float frameSeconds = 1f / 60f, int width = 540, int height = 960)
    {
        Runtime = new Runtime(seed) { ScreenWidth = width, ScreenHeight = height };
        FrameSeconds = frameSeconds;
    }

    public Runtime Runtime { get; }

    public float FrameSeconds { get; set; }

    /// <summary>Maps a world point to the screen (the game sets it from its camera), for the world-space pointer calls.</summary>
    public Func<Vector2, Vector2>? WorldToScreen { get; set; }

    public void Frame()
    {
        Runtime.Pointer.FeedDevice(held, position, world);
        Runtime.Step(FrameSeconds);
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame();
        }
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));

    /// <summary>Runs frames until the condition holds (checked before each frame); false when the limit came first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Frame();
        }

        return condition();
    }

    /// <summary>Presses the pointer at a screen point and runs one frame.</summary>
    public void Press(Vector2 screen)
    {
        held = true;
        position = screen;
        world = null;
        Frame();
    }

    /// <summary>
    /// A press and a release at a screen point that both come between two frames (a quick click, a
    /// touchpad tap), as a window's device reports them; runs one frame. The press reaches the game in
    /// that frame and the release in the next.
    /// </summary>
    public void QuickClick(Vector2 screen)
    {
        Runtime.Pointer.FeedDeviceChange(true, screen);
        Runtime.Pointer.FeedDeviceChange(false, screen);
        held = false;
        position = screen;
        world = null;
        Frame();
    }

    /// <summary>Moves the pointer (held or not) and runs one frame.</summary>
    public void Move(Vector2 screen)
    {
        position = screen;
        world = null;
        Frame();
    }

    /// <summary>Releases the pointer where it is and runs one frame.</summary>
    public void Release()
    {
        held = false;
        Frame();
    }

    /// <summary>Holds a key down from this frame on and runs one frame.</summary>
    public void KeyDown(Key key)
    {
        Runtime.Keyboard.SetRaw(key, true);
        Frame();
    }

    /// <summary>Lets a key go and runs one frame.</summary>
    public void KeyUp(Key key)
    {
        Runtime.Keyboard.SetRaw(key, false);
        Frame();
    }

    /// <summary>A quick press: one frame down, one frame up.</summary>
    public void TapKey(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>Turns the mouse wheel (positive is up) and runs one frame.</summary>
    public void Scroll(float notches)
    {
        Runtime.Pointer.AddScroll(notches);
        Frame();
    }

    /// <summary>Press at the first point, one frame per later point, release at the last.</summary>
    public void Drag(IReadOnlyList<Vector2> screenPoints)
    {
        if (screenPoints.Count == 0)
        {
            return;
        }

        Press(screenPoints[0]);
        for (var i = 1; i < screenPoints.Count; i++)
        {
            Move(screenPoints[i]);
        }

        Release();
    }

    /// <summary>Presses at a world point: the game reads the point itself (<see cref="Pointer.World"/>), and the screen point the camera maps it to.</summary>
    public void PressWorld(Vector2 at)
    {
        held = true;
        PlaceWorld(at);
    }

    public void MoveWorld(Vector2 at) => PlaceWorld(at);

    public void DragWorld(IReadOnlyList<Vector2> worldPoints)
    {
        if (worldPoints.Count == 0)
        {
            return;
        }

        PressWorld(worldPoints[0]);
        for (var i = 1; i < worldPoints.Count; i++)
        {
            MoveWorld(worldPoints[i]);
        }

        Release();
    }

    /// <summary>Closes the game as the window would: pause (true), then done.</summary>
    public void Close() => Runtime.SetApplicationPause(true);

    private void PlaceWorld(Vector2 at)
    {
        position = WorldToScreen?.Invoke(at) ?? throw new InvalidOperationException("no WorldToScreen mapping is set on the headless host");
        world = at;
        Frame();
    }
}
