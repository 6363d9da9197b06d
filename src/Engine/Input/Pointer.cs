using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The primary pointer (mouse or first touch) as the game sees it this frame. Hosts feed the raw state
/// before each frame; the edges (pressed, released) are worked out at the start of the frame. A host that
/// sees presses and releases between frames feeds each of them as well (<see cref="FeedDeviceChange"/>):
/// they are kept in order and played out one per frame, so a click whose press and release fall into the
/// same frame still presses in one frame and releases in the next, instead of vanishing.
/// </summary>
public sealed class Pointer
{
    /// <summary>Changes kept between frames; more than this many in one frame (nobody clicks that fast) drops the oldest.</summary>
    public const int MaxPendingChanges = 16;

    // A ring of pending changes, preallocated so that feeding input allocates nothing.
    private readonly (bool Held, Vector2 Position)[] pending = new (bool, Vector2)[MaxPendingChanges];
    private int pendingStart;
    private int pendingCount;
    private bool lastFedHeld;
    private bool rawHeld;
    private Vector2 rawPosition;
    private Vector2? rawWorld;
    private float rawScroll;

    /// <summary>Pressed in this frame.</summary>
    public bool Down { get; private set; }

    /// <summary>Held in this frame (including the frame it was pressed).</summary>
    public bool Held { get; private set; }

    /// <summary>Released in this frame.</summary>
    public bool Up { get; private set; }

    /// <summary>Screen position in pixels, origin at the top left.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>
    /// The world point a script placed the pointer at this frame (a traced stroke), or null when the
    /// position came from a device or a screen point. A world point is the script's own: taken through
    /// the screen, its last bits would depend on the window's size and the camera's fit.
    /// </summary>
    public Vector2? World { get; private set; }

    /// <summary>The wheel's turn in this frame: positive away from the player (up), in notches.</summary>
    public float Scroll { get; private set; }

    /// <summary>Whether more than one touch is tracked; the desktop always has one pointer.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>When set, a script drives the pointer (a demo play) and hosts leave the raw state alone.</summary>
    public bool ScriptedInput { get; set; }

    /// <summary>The raw state for the next frame (a script's or the device's); applied at the next frame.</summary>
    public void SetRaw(bool held, Vector2 position)
    {
        rawHeld = held;
        rawPosition = position;
        rawWorld = null;
    }

    /// <summary>The raw state for the next frame, placed by a script at a world point; <paramref name="position"/> is that point on the screen.</summary>
    public void SetRaw(bool held, Vector2 position, Vector2 world)
    {
        SetRaw(held, position);
        rawWorld = world;
    }

    /// <summary>Adds a turn of the wheel for the next frame (a script's or the device's).</summary>
    public void AddScroll(float notches)
    {
        if (float.IsFinite(notches))
        {
            rawScroll += notches;
        }
    }

    /// <summary>
    /// What the host reads from its device (mouse button, cursor), or what a headless host's script placed
    /// at a world point (<paramref name="world"/>); ignored while a script drives the pointer.
    /// </summary>
    public void FeedDevice(bool held, Vector2 position, Vector2? world = null)
    {
        if (ScriptedInput)
        {
            return;
        }

        if (pendingCount > 0 && held != lastFedHeld)
        {
            // The state now differs from the last change kept: it is one more change, after those.
            Keep(held, position);
        }

        lastFedHeld = pendingCount > 0 ? lastFedHeld : held;
        SetRaw(held, position);
        rawWorld = world;
    }

    /// <summary>A press (true) or release (false) the device reported since the last frame, in the order it came.</summary>
    public void FeedDeviceChange(bool held, Vector2 position)
    {
        if (!ScriptedInput && held != lastFedHeld)
        {
            Keep(held, position);
        }
    }

    internal void BeginFrame()
    {
        var held = rawHeld;
        var position = rawPosition;
        var world = rawWorld;
        if (pendingCount > 0)
        {
            (held, position) = pending[pendingStart];
            world = null;
            pendingStart = (pendingStart + 1) % MaxPendingChanges;
            pendingCount--;
        }

        Down = held && !Held;
        Up = !held && Held;
        Held = held;
        Position = position;
        World = world;
        Scroll = rawScroll;
        rawScroll = 0f;
    }

    private void Keep(bool held, Vector2 position)
    {
        if (pendingCount == MaxPendingChanges)
        {
            pendingStart = (pendingStart + 1) % MaxPendingChanges;
            pendingCount--;
        }

        pending[(pendingStart + pendingCount) % MaxPendingChanges] = (held, position);
        pendingCount++;
        lastFedHeld = held;
    }
}
