using nkast.Aether.Physics2D.Collision.Shapes;
using Vector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Engine.Physics;

// Sleep: settled water stops costing solver time. The solver's own rule (every body of an island slower
// than 0.01 units/s for half a second, and its positions solved) is compiled in, and a deep pile of drops
// never meets it: its positions are never quite solved. Ours: a body is settled once it has moved slower
// than SleepSpeed (and turned slower than SleepTurnSpeed) for SleepTime; an island of touching bodies
// sleeps when all of them are settled. Held: a body that has stayed near one pose for HoldTime (no point
// of it farther than HoldDistance from where it was, a drift of SleepSpeed over the hold). A crate or a
// ball pressed into a pile of drops rocks to and fro by a few degrees every few steps, faster than
// SleepSpeed at every instant while going nowhere, and stirs the drops over it the same way. So a piece
// that SettlesWhenHeld (the loose pieces) counts as settled once held, its shake is taken out, and in an
// island with such a piece held every held body counts as settled too; other islands keep the speed rule.
// The solver wakes a sleeping island as soon as an awake body touches it; the world wakes the bodies
// that touch a body or collider that is moved by hand, taken away or switched off.
public sealed partial class PhysicsWorld
{
    /// <summary>The default <see cref="SleepTime"/>: half a second.</summary>
    public const float DefaultSleepTime = 0.5f;

    /// <summary>The default <see cref="SleepSpeed"/>: half a drop's radius per second, a creep the eye does not see.</summary>
    public const float DefaultSleepSpeed = 0.05f;

    /// <summary>How fast a settled body may turn, in radians per second (about 3 degrees).</summary>
    private const float SleepTurnSpeed = 0.05f;

    /// <summary>How long a body must stay near one pose to count as settled however it jitters, in seconds.</summary>
    private const float HoldTime = 1f;

    /// <summary>How far from its held pose any point of a body may go (half a drop's radius): over <see cref="HoldTime"/>, a drift of SleepSpeed.</summary>
    private const float HoldDistance = 0.05f;

    /// <summary>Islands are looked for every so many steps (a sixth of the sleep time at 60 Hz): the search walks every contact.</summary>
    private const int IslandPassInterval = 5;

    private int stepsToIslandPass;

    private int[] islandParent = new int[64];
    private bool[] islandAwake = new bool[64];
    private int[] islandSeen = new int[64];
    private bool[] islandHeld = new bool[64];
    private int islandSearch;

    /// <summary>Whether islands of settled bodies are put to sleep (on by default).</summary>
    public bool SleepSettledBodies { get; set; } = true;

    /// <summary>How long every body of an island must stay slow before the island sleeps, in seconds.</summary>
    public float SleepTime { get; set; } = DefaultSleepTime;

    /// <summary>The speed below which a body counts as settled, in world units per second.</summary>
    public float SleepSpeed { get; set; } = DefaultSleepSpeed;

    /// <summary>After a step: how long each awake body has stayed slow, then islands of settled bodies to sleep.</summary>
    private void SleepSettledIslands(float deltaSeconds)
    {
        if (!SleepSettledBodies)
        {
            // Without our sleep the step is not watched: the queries' stamp moves on every step.
            queryStamp++;
            return;
        }

        // Only bodies that may be awake: one that was asleep before the step and is not noted still is.
        var slow = SleepSpeed * SleepSpeed;
        var settled = 0;
        var moved = false;
        foreach (var i in Noted())
        {
            var rb = bodies[i];
            var body = rb.Body;
            if (rb.BodyType == BodyType.Static || !body.Enabled || !body.Awake)
            {
                // Awake at the last step and asleep now: the solver's own sleep took it after it moved.
                moved |= rb.WasAwake;
                rb.WasAwake = false;
                if (rb.BodyType == BodyType.Static || !body.Awake)
                {
                    ClearNoted(i);
                }

                continue;
            }

            moved = true;

            // Woken since the last step (by a touch, by hand, or new): it starts settling anew.
            if (!rb.WasAwake)
            {
                rb.WasAwake = true;
                rb.SettledTime = 0f;
                Hold(rb);
                continue;
            }

            // Held near its pose, or gone from it: then a new hold begins where it is.
            const float held = HoldDistance;
            if ((body.Position - rb.HeldPosition).LengthSquared() > held * held || MathF.Abs(body.Rotation - rb.HeldAngle) * rb.HeldReach > held)
            {
                Hold(rb);
            }
            else
            {
                rb.HeldTime += deltaSeconds;
            }

            // Moving: it starts settling anew by speed (its hold may go on).
            if (body.LinearVelocity.LengthSquared() > slow || MathF.Abs(body.AngularVelocity) > SleepTurnSpeed)
            {
                rb.SettledTime = 0f;
                if (rb.SettlesWhenHeld && rb.HeldTime >= HoldTime)
                {
                    // Held and still shaking: the shake is the solver's, not a motion; left in, it stirs the pile.
                    body.LinearVelocity = Vector2.Zero;
                    body.AngularVelocity = 0f;
                    settled++;
                }

                continue;
            }

            rb.SettledTime += deltaSeconds;
            if (rb.SettledTime >= SleepTime || rb.HeldTime >= HoldTime)
            {
                settled++;
            }
        }

        if (moved)
        {
            queryStamp++;
        }

        if (settled == 0 || --stepsToIslandPass > 0)
        {
            return;
        }

        stepsToIslandPass = IslandPassInterval;

        // Islands as the solver builds them: bodies joined by touching solid contacts, not across statics.
        if (islandParent.Length < bodies.Count)
        {
            Array.Resize(ref islandParent, Math.Max(islandParent.Length * 2, bodies.Count));
            Array.Resize(ref islandAwake, islandParent.Length);
            Array.Resize(ref islandSeen, islandParent.Length);
            Array.Resize(ref islandHeld, islandParent.Length);
        }

        // A body's island entry is made afresh the first time this search meets it (see Find).
        islandSearch++;
        foreach (var i in Noted())
        {
            var body = bodies[i].Body;
            if (!bodies[i].WasAwake)
            {
                continue;
            }

            for (var edge = body.ContactList; edge != null; edge = edge.Next)
            {
                var contact = edge.Contact;
                if (!contact.IsTouching || !contact.Enabled || contact.FixtureA.IsSensor || contact.FixtureB.IsSensor)
                {
                    continue;
                }

                if (edge.Other is { BodyType: not AetherBodyType.Static, Tag: RigidBody other } && other.WorldIndex >= 0)
                {
                    Union(i, other.WorldIndex);
                }
            }
        }

        // The islands in which a loose piece is held, then: an island with one body not yet settled stays
        // awake, all of it. Every body awake now is noted.
        foreach (var i in Noted())
        {
            var rb = bodies[i];
            if (rb.WasAwake && rb.SettlesWhenHeld && rb.HeldTime >= HoldTime)
            {
                islandHeld[Find(i)] = true;
            }
        }

        foreach (var i in Noted())
        {
            var rb = bodies[i];
            if (rb.WasAwake && rb.SettledTime < SleepTime && !(rb.HeldTime >= HoldTime && islandHeld[Find(i)]))
            {
                islandAwake[Find(i)] = true;
            }
        }

        foreach (var i in Noted())
        {
            var rb = bodies[i];
            if (rb.WasAwake && !islandAwake[Find(i)])
            {
                rb.Body.Awake = false;
                rb.WasAwake = false;
            }
            else if (rb.WasAwake && rb.HeldTime >= HoldTime && islandHeld[Find(i)])
            {
                // Held round a held loose piece and still shaking: the shake is the piece's, taken out too.
                rb.Body.LinearVelocity = Vector2.Zero;
                rb.Body.AngularVelocity = 0f;
            }
        }
    }

    /// <summary>A hold begins at the body's pose: where it is, its turn, and how far its outline reaches from its centre of mass.</summary>
    private static void Hold(RigidBody rb)
    {
        rb.HeldTime = 0f;
        var body = rb.Body;
        rb.HeldPosition = body.Position;
        rb.HeldAngle = body.Rotation;
        var centre = body.LocalCenter;
        var reach = 0f;
        foreach (var fixture in body.FixtureList)
        {
            switch (fixture.Shape)
            {
                case CircleShape circle:
                    reach = MathF.Max(reach, (circle.Position - centre).Length() + circle.Radius);
                    break;
                case PolygonShape polygon:
                    foreach (var v in polygon.Vertices)
                    {
                        reach = MathF.Max(reach, (v - centre).Length() + polygon.Radius);
                    }

                    break;
                case ChainShape chain:
                    foreach (var v in chain.Vertices)
                    {
                        reach = MathF.Max(reach, (v - centre).Length());
                    }

                    break;
                case EdgeShape edge:
                    reach = MathF.Max(reach, MathF.Max((edge.Vertex1 - centre).Length(), (edge.Vertex2 - centre).Length()));
                    break;
            }
        }

        rb.HeldReach = reach;
    }

    /// <summary>Wakes every body that has a contact with <paramref name="body"/>: it moved, or is going, under them.</summary>
    internal void WakeTouching(AetherBody body)
    {
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
        {
            var other = edge.Other;
            if (other.BodyType != AetherBodyType.Static && !other.Awake)
            {
                other.Awake = true;
                NoteAwake(other);
            }
        }
    }

    private int Find(int i)
    {
        if (islandSeen[i] != islandSearch)
        {
            islandSeen[i] = islandSearch;
            islandParent[i] = i;
            islandAwake[i] = false;
            islandHeld[i] = false;
            return i;
        }

        while (islandParent[i] != i)
        {
            islandParent[i] = islandParent[islandParent[i]];
            i = islandParent[i];
        }

        return i;
    }

    private void Union(int a, int b)
    {
        a = Find(a);
        b = Find(b);
        if (a != b)
        {
            islandParent[Math.Max(a, b)] = Math.Min(a, b);
        }
    }
}
