using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The primary pointer (mouse or first touch) as the game sees it this frame. Hosts feed the raw state
/// before each frame; the edges (pressed, released) are worked out at the start of the frame.
/// </summary>
public sealed class Pointer
{
    private bool rawHeld;
    private Vector2 rawPosition;

    /// <summary>Pressed in this frame.</summary>
    public bool Down { get; private set; }

    /// <summary>Held in this frame (including the frame it was pressed).</summary>
    public bool Held { get; private set; }

    /// <summary>Released in this frame.</summary>
    public bool Up { get; private set; }

    /// <summary>Screen position in pixels, origin at the top left.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Whether more than one touch is tracked; the desktop always has one pointer.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>When set, a script drives the pointer (a demo play) and hosts leave the raw state alone.</summary>
    public bool ScriptedInput { get; set; }

    /// <summary>The raw state for the next frame (a script's or the device's); applied at the next frame.</summary>
    public void SetRaw(bool held, Vector2 position)
    {
        rawHeld = held;
        rawPosition = position;
    }

    /// <summary>What the host reads from its device (mouse button, cursor); ignored while a script drives the pointer.</summary>
    public void FeedDevice(bool held, Vector2 position)
    {
        if (!ScriptedInput)
        {
            SetRaw(held, position);
        }
    }

    internal void BeginFrame()
    {
        Down = rawHeld && !Held;
        Up = !rawHeld && Held;
        Held = rawHeld;
        Position = rawPosition;
    }
}
