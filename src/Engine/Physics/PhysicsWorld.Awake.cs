using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Engine.Physics;

// Awake bodies: the per-step passes (forces, write-back, sleep) look only at bodies that may be awake, and
// the solver is not stepped at all while nothing can move. A bit per place in the body list marks every
// body that may be awake: each one awake at the last step and each one woken since. Wakes come from
// three places, and each notes its bodies: our own calls (a body added, moved by hand, given a velocity
// or force, switched on, or touching what was moved, removed or refiltered), the solver's pair search
// (it wakes both bodies of a new pair; the broad phase tells us) and the solver's step (every body of an
// island it solved has its proxies moved, which the broad phase tells us too; a touching contact that is
// destroyed wakes both bodies, which its end contact tells us). A bit is cleared once its body is seen
// asleep (or static) and its settling is done with.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Off: every step walks every body and always steps the solver, as before sleeping bodies were
    /// skipped. The same world moves the same way either way; for benchmarks and tests that compare.
    /// </summary>
    internal bool SkipWhileAsleep = true;

    private ulong[] activeBits = new ulong[1];

    /// <summary>The step length the solver last stepped with: its warm start scales by the ratio to it.</summary>
    private float lastSolvedDelta = float.NaN;

    /// <summary>A fixture's filter changed since the solver last stepped: its contacts wait to be judged anew.</summary>
    private bool filtersChanged;

    private bool solverSkipped;

    /// <summary>Whether the last step left the solver out because nothing could move in it (for tests and benchmarks).</summary>
    public bool LastStepSkippedSolver => solverSkipped;

    internal void NoteAwake(RigidBody rb)
    {
        var i = rb.WorldIndex;
        if (i >= 0)
        {
            activeBits[i >> 6] |= 1UL << i;
        }
    }

    /// <summary>A solver body that may have woken (static bodies of lone colliders carry no rigid body and are left out).</summary>
    internal void NoteAwake(AetherBody body)
    {
        if (body.Tag is RigidBody rb)
        {
            NoteAwake(rb);
        }
    }

    /// <summary>For tests: bodies awake now that no bit marks. Empty while every wake is noted.</summary>
    internal List<RigidBody> AwakeButUnnoted()
    {
        var missing = new List<RigidBody>();
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (((rb.Body.BodyType != AetherBodyType.Static && rb.Body.Awake) || rb.WasAwake) && !IsNoted(i))
            {
                missing.Add(rb);
            }
        }

        return missing;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")]
    private static extern ref bool WorldHasNewFixture(World world);

    private bool IsNoted(int i) => (activeBits[i >> 6] & (1UL << i)) != 0;

    private void ClearNoted(int i) => activeBits[i >> 6] &= ~(1UL << i);

    /// <summary>The places in the body list whose bits are set, in list order (the order every pass walked before).</summary>
    private NotedIndices Noted() => new(activeBits, (bodies.Count + 63) >> 6);

    private void EnsureNoteCapacity(int count)
    {
        var words = (count + 63) >> 6;
        if (words > activeBits.Length)
        {
            Array.Resize(ref activeBits, Math.Max(words, activeBits.Length * 2));
        }
    }

    /// <summary>The body at <paramref name="from"/> moves to <paramref name="to"/> (a removal swaps the last body in).</summary>
    private void MoveNote(int from, int to)
    {
        if (from != to)
        {
            if (IsNoted(from))
            {
                activeBits[to >> 6] |= 1UL << to;
            }
            else
            {
                ClearNoted(to);
            }
        }

        ClearNoted(from);
    }

    /// <summary>With the skipping off, every body counts as possibly awake, so every pass walks them all.</summary>
    private void NoteAllWhenNotSkipping()
    {
        if (SkipWhileAsleep)
        {
            return;
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            activeBits[i >> 6] |= 1UL << i;
        }
    }

    /// <summary>
    /// Whether the solver's step would change nothing: no body that could move is awake (a force or a
    /// velocity given to a body wakes it, and a sleeping body has neither), no proxy waits for its pairs, no
    /// fixture came, no filter changed, and the step is as long as the last (the solver keeps one over its
    /// length). Its step would then only clear flags it sets anew before it reads them. Joints need no rule
    /// of their own: the solver solves a joint only in an island of awake bodies, a joint that comes in
    /// wakes its body, and a motor that drives wakes its body before every step (PhysicsWorld.Joints).
    /// </summary>
    private bool NothingCanMove(float deltaSeconds)
    {
        if (!SkipWhileAsleep || deltaSeconds != lastSolvedDelta || filtersChanged || broadPhase.PairsPending
            || WorldHasNewFixture(world) || world.ControllerList.Count > 0)
        {
            return false;
        }

        foreach (var i in Noted())
        {
            var body = bodies[i].Body;
            if (body.BodyType != AetherBodyType.Static && body.Awake)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Continuous collision wakes a kinematic body that a dynamic one runs into without moving its proxies:
    /// look at the contacts of the awake dynamic bodies for it.
    /// </summary>
    private void NoteWokenByContinuousCollision()
    {
        if (!ContinuousPhysics || solverSkipped)
        {
            return;
        }

        foreach (var i in Noted())
        {
            var body = bodies[i].Body;
            if (body.BodyType != AetherBodyType.Dynamic || !body.Awake)
            {
                continue;
            }

            for (var edge = body.ContactList; edge != null; edge = edge.Next)
            {
                if (edge.Other is { BodyType: AetherBodyType.Kinematic, Awake: true } other)
                {
                    NoteAwake(other);
                }
            }
        }
    }

    /// <summary>Walks the set bits of the body notes, word by word; a bit cleared on the way is still visited.</summary>
    private struct NotedIndices(ulong[] bits, int words)
    {
        private int word = -1;
        private ulong rest;

        public int Current { get; private set; }

        public readonly NotedIndices GetEnumerator() => this;

        public bool MoveNext()
        {
            while (rest == 0)
            {
                if (++word >= words)
                {
                    return false;
                }

                rest = bits[word];
            }

            Current = (word << 6) | BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            return true;
        }
    }
}
