namespace Engine.Input;

/// <summary>The keys the game listens to. Hosts map their device's keys onto these.</summary>
public enum Key
{
    Escape,
    Enter,
    Space,
    R,
    H,
    L,
    F11,
    LeftAlt,
    RightAlt,
    Left,
    Right,
    Up,
    Down,
    PageUp,
    PageDown,
    Z,
    Y,
    LeftControl,
    RightControl,
    Delete,
}

/// <summary>
/// The keyboard as the game sees it this frame. Hosts feed the raw state of each key before each frame
/// (the desktop backend from its device, the headless host from a test's script); the edges (pressed,
/// released) are worked out at the start of the frame, as for the pointer.
/// </summary>
public sealed class Keyboard
{
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] raw = new bool[KeyCount];
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] up = new bool[KeyCount];

    /// <summary>Whether either Alt key is held this frame.</summary>
    public bool AltHeld => Held(Key.LeftAlt) || Held(Key.RightAlt);

    public bool ControlHeld => Held(Key.LeftControl) || Held(Key.RightControl);

    /// <summary>Pressed in this frame.</summary>
    public bool Down(Key key) => down[(int)key];

    /// <summary>Held in this frame (including the frame it was pressed).</summary>
    public bool Held(Key key) => held[(int)key];

    /// <summary>Released in this frame.</summary>
    public bool Up(Key key) => up[(int)key];

    /// <summary>Whether any key was pressed in this frame.</summary>
    public bool AnyDown
    {
        get
        {
            foreach (var d in down)
            {
                if (d)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The raw state of one key for the next frame.</summary>
    public void SetRaw(Key key, bool isHeld) => raw[(int)key] = isHeld;

    /// <summary>Lets go of every key (the window lost focus: its releases would never arrive).</summary>
    public void ReleaseAll() => Array.Clear(raw);

    internal void BeginFrame()
    {
        for (var i = 0; i < raw.Length; i++)
        {
            down[i] = raw[i] && !held[i];
            up[i] = !raw[i] && held[i];
            held[i] = raw[i];
        }
    }
}
