using System.Numerics;
using Engine.Core;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Transform = Engine.Core.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>
/// The one physics world of a running game, stepped only by the runtime's fixed step. It owns the
/// solver's world, keeps bodies and transforms in step, raises trigger enters and answers queries into
/// the caller's buffers without allocating.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Rays longer than this are cut to it (an "infinite" ray would overflow the solver's tree).</summary>
    public const float MaxRayDistance = 100_000f;

    /// <summary>Solver iterations per step by default: what 1000 drops can afford (see bench/); stacks stay stable and lines hold water.</summary>
    public const int DefaultVelocityIterations = 3;

    public const int DefaultPositionIterations = 2;

    /// <summary>The default speed cap (see <see cref="MaxSpeed"/>).</summary>
    public const float DefaultMaxSpeed = 6f;

    private static readonly Lock SolverLock = new();

    private readonly World world;

    // A concrete type, so that the per-candidate proxy lookup in queries is a direct call.
    private readonly PairTrackingBroadPhase broadPhase = new();
    private readonly List<RigidBody> bodies = [];
    private readonly List<Collider> staticColliders = [];
    private readonly List<Collider> pending = [];
    private readonly List<Shape> shapeScratch = [];
    private readonly List<Collider> colliderScratch = [];
    private readonly int[] layerMasks = new int[PhysicsLayers.Count];
    private readonly Dictionary<(Collider, Collider), int> triggerPairs = [];
    private (Collider A, Collider B)[] triggerEvents = new (Collider, Collider)[16];
    private int triggerEventCount;
    private SolverIterations iterations;
    private Transform? writeParent;
    private long writeParentStamp;
    private Matrix4x4 writeParentInverse;
    private Quaternion writeParentInverseRotation;
    private long syncedGlobalStamp = -1;
    private bool stepping;

    // Query state: the callbacks are cached delegates over these fields, so a query allocates nothing.
    private readonly BroadPhaseQueryCallback pointQueryCallback;
    private readonly BroadPhaseQueryCallback circleQueryCallback;
    private readonly RayCastReportFixtureDelegate rayCallback;
    private RaycastHit[] hitScratch = new RaycastHit[32];
    private int hitCount;
    private Collider[]? queryResults;
    private int queryCount;
    private int queryMask;
    private bool queryTriggers;
    private AVector2 queryPoint;
    private float queryRadius;
    private Vector2 rayDirection;
    private float rayDistance;

    internal PhysicsWorld(Runtime runtime)
    {
        Runtime = runtime;
        world = new World(broadPhase) { Gravity = new AVector2(0f, -9.81f) };
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        Array.Fill(layerMasks, PhysicsLayers.AllLayers);
        iterations = new SolverIterations
        {
            VelocityIterations = DefaultVelocityIterations,
            PositionIterations = DefaultPositionIterations,
            TOIVelocityIterations = AetherSettings.TOIVelocityIterations,
            TOIPositionIterations = AetherSettings.TOIPositionIterations,
            AutoClearForces = true,
        };
        pointQueryCallback = PointQueryCallback;
        circleQueryCallback = CircleQueryCallback;
        rayCallback = RayCallback;
    }

    public Runtime Runtime { get; }

    public PhysicsLayers Layers { get; } = new();

    public Vector2 Gravity
    {
        get => world.Gravity.ToNumerics();
        set => world.Gravity = value.ToAether();
    }

    /// <summary>
    /// Continuous collision (time of impact against statics). Off by default: it is most of a step's cost
    /// with a deep pile of drops, and the speed cap keeps small, slow bodies from tunnelling instead.
    /// </summary>
    public bool ContinuousPhysics { get; set; }

    /// <summary>Velocity iterations of the solver per step (more: stiffer stacks, higher cost).</summary>
    public int VelocityIterations
    {
        get => iterations.VelocityIterations;
        set => iterations.VelocityIterations = Math.Max(1, value);
    }

    /// <summary>Position iterations of the solver per step.</summary>
    public int PositionIterations
    {
        get => iterations.PositionIterations;
        set => iterations.PositionIterations = Math.Max(1, value);
    }

    /// <summary>
    /// The fastest a dynamic body may move, in world units per second (infinity: no cap). A body must not
    /// travel more than about its radius plus half a wall's thickness in one step, or it can pass through
    /// the wall without continuous collision: 6 units/s is 0.1 per 60 Hz step, safe for drops of radius
    /// 0.08 against lines 0.1 thick and ground edges.
    /// </summary>
    public float MaxSpeed { get; set; } = DefaultMaxSpeed;

    /// <summary>Whether ray casts and point tests find trigger colliders unless told otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Queries first bring moved transforms and new colliders into the world (cheap when nothing changed).</summary>
    public bool AutoSyncTransforms { get; set; } = true;

    /// <summary>Bodies in the world (enabled rigid bodies and the static bodies of lone colliders).</summary>
    public int BodyCount => world.BodyList.Count;

    public int ContactCount => world.ContactManager.ContactCount;

    /// <summary>
    /// What the solver measured of its last step, in milliseconds: updating its contacts (the narrow phase,
    /// over every pair whose fattened bounds meet) and solving its islands (with the pair search after).
    /// </summary>
    public (double Contacts, double Solve) LastStepSections =>
        (SolverMilliseconds(world.ContactsUpdateTime), SolverMilliseconds(world.SolveUpdateTime));

    /// <summary>Counts now: contacts whose shapes touch, and dynamic bodies awake (for benchmarks; walks every contact and body).</summary>
    public (int TouchingContacts, int AwakeBodies) CountActivity()
    {
        var touching = 0;
        foreach (var c in world.ContactList)
        {
            if (c.IsTouching)
            {
                touching++;
            }
        }

        var awake = 0;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].Body;
            if (bodies[i].BodyType == BodyType.Dynamic && body.Enabled && body.Awake)
            {
                awake++;
            }
        }

        return (touching, awake);
    }

    // The solver's timer reads stopwatch ticks into time spans as they are.
    private static double SolverMilliseconds(TimeSpan t) => t.Ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    public int NameToLayer(string name) => Layers.NameToLayer(name);

    public int GetMask(params string[] layerNames) => Layers.GetMask(layerNames);

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or >= PhysicsLayers.Count || b is < 0 or >= PhysicsLayers.Count)
        {
            Log.Error($"IgnoreLayerCollision: layers run from 0 to {PhysicsLayers.Count - 1}, got {a} and {b}");
            return;
        }

        if (ignore)
        {
            layerMasks[a] &= ~(1 << b);
            layerMasks[b] &= ~(1 << a);
        }
        else
        {
            layerMasks[a] |= 1 << b;
            layerMasks[b] |= 1 << a;
        }

        foreach (var body in bodies)
        {
            foreach (var c in body.Colliders)
            {
                ApplyFilter(c);
            }
        }

        foreach (var c in staticColliders)
        {
            ApplyFilter(c);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        a is >= 0 and < PhysicsLayers.Count && b is >= 0 and < PhysicsLayers.Count && (layerMasks[a] & (1 << b)) == 0;

    /// <summary>The layers that colliders on <paramref name="layer"/> collide with.</summary>
    public int GetLayerCollisionMask(int layer) => layer is >= 0 and < PhysicsLayers.Count ? layerMasks[layer] : 0;

    /// <summary>
    /// Casts a ray and writes what it meets into <paramref name="results"/>, nearest first, one hit per
    /// collider; a collider that contains the origin is reported at distance 0, so a zero-length cast is a
    /// point test. Returns how many were written (at most the buffer's length).
    /// </summary>
    public int Raycast(Vector2 origin, Vector2 direction, float distance, RaycastHit[] results, int layerMask = PhysicsLayers.DefaultRaycastLayers) =>
        Raycast(origin, direction, distance, results, layerMask, QueriesHitTriggers);

    public int Raycast(Vector2 origin, Vector2 direction, float distance, RaycastHit[] results, int layerMask, bool includeTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        EnsureSynced();
        hitCount = 0;
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
        {
            return 0;
        }

        distance = float.IsNaN(distance) ? 0 : Math.Clamp(distance, 0, MaxRayDistance);
        var length = direction.Length();
        rayDirection = length > 1e-6f && float.IsFinite(length) ? direction / length : Vector2.Zero;
        rayDistance = distance;

        // Box2D's ray cast ignores shapes that contain its start: test containment first.
        queryPoint = origin.ToAether();
        var box = new AABB(queryPoint - new AVector2(1e-4f, 1e-4f), queryPoint + new AVector2(1e-4f, 1e-4f));
        queryResults = null;
        broadPhase.Query(pointQueryCallback, ref box);

        if (rayDirection != Vector2.Zero && distance > 1e-6f)
        {
            world.RayCast(rayCallback, queryPoint, (origin + (rayDirection * distance)).ToAether());
        }

        // Nearest first; an insertion sort is stable and the lists are short.
        for (var i = 1; i < hitCount; i++)
        {
            var hit = hitScratch[i];
            var j = i - 1;
            while (j >= 0 && hitScratch[j].Distance > hit.Distance)
            {
                hitScratch[j + 1] = hitScratch[j];
                j--;
            }

            hitScratch[j + 1] = hit;
        }

        var count = Math.Min(hitCount, results.Length);
        Array.Copy(hitScratch, results, count);
        Array.Clear(hitScratch, 0, hitCount);
        return count;
    }

    /// <summary>The nearest hit of a ray, if any (see the buffer form for the rules).</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit hit, int layerMask = PhysicsLayers.DefaultRaycastLayers)
    {
        var found = Raycast(origin, direction, distance, oneHit, layerMask, QueriesHitTriggers) > 0;
        hit = oneHit[0];
        oneHit[0] = default;
        return found;
    }

    private readonly RaycastHit[] oneHit = new RaycastHit[1];

    /// <summary>The first collider that contains the point, or null.</summary>
    public Collider? OverlapPoint(Vector2 point, int layerMask = PhysicsLayers.DefaultRaycastLayers)
    {
        var one = oneSlot;
        var n = OverlapPoint(point, one, layerMask, QueriesHitTriggers);
        var found = n > 0 ? one[0] : null;
        one[0] = null;
        return found;
    }

    private readonly Collider?[] oneSlot = new Collider?[1];

    /// <summary>Writes the colliders that contain the point into <paramref name="results"/>; returns how many.</summary>
    public int OverlapPoint(Vector2 point, Collider?[] results, int layerMask, bool includeTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        EnsureSynced();
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || results.Length == 0)
        {
            return 0;
        }

        queryResults = results!;
        queryCount = 0;
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        queryPoint = point.ToAether();
        var box = new AABB(queryPoint - new AVector2(1e-4f, 1e-4f), queryPoint + new AVector2(1e-4f, 1e-4f));
        broadPhase.Query(pointQueryCallback, ref box);
        queryResults = null;
        return queryCount;
    }

    /// <summary>
    /// Writes the colliders that overlap the circle into <paramref name="results"/>, in the order the
    /// broad phase finds them, one entry per collider; returns how many (at most the buffer's length).
    /// </summary>
    public int OverlapCircle(Vector2 center, float radius, Collider?[] results, int layerMask = PhysicsLayers.DefaultRaycastLayers, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        EnsureSynced();
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(radius) || results.Length == 0)
        {
            return 0;
        }

        radius = Math.Max(0, radius);
        queryResults = results!;
        queryCount = 0;
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        queryPoint = center.ToAether();
        queryRadius = radius;
        var box = new AABB(queryPoint - new AVector2(radius, radius), queryPoint + new AVector2(radius, radius));
        broadPhase.Query(circleQueryCallback, ref box);
        queryResults = null;
        return queryCount;
    }

    /// <summary>
    /// The same answer as <see cref="OverlapCircle"/> for a circle around a moving body, found through that
    /// body's contacts instead of the broad phase's tree: after a step every fixture whose fattened bounds
    /// meet the body's has a contact with it, so when the circle lies within the body's fattened bounds and
    /// every layer asked for collides with the body's, those contacts hold every collider the circle can
    /// touch. Otherwise (a body moved by hand since the step, a filtered layer, a circle reaching further)
    /// it asks the tree. Results may come in another order than the tree's.
    /// </summary>
    public int OverlapCircleNear(RigidBody near, Vector2 center, float radius, Collider?[] results, int layerMask = PhysicsLayers.DefaultRaycastLayers, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(near);
        ArgumentNullException.ThrowIfNull(results);
        EnsureSynced();
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(radius) || results.Length == 0)
        {
            return 0;
        }

        radius = Math.Max(0, radius);
        var body = near.Body;
        var fixtures = body.FixtureList;
        if (!broadPhase.PairsCurrent || !near.Registered || !body.Enabled || near.BodyType != BodyType.Dynamic
            || fixtures.Count != 1 || fixtures[0].Shape is not CircleShape || fixtures[0].Proxies.Length != 1)
        {
            return OverlapCircle(center, radius, results, layerMask, includeTriggers);
        }

        var own = fixtures[0];
        if ((layerMask & ~(int)own.CollidesWith) != 0 || own.Tag is not Collider ownCollider)
        {
            return OverlapCircle(center, radius, results, layerMask, includeTriggers);
        }

        broadPhase.GetFatAABB(own.Proxies[0].ProxyId, out var fat);
        var point = center.ToAether();
        var box = new AABB(point - new AVector2(radius, radius), point + new AVector2(radius, radius));
        if (!fat.Contains(ref box))
        {
            return OverlapCircle(center, radius, results, layerMask, includeTriggers);
        }

        queryResults = results!;
        queryCount = 0;
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        queryPoint = point;
        queryRadius = radius;
        var full = Accepts(ownCollider) && CircleOverlaps(own, 0) && !AddResult(ownCollider);
        for (var edge = body.ContactList; edge != null && !full; edge = edge.Next)
        {
            var contact = edge.Contact;
            var other = contact.FixtureA == own ? contact.FixtureB : contact.FixtureA;
            var childIndex = contact.FixtureA == own ? contact.ChildIndexB : contact.ChildIndexA;
            if (other.Tag is Collider c && Accepts(c) && CircleOverlaps(other, childIndex))
            {
                full = !AddResult(c);
            }
        }

        queryResults = null;
        return queryCount;
    }

    /// <summary>Brings moved transforms, new colliders and changed shapes into the world now.</summary>
    public void SyncTransforms()
    {
        ResolvePending();
        AetherBody? lastMoved = null;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.Transform;
            if (t.ChangeStamp != rb.SyncedStamp)
            {
                rb.SyncedStamp = t.ChangeStamp;
                if (!SetPose(rb.Body, t))
                {
                    continue;
                }

                lastMoved = rb.Body;
                if (rb.BodyType != BodyType.Static)
                {
                    // Moved by hand: a sleeping body must notice where it is now.
                    rb.Body.Awake = true;
                }

                rb.WrittenPosition = rb.Body.Position.ToNumerics();
                rb.WrittenAngle = rb.Body.Rotation;
                foreach (var c in rb.Colliders)
                {
                    SyncCollider(rb, c);
                }
            }
            else if (rb.ChildColliderCount > 0)
            {
                foreach (var c in rb.Colliders)
                {
                    if (c.Transform.ChangeStamp != c.SyncedStamp)
                    {
                        SyncCollider(rb, c);
                    }
                }
            }
        }

        for (var i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            var t = c.Transform;
            if (t.ChangeStamp != c.SyncedStamp)
            {
                c.SyncedStamp = t.ChangeStamp;

                // Re-parented under a body: it joins that body at the resolve below.
                if (FindOwner(c) != null)
                {
                    MarkPending(c);
                    continue;
                }

                if (SetPose(c.Host!, t))
                {
                    lastMoved = c.Host;
                    CheckPose(c);
                }
            }
        }

        // Teleports skip the broad phase's pair search one by one; one search at the end finds them all.
        lastMoved?.SetTransform(lastMoved.Position, lastMoved.Rotation);
        ResolvePending();
        syncedGlobalStamp = Transform.LatestStamp;
    }

    /// <summary>A collider of a body whose transform changed: re-parented elsewhere, or moved within the body.</summary>
    private void SyncCollider(RigidBody rb, Collider c)
    {
        if (c.Entity != rb.Entity && FindOwner(c) != rb)
        {
            MarkPending(c);
            return;
        }

        CheckPose(c);
    }

    /// <summary>Before a query: sync only when a transform changed or a collider waits.</summary>
    internal void EnsureSynced()
    {
        if (stepping || !AutoSyncTransforms)
        {
            return;
        }

        if (pending.Count > 0 || Transform.LatestStamp != syncedGlobalStamp)
        {
            SyncTransforms();
        }
    }

    /// <summary>One fixed step: transforms into bodies, the solver, bodies into transforms, trigger callbacks.</summary>
    internal void Step(float deltaSeconds)
    {
        // 1. Transforms that game code moved, and colliders that came or changed, into the world; entity
        //    layers are plain fields, so a changed one is noticed here, once per step.
        SyncTransforms();
        RefilterChangedLayers();

        // 2. Per-body forces the solver has no setting for: gravity scale and the speed cap.
        var gravity = world.Gravity;
        var maxSpeedSquared = MaxSpeed * MaxSpeed;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body;
            if (rb.BodyType != BodyType.Dynamic || !body.Enabled)
            {
                continue;
            }

            if (rb.GravityScale != 1f && rb.GravityScale != 0f)
            {
                body.ApplyForce(gravity * (rb.GravityScale * body.Mass));
            }

            var v = body.LinearVelocity;
            var speedSquared = v.LengthSquared();
            if (speedSquared > maxSpeedSquared)
            {
                body.LinearVelocity = v * (MaxSpeed / MathF.Sqrt(speedSquared));
            }
        }

        // 3. The solver. Its continuous-collision switch and a few scratch objects are process-wide, so two
        //    worlds (two games in one test process) take turns; with one game the lock is never contended.
        stepping = true;
        try
        {
            lock (SolverLock)
            {
                AetherSettings.ContinuousPhysics = ContinuousPhysics;
                world.Step(deltaSeconds, ref iterations);
            }
        }
        finally
        {
            stepping = false;
        }

        // 4. Bodies that moved write their pose back; sleeping or unmoved ones are skipped.
        for (var i = 0; i < bodies.Count; i++)
        {
            WriteBack(bodies[i]);
        }

        syncedGlobalStamp = Transform.LatestStamp;

        // 5. Trigger enters found in this step, to both sides.
        DispatchTriggers();
    }

    private void RefilterChangedLayers()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var colliders = bodies[i].Colliders;
            for (var j = 0; j < colliders.Count; j++)
            {
                if (colliders[j].Entity.Layer != colliders[j].BuiltLayer)
                {
                    ApplyFilter(colliders[j]);
                }
            }
        }

        for (var i = 0; i < staticColliders.Count; i++)
        {
            if (staticColliders[i].Entity.Layer != staticColliders[i].BuiltLayer)
            {
                ApplyFilter(staticColliders[i]);
            }
        }
    }

    internal void OnBodyEnabled(RigidBody rb)
    {
        var body = rb.Body;
        body.Enabled = true;
        world.Add(body);
        rb.Registered = true;
        rb.WorldIndex = bodies.Count;
        bodies.Add(rb);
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

        rb.Colliders.Clear();
        rb.ChildColliderCount = 0;
        rb.Registered = false;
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

    internal void SyncBodyPose(RigidBody rb)
    {
        _ = SetPose(rb.Body, rb.Transform);
        rb.Body.SetTransform(rb.Body.Position, rb.Body.Rotation);
        rb.SyncedStamp = rb.Transform.ChangeStamp;
        rb.WrittenPosition = rb.Body.Position.ToNumerics();
        rb.WrittenAngle = rb.Body.Rotation;
        foreach (var c in rb.Colliders)
        {
            CheckPose(c);
        }
    }

    private static bool SetPose(AetherBody body, Transform t)
    {
        var p = t.Position;
        var angle = t.EulerZ * AetherMath.DegToRad;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(angle))
        {
            // A NaN would spread through every body this one touches; keep the last good pose instead.
            Log.Error($"Physics: '{t.Entity.Name}' has a non-finite position {p} or rotation; its body stays where it was");
            return false;
        }

        var position = new AVector2(p.X, p.Y);
        body.SetTransformIgnoreContacts(ref position, angle);
        return true;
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
        c.BuildShapes(toBody, c.IsTrigger ? 0f : 1f, shapeScratch);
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

    private void ApplyFilter(Collider c)
    {
        if (!c.FixturesAttached)
        {
            return;
        }

        var layer = Math.Clamp(c.Entity.Layer, 0, PhysicsLayers.Count - 1);
        c.BuiltLayer = layer;
        var category = (Category)(1 << layer);
        var mask = (Category)layerMasks[layer];
        foreach (var f in c.Fixtures)
        {
            f.CollisionCategories = category;
            f.CollidesWith = mask;
        }
    }

    private static void DetachFixtures(Collider c)
    {
        if (!c.FixturesAttached || c.Host == null)
        {
            c.FixturesAttached = false;
            return;
        }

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

    private void WriteBack(RigidBody rb)
    {
        var body = rb.Body;
        if (rb.BodyType == BodyType.Static || !body.Enabled || !body.Awake)
        {
            return;
        }

        var position = body.Position.ToNumerics();
        var angle = body.Rotation;
        if (position == rb.WrittenPosition && angle == rb.WrittenAngle)
        {
            return;
        }

        // Written as local values through the parent's inverse, cached per parent: drops share one parent,
        // and inverting its matrix once per drop was most of the write-back's cost.
        var t = rb.Transform;
        var parent = t.Parent;
        if (parent != null && (parent != writeParent || parent.ChangeStamp != writeParentStamp))
        {
            Matrix4x4.Invert(parent.LocalToWorld, out writeParentInverse);
            writeParentInverseRotation = Quaternion.Inverse(parent.Rotation);
            writeParent = parent;
            writeParentStamp = parent.ChangeStamp;
        }

        if (position != rb.WrittenPosition)
        {
            var local = parent == null ? position : Vector2.Transform(position, writeParentInverse);
            t.LocalPosition = new Vector3(local, t.LocalPosition.Z);
        }

        if (angle != rb.WrittenAngle)
        {
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            t.LocalRotation = parent == null ? rotation : writeParentInverseRotation * rotation;
        }

        rb.WrittenPosition = position;
        rb.WrittenAngle = angle;
        rb.SyncedStamp = t.ChangeStamp;
        if (rb.ChildColliderCount > 0)
        {
            foreach (var c in rb.Colliders)
            {
                c.SyncedStamp = c.Transform.ChangeStamp;
            }
        }
    }

    private bool Accepts(Collider c) =>
        (queryMask & (1 << c.BuiltLayer)) != 0 && (queryTriggers || !c.IsTrigger);

    private bool AddResult(Collider c)
    {
        var results = queryResults!;
        for (var i = 0; i < queryCount; i++)
        {
            if (results[i] == c)
            {
                return true;
            }
        }

        results[queryCount++] = c;
        return queryCount < results.Length;
    }

    private void AddHit(Collider c, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        for (var i = 0; i < hitCount; i++)
        {
            if (hitScratch[i].Collider == c)
            {
                if (distance < hitScratch[i].Distance)
                {
                    hitScratch[i] = new RaycastHit { Collider = c, Point = point, Normal = normal, Distance = distance, Fraction = fraction };
                }

                return;
            }
        }

        if (hitCount == hitScratch.Length)
        {
            Array.Resize(ref hitScratch, hitCount * 2);
        }

        hitScratch[hitCount++] = new RaycastHit { Collider = c, Point = point, Normal = normal, Distance = distance, Fraction = fraction };
    }

    private bool PointQueryCallback(int proxyId)
    {
        var proxy = broadPhase.GetProxy(proxyId);
        var fixture = proxy.Fixture;
        if (fixture.Tag is not Collider c || !Accepts(c) || !fixture.TestPoint(ref queryPoint))
        {
            return true;
        }

        if (queryResults == null)
        {
            // Inside a ray cast: the containing collider is hit where the ray starts.
            AddHit(c, queryPoint.ToNumerics(), -rayDirection, 0f, 0f);
            return true;
        }

        return AddResult(c);
    }

    private bool CircleQueryCallback(int proxyId)
    {
        var proxy = broadPhase.GetProxy(proxyId);
        var fixture = proxy.Fixture;
        if (fixture.Tag is not Collider c || !Accepts(c) || !CircleOverlaps(fixture, proxy.ChildIndex))
        {
            return true;
        }

        return AddResult(c);
    }

    private float RayCallback(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is Collider c && Accepts(c))
        {
            AddHit(c, point.ToNumerics(), normal.ToNumerics(), fraction * rayDistance, fraction);
        }

        // Keep going without clipping: every collider on the ray is wanted, sorted afterwards.
        return 1f;
    }

    /// <summary>Exact circle test against one child of a fixture, written out so that it allocates nothing.</summary>
    private bool CircleOverlaps(Fixture fixture, int childIndex)
    {
        var body = fixture.Body;
        body.GetTransform(out var xf);
        var center = nkast.Aether.Physics2D.Common.Transform.Divide(ref queryPoint, ref xf).ToNumerics();
        var r = queryRadius;
        switch (fixture.Shape)
        {
            case CircleShape circle:
            {
                var reach = r + circle.Radius;
                return Vector2.DistanceSquared(center, circle.Position.ToNumerics()) <= reach * reach;
            }

            case PolygonShape polygon:
            {
                var vertices = polygon.Vertices;
                var normals = polygon.Normals;
                var inside = true;
                for (var i = 0; i < vertices.Count; i++)
                {
                    if (Vector2.Dot(normals[i].ToNumerics(), center - vertices[i].ToNumerics()) > 0)
                    {
                        inside = false;
                        break;
                    }
                }

                if (inside)
                {
                    return true;
                }

                var reach = r + polygon.Radius;
                var reachSquared = reach * reach;
                for (var i = 0; i < vertices.Count; i++)
                {
                    var a = vertices[i].ToNumerics();
                    var b = vertices[i + 1 < vertices.Count ? i + 1 : 0].ToNumerics();
                    if (AetherMath.SegmentDistanceSquared(center, a, b) <= reachSquared)
                    {
                        return true;
                    }
                }

                return false;
            }

            case ChainShape chain:
            {
                var reach = r + chain.Radius;
                var a = chain.Vertices[childIndex].ToNumerics();
                var b = chain.Vertices[childIndex + 1].ToNumerics();
                return AetherMath.SegmentDistanceSquared(center, a, b) <= reach * reach;
            }

            case EdgeShape edge:
            {
                var reach = r + edge.Radius;
                return AetherMath.SegmentDistanceSquared(center, edge.Vertex1.ToNumerics(), edge.Vertex2.ToNumerics()) <= reach * reach;
            }

            default:
                return false;
        }
    }

    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if ((!fa.IsSensor && !fb.IsSensor) || fa.Tag is not Collider a || fb.Tag is not Collider b || a == b)
        {
            return true;
        }

        var key = a.Id < b.Id ? (a, b) : (b, a);
        triggerPairs.TryGetValue(key, out var touching);
        triggerPairs[key] = touching + 1;
        if (touching == 0)
        {
            if (triggerEventCount == triggerEvents.Length)
            {
                Array.Resize(ref triggerEvents, triggerEventCount * 2);
            }

            // The trigger side first, so its components hear of the collider that entered.
            triggerEvents[triggerEventCount++] = fa.IsSensor ? (a, b) : (b, a);
        }

        return true;
    }

    private void OnEndContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if ((!fa.IsSensor && !fb.IsSensor) || fa.Tag is not Collider a || fb.Tag is not Collider b)
        {
            return;
        }

        var key = a.Id < b.Id ? (a, b) : (b, a);
        if (!triggerPairs.TryGetValue(key, out var touching))
        {
            return;
        }

        if (touching <= 1)
        {
            triggerPairs.Remove(key);
        }
        else
        {
            triggerPairs[key] = touching - 1;
        }
    }

    private void DispatchTriggers()
    {
        for (var i = 0; i < triggerEventCount; i++)
        {
            var (trigger, other) = triggerEvents[i];
            var key = trigger.Id < other.Id ? (trigger, other) : (other, trigger);

            // A callback earlier in this list may have removed one side (a drop returned to its pool).
            if (!triggerPairs.ContainsKey(key))
            {
                continue;
            }

            Notify(trigger, other);
            if (triggerPairs.ContainsKey(key))
            {
                Notify(other, trigger);
            }
        }

        Array.Clear(triggerEvents, 0, triggerEventCount);
        triggerEventCount = 0;
    }

    private void Notify(Collider side, Collider other)
    {
        var entity = side.Entity;
        if (entity == null || entity.IsDestroyed || !entity.ActiveInHierarchy)
        {
            return;
        }

        var components = entity.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                component.CallOnTriggerEnter(other);
            }
            catch (Exception e)
            {
                Runtime.ReportException(e, component, "OnTriggerEnter");
            }
        }
    }
}
