using Engine.Core;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>
/// The one physics world of a running game, stepped only by the runtime's fixed step. It owns the
/// solver's world, keeps bodies and transforms in step, raises trigger enters and answers queries into
/// the caller's buffers without allocating.
/// </summary>
/// <remarks>
/// One class in rooms: this file holds the world and its step in order; PhysicsWorld.Settings (solver
/// settings, layers and fixture filters), PhysicsWorld.Sync (transforms into bodies), PhysicsWorld.Attach
/// (colliders onto bodies as fixtures), PhysicsWorld.WriteBack (poses into transforms),
/// PhysicsWorld.Sleep (settled islands to sleep), PhysicsWorld.Awake (which bodies the step looks at, and
/// whether the solver is stepped at all), PhysicsWorld.Triggers (sensor contacts and enters), PhysicsWorld.Joints (hinges) and
/// PhysicsWorld.Queries (rays, points, circles) hold the rest; TightBroadPhase is the broad phase.
/// </remarks>
public sealed partial class PhysicsWorld
{
    private static readonly Lock SolverLock = new();

    // Both made afresh by Reset, so that a level reloaded in a running game starts as in a new one.
    private World world;

    // A concrete type, so that the per-candidate proxy lookup in queries is a direct call.
    private TightBroadPhase broadPhase;
    private readonly List<RigidBody> bodies = [];
    private bool stepping;
    private int colliderIds;
    private long stepTicks;

    internal PhysicsWorld(Runtime runtime)
    {
        Runtime = runtime;
        (world, broadPhase) = NewSolverWorld(DefaultBroadPhaseMargin, new AVector2(0f, -9.81f));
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

    /// <summary>
    /// Starts the solver's world afresh, settings kept, when nothing is left in it: a new world and broad
    /// phase, so that bodies, fixtures, contacts, proxy ids and islands come in the order of a new game and
    /// none carries warm starts, the hinges' pin body or the sleep pass's count from earlier play. False,
    /// and nothing done, while a body, collider or hinge is in the world or during its step.
    /// </summary>
    public bool Reset()
    {
        var solverBodies = world.BodyList.Count - (pinBody != null ? 1 : 0);
        if (stepping || bodies.Count > 0 || solverBodies > 0 || staticColliders.Count > 0 || joints.Count > 0
            || pendingJoints.Count > 0 || pending.Exists(c => c.Registered))
        {
            return false;
        }

        // Colliders switched off since the last sync wait in the list to be dropped by it.
        foreach (var c in pending)
        {
            c.Pending = false;
        }

        pending.Clear();

        (world, broadPhase) = NewSolverWorld(broadPhase.Margin, world.Gravity);
        pinBody = null;
        triggerPairs.Clear();
        Array.Clear(activeBits);
        stepsToIslandPass = 0;
        lastSolvedDelta = float.NaN;
        filtersChanged = false;
        solverSkipped = false;
        writeParent = null;
        return true;
    }

    private (World World, TightBroadPhase BroadPhase) NewSolverWorld(float margin, AVector2 gravity)
    {
        var phase = new TightBroadPhase(margin);
        var solver = new World(phase) { Gravity = gravity };
        solver.ContactManager.BeginContact = OnBeginContact;
        solver.ContactManager.EndContact = OnEndContact;
        phase.TellOwner(this);
        return (solver, phase);
    }

    /// <summary>A new collider number of this game (<see cref="Collider.Id"/>): each world counts its own.</summary>
    internal int NextColliderId() => ++colliderIds;

    public Runtime Runtime { get; }

    /// <summary>Bodies in the world (enabled rigid bodies and the static bodies of lone colliders).</summary>
    public int BodyCount => world.BodyList.Count;

    public int ContactCount => world.ContactManager.ContactCount;

    /// <summary>
    /// What the solver measured of its last step, in milliseconds: updating its contacts (the narrow phase,
    /// over every pair whose fattened bounds meet) and solving its islands (with the pair search after).
    /// </summary>
    public (double Contacts, double Solve) LastStepSections => solverSkipped
        ? (0, 0)
        : (SolverMilliseconds(world.ContactsUpdateTime), SolverMilliseconds(world.SolveUpdateTime));

    /// <summary>
    /// Wall time spent inside fixed steps of this world so far, every pass of <see cref="Step"/> included:
    /// the floor under headless play, which benchmarks set the rest of a play against.
    /// </summary>
    public TimeSpan StepTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, stepTicks);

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

    /// <summary>
    /// For tests: pairs of fixtures whose exact bounds overlap and that should collide (other bodies, one
    /// of them dynamic, layers that meet) but have no contact. Empty after every step while the broad phase
    /// keeps its promise. Walks every fixture; allocates.
    /// </summary>
    internal List<(Collider A, Collider B)> OverlapsWithoutContact()
    {
        var missing = new List<(Collider, Collider)>();
        foreach (var body in world.BodyList)
        {
            body.GetTransform(out var xf);
            foreach (var fixture in body.FixtureList)
            {
                for (var child = 0; child < fixture.Shape.ChildCount; child++)
                {
                    fixture.Shape.ComputeAABB(out var bounds, ref xf, child);
                    var query = bounds;
                    broadPhase.Query(
                        id =>
                        {
                            var other = broadPhase.GetProxy(id);
                            var of = other.Fixture;
                            var ob = of.Body;
                            if (ob == body)
                            {
                                return true;
                            }

                            ob.GetTransform(out var oxf);
                            of.Shape.ComputeAABB(out var otherBounds, ref oxf, other.ChildIndex);
                            var meet = AABB.TestOverlap(ref bounds, ref otherBounds);
                            var collide = (body.BodyType == AetherBodyType.Dynamic || ob.BodyType == AetherBodyType.Dynamic)
                                && (fixture.CollidesWith & of.CollisionCategories) != 0 && (of.CollidesWith & fixture.CollisionCategories) != 0;
                            if (meet && collide && !HasContact(body, fixture, child, of, other.ChildIndex)
                                && fixture.Tag is Collider a && of.Tag is Collider b)
                            {
                                missing.Add((a, b));
                            }

                            return true;
                        },
                        ref query);
                }
            }
        }

        return missing;

        static bool HasContact(AetherBody body, Fixture f, int child, Fixture other, int otherChild)
        {
            for (var edge = body.ContactList; edge != null; edge = edge.Next)
            {
                var c = edge.Contact;
                if ((c.FixtureA == f && c.ChildIndexA == child && c.FixtureB == other && c.ChildIndexB == otherChild)
                    || (c.FixtureB == f && c.ChildIndexB == child && c.FixtureA == other && c.ChildIndexA == otherChild))
                {
                    return true;
                }
            }

            return false;
        }
    }

    // The solver's timer reads stopwatch ticks into time spans as they are.
    private static double SolverMilliseconds(TimeSpan t) => t.Ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>One fixed step: transforms into bodies, the solver, bodies into transforms, trigger callbacks.</summary>
    internal void Step(float deltaSeconds)
    {
        var began = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            StepPasses(deltaSeconds);
        }
        finally
        {
            stepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - began;
        }
    }

    private void StepPasses(float deltaSeconds)
    {
        // 1. Transforms that game code moved, and colliders that came or changed, into the world (no walk
        //    when no transform anywhere changed since all were in step); entity layers changed since the
        //    last step are refiltered here.
        if (!SkipWhileAsleep || pending.Count > 0 || Runtime.LatestTransformStamp != allInStepStamp)
        {
            SyncTransforms();
        }

        RefilterChangedLayers();

        // Hinges that wait for their bodies come in; a motor with a speed to drive keeps its body awake.
        StepJoints();

        // 2. Per-body forces the solver has no setting for: gravity scale and the speed cap. This and the
        //    passes below walk only the bodies that may be awake (PhysicsWorld.Awake).
        NoteAllWhenNotSkipping();
        ApplyBodyForces();

        // 3. The solver, unless nothing can move (all asleep, nothing new, nothing moved): its step would
        //    walk every contact and body and change nothing. Its continuous-collision switch and a few
        //    scratch objects are process-wide, so two worlds (two games in one test process) take turns;
        //    with one game the lock is never contended.
        stepping = true;
        try
        {
            solverSkipped = NothingCanMove(deltaSeconds);
            if (!solverSkipped)
            {
                lock (SolverLock)
                {
                    AetherSettings.ContinuousPhysics = ContinuousPhysics;
                    world.Step(deltaSeconds, ref iterations);
                }

                lastSolvedDelta = deltaSeconds;
                filtersChanged = false;
            }
        }
        finally
        {
            stepping = false;
        }

        NoteWokenByContinuousCollision();

        // 4. Bodies that moved write their pose back; sleeping or unmoved ones are skipped.
        WriteBackPoses();

        // 5. Islands whose bodies have all stayed in place for a while go to sleep.
        SleepSettledIslands(deltaSeconds);

        // 6. Trigger enters found in this step, to both sides.
        DispatchTriggers();
    }

    private void ApplyBodyForces()
    {
        var gravity = world.Gravity;
        var maxSpeedSquared = MaxSpeed * MaxSpeed;
        foreach (var i in Noted())
        {
            var rb = bodies[i];
            var body = rb.Body;
            // A sleeping body keeps still: a force would wake it.
            if (rb.BodyType != BodyType.Dynamic || !body.Enabled || !body.Awake)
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
    }
}
