/*
 * Feeds presses and releases to the pointer of a headless host and compares what the game sees in
 * each frame. Changes wait in order and one is played per step, so a click shorter than a frame
 * still gives a press and then a release. The last test follows the world point a script may set
 * beside the screen position.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Input;

/// <summary>Presses and releases that a device reports between frames reach the game one per frame, in order.</summary>
public class PointerChangesTest
{
    /// <summary>
    /// A frame with a press reads "DH", since the pointer already counts as held in it; a frame
    /// with the release reads "U" and a frame at rest "-".
    /// </summary>
    private static string Edges(HeadlessHost host)
    {
        var p = host.Runtime.Pointer;
        return (p.Down ? "D" : "") + (p.Held ? "H" : "") + (p.Up ? "U" : "") is { Length: > 0 } s ? s : "-";
    }

    [Fact]
    public void A_press_and_release_within_one_frame_press_in_that_frame_and_release_in_the_next()
    {
        var host = new HeadlessHost();
        var at = new Vector2(100, 200);
        // QuickClick plays a frame itself, so the press is visible at once and the release waits
        // for the next frame.
        host.QuickClick(at);
        Assert.Equal("DH", Edges(host));
        Assert.Equal(at, host.Runtime.Pointer.Position);
        host.Frame();
        Assert.Equal("U", Edges(host));
        host.Frame();
        Assert.Equal("-", Edges(host));
    }

    [Theory]
    [InlineData("press", "DH H H")]
    [InlineData("press release", "DH U -")]
    [InlineData("press release press", "DH U DH")]
    [InlineData("press release press release", "DH U DH U")]
    public void Changes_between_frames_are_played_out_in_order_then_the_device_state_holds(string changes, string frames)
    {
        var host = new HeadlessHost();
        var pointer = host.Runtime.Pointer;
        var held = false;
        foreach (var change in changes.Split(' '))
        {
            // Ends as the state after the last change, which is what the device goes on reporting
            // below.
            held = change == "press";
            pointer.FeedDeviceChange(held, new Vector2(5, 5));
        }

        var seen = new List<string>();
        for (var i = 0; i < frames.Split(' ').Length; i++)
        {
            // The state is reported before each step, as a polling host would. For "press release"
            // it already says up in the first frame, yet the waiting press must still be played
            // first.
            pointer.FeedDevice(held, new Vector2(5, 5));
            host.Runtime.Step(host.FrameSeconds);
            seen.Add(Edges(host));
        }

        Assert.Equal(frames, string.Join(' ', seen));
    }

    [Fact]
    public void A_scripted_pointer_ignores_the_device_changes()
    {
        var host = new HeadlessHost();
        host.Runtime.Pointer.ScriptedInput = true;
        host.QuickClick(new Vector2(1, 1));
        // Had the click been taken, its release would show as "U" in this second frame.
        host.Frame();
        Assert.Equal("-", Edges(host));
    }

    [Fact]
    public void A_world_point_of_a_script_reaches_the_game_as_it_is_and_a_screen_point_or_a_device_change_clears_it()
    {
        // An offset and a scale make the two points differ: (0.1, -2.7) lands on screen at (4,
        // -23).
        var host = new HeadlessHost { WorldToScreen = w => (w * 10f) + new Vector2(3, 4) };
        var pointer = host.Runtime.Pointer;
        var at = new Vector2(0.1f, -2.7f);
        host.PressWorld(at);
        Assert.Equal((at, (at * 10f) + new Vector2(3, 4)), (pointer.World!.Value, pointer.Position));
        host.Release();
        Assert.Equal(at, pointer.World);

        host.Move(new Vector2(50, 50));
        Assert.Null(pointer.World);
        // Sets the world point again, so that the null below can only come from the device's
        // click.
        host.MoveWorld(at);
        host.QuickClick(new Vector2(7, 7));
        Assert.Null(pointer.World);
    }
}
