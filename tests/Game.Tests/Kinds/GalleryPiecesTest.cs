/*
 * Loads the pieces gallery into a headless runtime, lets it simulate for some seconds and then
 * inspects the objects found in it. A piece's cell is found by looking up its kind's tool text
 * among the gallery's labels, and positions are tested against that cell's rectangle. One test
 * follows the drops of the filter cell; the other checks the remaining pieces and compares where
 * the loose bodies began with where they ended.
 */
using System.Numerics;
using Engine.Core;
using Tessel;
using Tintrill.Content;
using Tintrill.Items;
using Tintrill.Kinds;
using Tintrill.Water;

namespace Game.Tests.Kinds;

/// <summary>The pieces gallery: every piece in a cell of its own, at work, none leaving its cell.</summary>
public class GalleryPiecesTest
{
    /// <summary>
    /// The callback runs after the scene is loaded and before any time is simulated, so it sees the
    /// pieces at their starting places.
    /// </summary>
    private static HeadlessHost Run(float seconds, Action<Runtime>? atStart = null)
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        Assert.NotNull(host.Runtime.Scenes.LoadSceneAdditive(PiecesGallery.Name));
        atStart?.Invoke(host.Runtime);
        host.RunSeconds(seconds);
        return host;
    }

    /// <summary>
    /// Gives the index of the first cell holding the point, or -1 when it lies in none.
    /// </summary>
    private static int CellOf(Vector2 at) => Enumerable.Range(0, PiecesGallery.Labels.Count).FirstOrDefault(c => InCell(at, c), -1);

    /// <summary>
    /// The bounds are strict, so a point exactly on an edge is outside. In a cell 4 wide, an offset
    /// of 1.9 from the centre is inside and 2.0 is not.
    /// </summary>
    private static bool InCell(Vector2 at, int cell)
    {
        var d = at - PiecesGallery.CellCentre(cell);
        var half = PiecesGallery.CellSize / 2f;
        return MathF.Abs(d.X) < half.X && MathF.Abs(d.Y) < half.Y;
    }

    [Fact]
    public void The_filter_cells_drops_go_round_through_the_filter_and_the_rings_and_come_out_green()
    {
        var host = Run(8f);
        var filter = host.Runtime.FindObjectOfType<FilterItem>()!;
        var cell = PiecesGallery.Labels.ToList().IndexOf(ItemKinds.Filter.ToolText);
        var rings = host.Runtime.FindObjectsOfType<PortalItem>().Where(r => InCell(r.Transform.Position2D, cell)).ToList();
        // Only active drops directly under the pipes' water container count; the cell test then
        // leaves out water of the other pieces.
        var drops = host.Runtime.FindObjectsOfType<WaterDrop>().Where(d => d.Entity.ActiveInHierarchy && d.Entity.Transform.Parent == PipeMix.WaterContainer && InCell(d.Transform.Position2D, cell)).ToList();
        var green = WaterContext.GetPalette(host.Runtime)!.GetColorDataIndexFromName(Palette.Green);
        Assert.True(InCell(filter.Transform.Position2D, cell));
        // An exact count, so a drop that was lost or strayed out of the cell fails here before the
        // column check.
        Assert.Equal(PiecesGallery.FilterDrops, drops.Count);
        Assert.All(drops, d => Assert.True(MathF.Abs(d.Transform.Position2D.X - filter.Transform.Position2D.X) < 0.6f, $"a drop at {d.Transform.Position2D} left the column; sent {string.Join(",", rings.Select(r => r.Sent))}"));
        Assert.All(drops, d => Assert.Equal(green, d.ColorIndex));
        // The total over the cell's rings shows that drops really travelled, which their place and
        // colour at the end would not prove.
        Assert.True(rings.Sum(r => r.Sent) > 8, $"the rings sent {rings.Sum(r => r.Sent)} drops");
    }

    [Fact]
    public void Every_piece_is_at_work_in_its_own_cell_and_nothing_solid_leaves_it()
    {
        // Maps each ball and crate to its starting cell, filled by the callback before the
        // simulation runs.
        var started = new Dictionary<Item, int>();
        var host = Run(5f, r =>
        {
            foreach (var i in r.FindObjectsOfType<Item>().Where(i => i is BallItem or CrateItem))
            {
                started[i] = CellOf(i.Transform.Position2D);
            }
        });
        var runtime = host.Runtime;

        // Every kind of level piece is there, each in the cell its label names (the surfaces on blocks aside).
        foreach (var (kind, type) in (ValueTuple<ItemKind, Type>[])[(ItemKinds.Seesaw, typeof(SeesawItem)), (ItemKinds.Wheel, typeof(WheelItem)), (ItemKinds.Platform, typeof(PlatformItem)), (ItemKinds.Gate, typeof(GateItem)), (ItemKinds.Fan, typeof(FanItem)), (ItemKinds.Sponge, typeof(SpongeItem)), (ItemKinds.Drain, typeof(DrainItem))])
        {
            var cell = PiecesGallery.Labels.ToList().IndexOf(kind.ToolText);
            Assert.True(cell >= 0, $"no cell for {kind.Name}");
            // Position and type must match on the same item; a piece of the right type in another
            // cell does not satisfy this.
            Assert.Contains(runtime.FindObjectsOfType<Item>(), i => type.IsInstanceOfType(i) && InCell(i.Transform.Position2D, cell));
        }

        // Compared to one decimal, so a tilt of 0.04 counts as level and fails.
        Assert.NotEqual(0f, runtime.FindObjectOfType<SeesawItem>()!.Angle, 1);
        // The absolute value lets the wheel turn either way.
        Assert.True(MathF.Abs(runtime.FindObjectOfType<WheelItem>()!.Wheel!.Rotation) > 90f, "the driven wheel hardly turned");
        Assert.True(runtime.FindObjectOfType<GateItem>()!.IsSwitchedOn, "the ball on the plate did not open the gate");
        Assert.True(runtime.FindObjectOfType<SpongeItem>()!.Soaked > 10, "the sponge soaked next to nothing");
        Assert.All(runtime.FindObjectsOfType<DrainItem>(), d => Assert.True(d.Taken > 5, $"a drain took {d.Taken} drops"));
        // The payload says the pipe began closed, so being switched on now means that something
        // opened it during the run.
        Assert.Contains(runtime.FindObjectsOfType<PipeMix>(), p => p.Payload.Closed && p.IsSwitchedOn);
        Assert.Contains(runtime.FindObjectsOfType<SwitchItem>(), s => s.IsBucket && s.IsTripped);

        // Loose bodies stay in the cells they started in: nothing falls into a neighbour's.
        Assert.Equal(9, started.Count);
        // The start must be a real cell: a body that began and ended outside them all would give
        // -1 both times and otherwise pass.
        Assert.All(started, p => Assert.True(p.Value >= 0 && CellOf(p.Key.Transform.Position2D) == p.Value, $"{p.Key.Entity.Name} of cell {p.Value} is at {p.Key.Transform.Position2D}"));
    }
}
