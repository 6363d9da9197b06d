/*
 * Checks the runtime's basic parts: transform hierarchy, component search, fixed time step and
 * seeded random numbers. The transform and component tests need only a bare Runtime, while the
 * time test drives a HeadlessHost, whose FrameSeconds sets how much time each frame adds.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

public class TransformTest
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, actual {actual}");

    [Fact]
    public void World_placement_follows_the_parent_and_reparenting_keeps_or_drops_it()
    {
        var runtime = new Runtime();
        var parent = runtime.CreateEntity("parent").Transform;
        parent.LocalPosition = new Vector3(2, 1, 0);
        parent.LocalEulerZ = 90;
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = runtime.CreateEntity("child", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        // The parent's scale, rotation and position apply in that order: (1,0,0) doubles to
        // (2,0,0), turns by 90 degrees to (0,2,0) and moves by (2,1,0) to (2,3,0).
        Near(new Vector3(2, 3, 0), child.Position);
        Assert.Equal(90, child.EulerZ, 3);

        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(2, 3, 0), child.Position);
        // With no parent left, the child's own scale must take over the parent's for its size in
        // the world to stay.
        Near(new Vector3(2, 2, 1), child.LocalScale);

        child.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(2, 3, 0), child.LocalPosition);
        // The local position stays (2,3,0) and is placed by the parent anew: scaled (4,6,0),
        // turned (-6,4,0), moved (-4,5,0).
        Near(new Vector3(-4, 5, 0), child.Position);
        child.Position = new Vector3(0, 0, 0);
        Near(Vector3.Zero, child.Position);
    }

    [Fact]
    public void Sibling_order_and_change_stamps()
    {
        var runtime = new Runtime();
        var parent = runtime.CreateEntity("p").Transform;
        var a = runtime.CreateEntity("a", parent).Transform;
        var b = runtime.CreateEntity("b", parent).Transform;
        b.SetAsFirstSibling();
        Assert.Same(b, parent.GetChild(0));
        Assert.Equal(1, a.SiblingIndex);

        var stamp = a.ChangeStamp;
        parent.LocalPosition = Vector3.UnitX;
        // Only the parent moved, yet the child's stamp rises, because its world placement changed
        // too.
        Assert.True(a.ChangeStamp > stamp);
        // Putting a parent under its own child would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(a));
    }

    [Fact]
    public void Components_are_found_on_children_and_parents()
    {
        var runtime = new Runtime();
        var root = runtime.CreateEntity("root");
        var mid = runtime.CreateEntity("mid", root.Transform);
        var leaf = runtime.CreateEntity("leaf", mid.Transform);
        var rec = leaf.AddComponent<Recorder>();
        Assert.Same(rec, root.GetComponentInChildren<Recorder>());
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(rec, root.GetComponentInChildren<Recorder>(includeInactive: true));
        // Transform is reached through the entity's property; this search does not find it.
        Assert.Null(leaf.GetComponentInParent<Transform>());
        var top = root.AddComponent<Recorder>();
        // The upward search starts at the leaf itself, so its own component wins over the root's.
        // It also works while mid is inactive.
        Assert.Same(rec, leaf.GetComponentInParent<Recorder>());
        runtime.DestroyImmediate(rec);
        Assert.Same(top, leaf.GetComponentInParent<Recorder>());
    }

    [Fact]
    public void The_fixed_step_runs_once_per_frame_at_60_and_is_capped_after_a_hitch()
    {
        var host = new HeadlessHost();
        host.RunFrames(60);
        Assert.Equal(60, host.Runtime.Time.FixedStepCount);
        host.FrameSeconds = 2f;
        host.Frame();
        // Two seconds would call for 120 steps at 60 per second; the cap cuts that short.
        Assert.Equal(60 + host.Runtime.Time.MaxFixedStepsPerFrame, host.Runtime.Time.FixedStepCount);
        host.FrameSeconds = 1f / 30f;
        var before = host.Runtime.Time.FixedStepCount;
        host.Frame();
        // Exactly two steps for 1/30 s: the time lost to the cap is not caught up later.
        Assert.Equal(before + 2, host.Runtime.Time.FixedStepCount);
    }

    [Fact]
    public void The_seeded_random_generator_repeats()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (var i = 0; i < 100; i++)
        {
            var v = a.Range(-1f, 1f);
            Assert.Equal(v, b.Range(-1f, 1f));
            Assert.InRange(v, -1f, 1f);
            // The integer range excludes its upper bound, so 7 is never drawn.
            Assert.InRange(a.Range(3, 7), 3, 6);
            // Draws from b as well to keep both generators at the same place in their sequence;
            // otherwise the next round's comparison would fail.
            b.Range(3, 7);
        }
    }
}
