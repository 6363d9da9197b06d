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
/// (the headless host from a test's script, <see cref="SetRaw"/>); the edges (pressed, released) are worked
/// out at the start of the frame, as for the pointer. A host that looks at its device between frames feeds
/// each look (<see cref="FeedDevice"/>) with the presses the device reported since the previous one: every
/// press and release is kept and played out one change per frame, so a tap whose press and release both
/// fall between two frames (or two taps in one frame) still presses and releases, once per tap.
/// </summary>
public sealed class Keyboard
{
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] raw = new bool[KeyCount];
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] up = new bool[KeyCount];

    // Per key: the device's state at its last look, and the changes (each one flips the key) not yet played out.
    private readonly bool[] lastFed = new bool[KeyCount];
    private readonly int[] pendingChanges = new int[KeyCount];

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

    /// <summary>
    /// One look at the device's key: whether it is down now and how often it was pressed since the last
    /// look (a press and its release can both come between two looks). The changes since the last look are
    /// kept in order; the key ends as the device has it.
    /// </summary>
    public void FeedDevice(Key key, bool isHeld, int presses)
    {
        var i = (int)key;
        var was = lastFed[i];

        // Each press flips the key up to down; a release comes before every press but the first of a key
        // that was up, and one more after the last when the key is up now.
        var changes = presses > 0 ? (2 * presses) + (was ? 1 : 0) - (isHeld ? 1 : 0) : (was != isHeld ? 1 : 0);
        pendingChanges[i] += changes;
        lastFed[i] = isHeld;
        raw[i] = isHeld;
    }

    /// <summary>A press and release of a key that is up (a capture's scripted key): down in the next frame, up in the one after.</summary>
    public void Tap(Key key) => pendingChanges[(int)key] += 2;

    /// <summary>Lets go of every key (the window lost focus: its releases would never arrive).</summary>
    public void ReleaseAll()
    {
        Array.Clear(raw);
        Array.Clear(lastFed);
        Array.Clear(pendingChanges);
    }

    internal void BeginFrame()
    {
        for (var i = 0; i < raw.Length; i++)
        {
            var now = raw[i];
            if (pendingChanges[i] > 0)
            {
                now = !held[i];
                pendingChanges[i]--;
            }

            down[i] = now && !held[i];
            up[i] = !now && held[i];
            held[i] = now;
        }
    }
}
