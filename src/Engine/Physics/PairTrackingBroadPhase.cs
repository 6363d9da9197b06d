using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>
/// The solver's broad phase, passed through, noting whether its pairs are current: every proxy that
/// fattened AABBs overlap has its contact since the last pair update, unless a proxy was added, moved or
/// touched after it. While they are current, a body's contact list holds every fixture near it.
/// </summary>
internal sealed class PairTrackingBroadPhase : IBroadPhase
{
    private readonly DynamicTreeBroadPhase tree = new();

    /// <summary>False from the first proxy change after a pair update until the next one.</summary>
    public bool PairsCurrent { get; private set; } = true;

    public int ProxyCount => tree.ProxyCount;

    public int AddProxy(ref AABB aabb)
    {
        PairsCurrent = false;
        return tree.AddProxy(ref aabb);
    }

    public void RemoveProxy(int proxyId) => tree.RemoveProxy(proxyId);

    public void MoveProxy(int proxyId, ref AABB aabb, AVector2 displacement)
    {
        PairsCurrent = false;
        tree.MoveProxy(proxyId, ref aabb, displacement);
    }

    public void TouchProxy(int proxyId)
    {
        PairsCurrent = false;
        tree.TouchProxy(proxyId);
    }

    public void GetFatAABB(int proxyId, out AABB aabb) => tree.GetFatAABB(proxyId, out aabb);

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => tree.SetProxy(proxyId, ref proxy);

    public FixtureProxy GetProxy(int proxyId) => tree.GetProxy(proxyId);

    public bool TestOverlap(int proxyIdA, int proxyIdB) => tree.TestOverlap(proxyIdA, proxyIdB);

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        tree.UpdatePairs(callback);
        PairsCurrent = true;
    }

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => tree.RayCast(callback, ref input);

    public void ShiftOrigin(AVector2 newOrigin)
    {
        PairsCurrent = false;
        tree.ShiftOrigin(newOrigin);
    }
}
