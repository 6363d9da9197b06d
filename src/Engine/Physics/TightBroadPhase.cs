using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>
/// The solver's broad phase with a margin of our choosing around every fixture's bounds. The solver's own
/// tree fattens each box by a fixed 0.1, more than a drop's radius, so a pile of drops keeps four or five
/// contacts that do not touch for every one that does, and the solver updates all of them every step.
/// This one keeps the solver's dynamic tree but hands it boxes shrunk by the difference, so the tree
/// stores each fixture's bounds fattened by <see cref="Margin"/> (and stretched ahead by twice its last
/// displacement, as the tree does); it decides itself when a fixture has left its fattened box, and finds
/// the new pairs of the fixtures that did.
/// </summary>
/// <remarks>
/// It also notes whether its pairs are current: every two proxies whose fattened boxes overlap have a
/// contact since the last pair update, unless a proxy was added, re-inserted or touched after it. While
/// they are, a body's contact list holds every fixture whose fattened box meets the body's.
/// <para>
/// And it tells its world of every body whose proxy the solver moves (each body of every island it
/// solved, asleep or not) and of both bodies of every new pair (the solver wakes them): between the two,
/// the world learns of each body the solver's step woke without walking the others.
/// </para>
/// </remarks>
internal sealed class TightBroadPhase : IBroadPhase
{
    private const int NullProxy = -1;

    private readonly DynamicTree<FixtureProxy> tree = new();
    private readonly BroadPhaseQueryCallback pairCallback;
    private int[] moveBuffer = new int[64];
    private int moveCount;
    private (int A, int B)[] pairBuffer = new (int, int)[256];
    private int pairCount;
    private bool[] moved = new bool[64];
    private int queryProxyId;
    private PhysicsWorld? owner;

    public TightBroadPhase(float margin = PhysicsWorld.DefaultBroadPhaseMargin)
    {
        Margin = margin;
        pairCallback = PairCallback;
    }

    /// <summary>
    /// How far each fattened box reaches beyond its fixture's bounds, in world units. A change reaches each
    /// proxy when it is next inserted (added, or moved out of its box).
    /// </summary>
    public float Margin
    {
        get;
        set
        {
            field = float.IsFinite(value) ? Math.Max(0f, value) : PhysicsWorld.DefaultBroadPhaseMargin;
            SmallestMargin = Math.Min(SmallestMargin, field);
        }
    }

    /// <summary>The smallest margin any stored box was made with: every fattened box reaches at least this far past its fixture.</summary>
    public float SmallestMargin { get; private set; } = float.MaxValue;

    /// <summary>False from the first proxy change after a pair update until the next one.</summary>
    public bool PairsCurrent { get; private set; } = true;

    public int ProxyCount { get; private set; }

    /// <summary>Moves buffered that no pair update has taken yet: the next step must look for pairs.</summary>
    public bool PairsPending => moveCount > 0 || !PairsCurrent;

    /// <summary>The world told of moved and newly paired bodies (none for a bare solver world).</summary>
    internal void TellOwner(PhysicsWorld world) => owner = world;

    public int AddProxy(ref AABB aabb)
    {
        var box = Fatten(aabb, AVector2.Zero);
        var proxyId = Insert(ref box);
        ProxyCount++;
        BufferMove(proxyId);
        return proxyId;
    }

    public void RemoveProxy(int proxyId)
    {
        for (var i = 0; i < moveCount; i++)
        {
            if (moveBuffer[i] == proxyId)
            {
                moveBuffer[i] = NullProxy;
            }
        }

        moved[proxyId] = false;
        ProxyCount--;
        tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVector2 displacement)
    {
        var proxy = tree.GetUserData(proxyId);
        owner?.NoteAwake(proxy.Fixture.Body);
        tree.GetFatAABB(proxyId, out var fat);
        if (fat.Contains(ref aabb))
        {
            return;
        }

        // Out of its box: taken out and put back with a new one. The tree's free list hands back the node
        // just freed, so the proxy keeps its id, which its fixture holds.
        tree.RemoveProxy(proxyId);
        var box = Fatten(aabb, displacement);
        var id = Insert(ref box);
        if (id != proxyId)
        {
            throw new InvalidOperationException($"The broad phase's tree moved proxy {proxyId} to {id}");
        }

        tree.SetUserData(id, proxy);
        BufferMove(id);
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public void GetFatAABB(int proxyId, out AABB aabb) => tree.GetFatAABB(proxyId, out aabb);

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => tree.SetUserData(proxyId, proxy);

    public FixtureProxy GetProxy(int proxyId) => tree.GetUserData(proxyId);

    public bool TestOverlap(int proxyIdA, int proxyIdB) => tree.TestFatAABBOverlap(proxyIdA, proxyIdB);

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        pairCount = 0;
        for (var j = 0; j < moveCount; j++)
        {
            queryProxyId = moveBuffer[j];
            if (queryProxyId == NullProxy)
            {
                continue;
            }

            // The fattened box, so that a pair that may touch before either leaves its box is made now.
            tree.GetFatAABB(queryProxyId, out var fat);
            tree.Query(pairCallback, ref fat);
        }

        for (var j = 0; j < moveCount; j++)
        {
            if (moveBuffer[j] != NullProxy)
            {
                moved[moveBuffer[j]] = false;
            }
        }

        moveCount = 0;

        // In the order the moved proxies were buffered, each pair once: the same world steps the same way.
        for (var i = 0; i < pairCount; i++)
        {
            var (a, b) = pairBuffer[i];
            callback(a, b);
            if (owner != null)
            {
                owner.NoteAwake(tree.GetUserData(a).Fixture.Body);
                owner.NoteAwake(tree.GetUserData(b).Fixture.Body);
            }
        }

        PairsCurrent = true;
    }

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => tree.RayCast(callback, ref input);

    public void ShiftOrigin(AVector2 newOrigin)
    {
        PairsCurrent = false;
        tree.ShiftOrigin(newOrigin);
    }

    /// <summary>The box to keep: the bounds with the margin around them, stretched ahead by twice the displacement.</summary>
    private AABB Fatten(in AABB aabb, AVector2 displacement)
    {
        var m = new AVector2(Margin, Margin);
        var box = new AABB(aabb.LowerBound - m, aabb.UpperBound + m);
        var d = AetherSettings.AABBMultiplier * displacement;
        if (d.X < 0f)
        {
            box.LowerBound.X += d.X;
        }
        else
        {
            box.UpperBound.X += d.X;
        }

        if (d.Y < 0f)
        {
            box.LowerBound.Y += d.Y;
        }
        else
        {
            box.UpperBound.Y += d.Y;
        }

        return box;
    }

    /// <summary>Inserts a leaf whose stored box is <paramref name="box"/>: the tree adds its own extension to what it is given.</summary>
    private int Insert(ref AABB box)
    {
        var e = new AVector2(AetherSettings.AABBExtension, AetherSettings.AABBExtension);
        var handed = new AABB(box.LowerBound + e, box.UpperBound - e);
        return tree.AddProxy(ref handed);
    }

    private void BufferMove(int proxyId)
    {
        PairsCurrent = false;
        if (proxyId >= moved.Length)
        {
            Array.Resize(ref moved, Math.Max(moved.Length * 2, proxyId + 1));
        }

        if (moved[proxyId])
        {
            return;
        }

        moved[proxyId] = true;
        if (moveCount == moveBuffer.Length)
        {
            Array.Resize(ref moveBuffer, moveCount * 2);
        }

        moveBuffer[moveCount++] = proxyId;
    }

    private bool PairCallback(int proxyId)
    {
        // Two moved proxies find each other twice: the pair is kept from the query of the higher id.
        if (proxyId == queryProxyId || (proxyId > queryProxyId && moved[proxyId]))
        {
            return true;
        }

        if (pairCount == pairBuffer.Length)
        {
            Array.Resize(ref pairBuffer, pairCount * 2);
        }

        pairBuffer[pairCount++] = (Math.Min(proxyId, queryProxyId), Math.Max(proxyId, queryProxyId));
        return true;
    }
}
