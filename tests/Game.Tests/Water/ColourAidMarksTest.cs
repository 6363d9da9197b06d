/*
 * Plays level 1 with its real data and follows the colour-blind aid through being off, on and off
 * again. With the aid on and water pouring, it counts the pipes, the cups and the drops that
 * should carry a mark, and compares the total with what ColourAidMarks shows. It then checks where
 * each pipe's mark sits relative to the cap. The class joins the "SecurePrefs" collection and
 * resets those preferences after the test, since they are state shared with other tests.
 */
using System.Numerics;
using Engine.Core;
using Tintrill.Progress;
using Tintrill.Shell;
using Tintrill.Water;

namespace Game.Tests.Water;

/// <summary>The colour-blind aid's marks in a real level: one on every pipe and cup, one on every ninth drop, none when it is off.</summary>
[Collection("SecurePrefs")]
public sealed class ColourAidMarksTest : IDisposable
{
    private static readonly string Data = RepoPaths.Data;

    public void Dispose() => SecurePrefs.ResetForTests();

    [Fact]
    public void The_marks_follow_the_pipes_cups_and_some_drops_while_the_aid_is_on_and_go_when_it_is_off()
    {
        var player = new LevelPlayer(dataFolder: Data);
        // The test goes on only if Start returns null; Flow and the marks are read after it
        // because they belong to the started level.
        Assert.Null(player.Start(1));
        var flow = player.Flow!;
        var marks = player.Runtime.FindObjectOfType<ColourAidMarks>()!;
        Assert.NotNull(marks);

        player.Host.Frame();
        Assert.Equal(0, marks.ShownCount);

        WaterContext.SetColourAid(player.Runtime, true);
        flow.StartSimulation();
        player.Host.RunSeconds(1.5f);
        var drops = 0;
        foreach (var child in Tintrill.Items.PipeMix.WaterContainer!.Children)
        {
            // Only active drops count, and of those only the ones whose serial number is a
            // multiple of DropStride.
            if (child.Entity.ActiveSelf && child.Entity.GetComponent<WaterDrop>() is { } drop && drop.Serial % ColourAidMarks.DropStride == 0)
            {
                drops++;
            }
        }

        Assert.True(drops > 0, "some water has poured");
        // The number of marks is capped at MaxMarks, so once pipes, cups and chosen drops exceed
        // it the surplus gets none.
        var expected = Math.Min(ColourAidMarks.MaxMarks, flow.PipeMixes.Count + flow.Glasses.Count + drops);
        Assert.Equal(expected, marks.ShownCount);
        for (var i = 0; i < marks.Marks.Count; i++)
        {
            // The shown marks fill the front of the list and the rest are inactive, so ShownCount
            // also tells where the active ones end.
            Assert.Equal(i < marks.ShownCount, marks.Marks[i].Entity.ActiveSelf);
        }

        // A pipe's mark sits beside its cap, never over it: the cap's tint is the nozzle's colour.
        foreach (var pipe in flow.PipeMixes)
        {
            var cap = pipe.SpriteRendererCap!;
            // Single fails both when no shown mark lies at the place beside the cap and when two
            // do.
            var mark = marks.Marks.Take(marks.ShownCount).Single(m => Vector3.Distance(m.Transform.Position, ColourAidMarks.BesideCap(pipe)) < 1e-4f);
            var local = cap.Transform.InverseTransformPoint(mark.Transform.Position);
            // The distance between the centres less half of both widths is the gap between the
            // edges. With widths of 1 and 0.4 and centres 0.8 apart the gap is 0.1; a negative
            // result means overlap on this axis. Two boxes are clear of each other as soon as one
            // axis has a gap.
            var apartX = MathF.Abs(local.X) - ((cap.Size.X + mark.Size.X) / 2);
            var apartY = MathF.Abs(local.Y) - ((cap.Size.Y + mark.Size.Y) / 2);
            Assert.True(apartX > 0 || apartY > 0, $"the mark at {local} covers the cap");
            Assert.True(MathF.Abs(local.Y) < cap.Size.Y, "the mark is level with the cap");
        }

        WaterContext.SetColourAid(player.Runtime, false);
        player.Host.Frame();
        Assert.Equal(0, marks.ShownCount);
        Assert.All(marks.Marks, m => Assert.False(m.Entity.ActiveSelf));
    }
}
