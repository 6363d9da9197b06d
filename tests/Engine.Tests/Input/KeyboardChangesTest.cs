using Engine.Core;
using Engine.Input;

namespace Engine.Tests.Input;

/// <summary>What a host sees of a key at its looks between frames (the state, the presses counted) reaches the game as every press and release, one change per frame.</summary>
public class KeyboardChangesTest
{
    private static string Edges(Keyboard keys) =>
        (keys.Down(Key.Escape) ? "D" : "") + (keys.Held(Key.Escape) ? "H" : "") + (keys.Up(Key.Escape) ? "U" : "") is { Length: > 0 } s ? s : "-";

    /// <param name="looks">Looks between two frames, "|" between frames; each look is the key's state (up, down) and the presses counted since the previous look.</param>
    [Theory]
    [InlineData("up1", "DH U -")]                      // a tap within one look
    [InlineData("up1 up1", "DH U DH U -")]             // two taps within one frame
    [InlineData("up1|up1", "DH U DH U -")]             // taps in neighbouring frames stay two
    [InlineData("down1", "DH H H")]                    // pressed and held
    [InlineData("down1|down0|up0", "DH H U -")]        // held over frames, then let go
    [InlineData("down1|down1", "DH U DH H")]           // released and pressed again within one look
    [InlineData("down0", "DH H")]                      // down with no press counted (a full queue): still down
    public void Every_press_and_release_the_looks_saw_is_played_out_in_order(string looks, string frames)
    {
        var host = new HeadlessHost();
        var keys = host.Runtime.Keyboard;
        var perFrame = looks.Split('|');
        var seen = new List<string>();
        for (var i = 0; i < frames.Split(' ').Length; i++)
        {
            foreach (var look in i < perFrame.Length ? perFrame[i].Split(' ') : [])
            {
                keys.FeedDevice(Key.Escape, look.StartsWith("down", StringComparison.Ordinal), look[^1] - '0');
            }

            host.Runtime.Step(host.FrameSeconds);
            seen.Add(Edges(keys));
        }

        Assert.Equal(frames, string.Join(' ', seen));
    }

    [Fact]
    public void Losing_focus_lets_go_of_a_key_and_drops_the_changes_not_yet_played()
    {
        var host = new HeadlessHost();
        var keys = host.Runtime.Keyboard;
        keys.FeedDevice(Key.Escape, false, 3);
        host.Frame();
        Assert.Equal("DH", Edges(keys));
        keys.ReleaseAll();
        host.Frame();
        Assert.Equal("U", Edges(keys));
        host.Frame();
        Assert.Equal("-", Edges(keys));
    }
}
