/*
 * Drives a draw controller by hand through DrawingRig, with no pointer or level, and follows one
 * stroke from points to a simulated body resting on a static floor.
 */
using System.Numerics;
using Tintrill.Drawing;

namespace Game.Tests.Drawing;

/// <summary>The drawing subsystem plays without the shell: a stroke becomes a body that lands.</summary>
public class DrawingAloneTest
{
    [Fact]
    public void A_stroke_fed_to_the_draw_controller_becomes_a_line_that_falls_onto_the_floor()
    {
        var rig = new DrawingRig();
        rig.Floor(top: 0);
        var line = rig.Stroke(DrawingGame.Path(new Vector2(-1, 3), new Vector2(1, 3), 0.1f));

        Assert.True(line.Rb.Simulated, "step 'release': the line is not a body");
        // The stroke is 2 units long and mass is half the length, so 1. Its 21 points give 21
        // colliders: one square for the first point and 20 segment boxes.
        Assert.Equal(1f, line.Rb.Mass, 3);
        Assert.Equal(21, line.Colliders.Count);
        Assert.True(rig.Host.RunUntil(() => line.Transform.Position2D.Y < 0.5f, 3f), "step 'fall': the line never came down");
        rig.Host.RunSeconds(1f);
        var half = DrawingContent.InkWidth * 0.5f;
        Assert.InRange(line.Transform.Position2D.Y, half - 0.03f, half + 0.03f);
    }
}
