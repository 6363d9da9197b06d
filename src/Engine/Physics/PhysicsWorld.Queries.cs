using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

// Queries: rays, points and circles answered into the caller's buffer through cached broad-phase
// callbacks and exact shape tests of our own, one entry per collider, allocating nothing.
public sealed partial class PhysicsWorld
{
    /// <summary>For the benchmark's comparison: off, <see cref="OverlapCircleNear"/> always asks the tree.</summary>
    internal bool NearQueriesThroughContacts = true;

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
    /// meet the body's has a contact with it, so when the circle lies within the body's fattened bounds
    /// grown by the broad phase's margin and every layer asked for collides with the body's, those contacts
    /// hold every collider the circle can touch. Otherwise (a body moved by hand since the step, a filtered layer, a circle reaching further)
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
        if (!NearQueriesThroughContacts || !broadPhase.PairsCurrent || !near.Registered || !body.Enabled || near.BodyType != BodyType.Dynamic
            || fixtures.Count != 1 || fixtures[0].Shape is not CircleShape || fixtures[0].Proxies.Length != 1)
        {
            return OverlapCircle(center, radius, results, layerMask, includeTriggers);
        }

        var own = fixtures[0];
        if ((layerMask & ~(int)own.CollidesWith) != 0 || own.Tag is not Collider ownCollider)
        {
            return OverlapCircle(center, radius, results, layerMask, includeTriggers);
        }

        // Any fixture that meets the circle has its bounds, and so its fattened box, reach into the circle's
        // box; every fattened box reaches at least the smallest margin past its bounds, so when the circle's
        // box lies within the body's fattened box grown by that margin, the two fattened boxes overlap and
        // the pair has its contact. (Less a hair for the rounding of stored boxes.)
        broadPhase.GetFatAABB(own.Proxies[0].ProxyId, out var fat);
        var grow = Math.Max(0f, broadPhase.SmallestMargin - 1e-5f);
        fat = new AABB(fat.LowerBound - new AVector2(grow, grow), fat.UpperBound + new AVector2(grow, grow));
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
}
