using System.Numerics;
using Engine.Core;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Engine.Physics;

// Attaching: bodies entering and leaving the world, and each collider becoming fixtures on the body of
// its entity or nearest ancestor (else on a static body of its own), rebuilt only when its shape or
// place in the body changed.
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> staticColliders = [];
    private readonly List<Collider> pending = [];
    private readonly List<Shape> shapeScratch = [];
    private readonly List<Collider> colliderScratch = [];

    internal void OnBodyEnabled(RigidBody rb)
    {
        var body = rb.Body;
        body.Enabled = true;
        world.Add(body);

        // It may have gone to sleep in an earlier life (a pooled drop): it starts awake, settling anew.
        if (rb.BodyType != BodyType.Static)
        {
            body.Awake = true;
        }

        rb.WasAwake = false;
        rb.Registered = true;
        rb.WorldIndex = bodies.Count;
        bodies.Add(rb);
        EnsureNoteCapacity(bodies.Count);
        NoteAwake(rb);
        _ = SetPose(body, rb.Transform);
        rb.SyncedStamp = rb.Transform.ChangeStamp;
        rb.WrittenPosition = body.Position.ToNumerics();
        rb.WrittenAngle = body.Rotation;
        rb.ApplyMass();
        if (!rb.Simulated)
        {
            body.Enabled = false;
        }

        // Colliders below that sit elsewhere now (their own static body, an ancestor's body) may be this body's.
        colliderScratch.Clear();
        rb.Entity.GetComponentsInChildren(colliderScratch);
        foreach (var c in colliderScratch)
        {
            if (c.Registered && c.Owner != rb)
            {
                MarkPending(c);
            }
        }

        colliderScratch.Clear();
    }

    internal void OnBodyDisabled(RigidBody rb)
    {
        if (!rb.Registered)
        {
            return;
        }

        for (var i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            DetachFixtures(c);
            c.Owner = null;
            c.Host = null;
            if (c.Registered)
            {
                MarkPending(c);
            }
        }

        WakeTouching(rb.Body);
        DetachJointsOf(rb);
        rb.Colliders.Clear();
        rb.ChildColliderCount = 0;
        rb.Registered = false;
        MoveNote(bodies.Count - 1, rb.WorldIndex);
        RemoveAt(bodies, rb.WorldIndex, static (b, i) => b.WorldIndex = i);
        rb.WorldIndex = -1;
        rb.Body.Enabled = true;
        world.Remove(rb.Body);
    }

    internal void OnColliderEnabled(Collider c)
    {
        c.Registered = true;
        MarkPending(c);
    }

    internal void OnColliderDisabled(Collider c)
    {
        c.Registered = false;
        Detach(c);
    }

    internal void MarkPending(Collider c)
    {
        if (!c.Pending)
        {
            c.Pending = true;
            pending.Add(c);
        }
    }

    private static Matrix3x2 PoseMatrix(AetherBody body) =>
        Matrix3x2.CreateRotation(body.Rotation) * Matrix3x2.CreateTranslation(body.Position.ToNumerics());

    /// <summary>The collider entity's local space expressed in its host body's frame.</summary>
    private static Matrix3x2 ToBody(Collider c, AetherBody host)
    {
        var m = c.Transform.LocalToWorld;
        var local = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        Matrix3x2.Invert(PoseMatrix(host), out var inverse);
        return local * inverse;
    }

    private static bool IsFinite(in Matrix3x2 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M21) && float.IsFinite(m.M22)
        && float.IsFinite(m.M31) && float.IsFinite(m.M32);

    private void ResolvePending()
    {
        // Attaching may queue more (a body claiming colliders); run until the list is empty.
        for (var i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            c.Pending = false;
            if (c.Registered && c.IsAlive)
            {
                Attach(c);
            }
        }

        pending.Clear();
    }

    private static RigidBody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var components = t.Entity.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is RigidBody { Registered: true } rb)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private void Attach(Collider c)
    {
        var owner = FindOwner(c);
        if (c.Host != null && c.Owner != owner)
        {
            Detach(c);
        }

        if (c.Host == null)
        {
            if (owner != null)
            {
                c.Owner = owner;
                c.Host = owner.Body;
                owner.Colliders.Add(c);
                if (c.Entity != owner.Entity)
                {
                    owner.ChildColliderCount++;
                }
            }
            else
            {
                var own = c.OwnBody ??= new AetherBody { Tag = c };
                own.Enabled = true;
                world.Add(own);
                _ = SetPose(own, c.Transform);
                c.Owner = null;
                c.Host = own;
                c.StaticIndex = staticColliders.Count;
                staticColliders.Add(c);
            }
        }

        CheckPose(c, force: !c.FixturesAttached);
    }

    /// <summary>Rebuilds the pieces when the shape or its place in the body changed; reattaches kept pieces otherwise.</summary>
    private void CheckPose(Collider c, bool force = false)
    {
        var host = c.Host;
        if (host == null)
        {
            return;
        }

        var toBody = ToBody(c, host);
        c.SyncedStamp = c.Transform.ChangeStamp;
        if (!IsFinite(toBody))
        {
            // A non-finite shape would poison the broad phase for everyone: keep the pieces as they were.
            Log.Error($"Physics: the collider on '{c.Entity.Name}' has a non-finite placement; its shape is not rebuilt");
            return;
        }

        var same = c.BuiltVersion == c.GeometryVersion && c.BuiltHost == host && AetherMath.NearlyEqual(toBody, c.BuiltPose);
        if (same && c.FixturesAttached && !force)
        {
            return;
        }

        if (same && c.Fixtures.Count > 0)
        {
            if (!c.FixturesAttached)
            {
                foreach (var f in c.Fixtures)
                {
                    host.Add(f);
                }

                c.FixturesAttached = true;
                ApplyFilter(c);
                c.Owner?.ApplyMass();
            }

            return;
        }

        DetachFixtures(c);
        c.Fixtures.Clear();
        shapeScratch.Clear();
        c.ReportedShapeFault = null;
        try
        {
            c.BuildShapes(toBody, c.IsTrigger ? 0f : 1f, shapeScratch);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or InvalidOperationException or ArithmeticException)
        {
            // The solver's hull code throws on shapes that slip past the checks (points in a row, say): the
            // shape is left out, as any shape it cannot take, instead of failing the step again every step.
            shapeScratch.Clear();
            ShapeCheck.Report(c, $"the solver cannot take it ({e.GetType().Name}: {e.Message})");
        }

        foreach (var shape in shapeScratch)
        {
            var f = new Fixture(shape) { Tag = c, IsSensor = c.IsTrigger, Friction = c.Friction, Restitution = c.Bounciness };
            c.Fixtures.Add(f);
        }

        shapeScratch.Clear();
        c.BuiltVersion = c.GeometryVersion;
        c.BuiltPose = toBody;
        c.BuiltHost = host;
        foreach (var f in c.Fixtures)
        {
            host.Add(f);
        }

        c.FixturesAttached = true;
        c.BuiltLayer = -1;
        ApplyFilter(c);
        c.Owner?.ApplyMass();
    }

    private void DetachFixtures(Collider c)
    {
        if (!c.FixturesAttached || c.Host == null)
        {
            c.FixturesAttached = false;
            return;
        }

        // What rested on these pieces must fall once they are gone.
        WakeTouching(c.Host);
        foreach (var f in c.Fixtures)
        {
            if (f.Body == c.Host)
            {
                c.Host.Remove(f);
            }
        }

        c.FixturesAttached = false;
        c.Owner?.ApplyMass();
    }

    private void Detach(Collider c)
    {
        DetachFixtures(c);
        if (c.Owner != null)
        {
            c.Owner.Colliders.Remove(c);
            if (c.Entity != c.Owner.Entity)
            {
                c.Owner.ChildColliderCount--;
            }
        }
        else if (c.Host != null && c.Host == c.OwnBody)
        {
            RemoveAt(staticColliders, c.StaticIndex, static (x, i) => x.StaticIndex = i);
            c.StaticIndex = -1;
            world.Remove(c.OwnBody);
        }

        c.Owner = null;
        c.Host = null;
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        var last = list.Count - 1;
        if (index < 0 || index > last)
        {
            return;
        }

        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }

        list.RemoveAt(last);
    }
}
