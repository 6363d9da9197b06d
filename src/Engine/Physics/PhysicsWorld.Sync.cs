using Engine.Core;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

// Syncing: transforms that game code moved, into their bodies (compared by change stamp, so an unmoved
// body costs one comparison), and the sync before a query.
public sealed partial class PhysicsWorld
{
    private long syncedGlobalStamp = -1;

    /// <summary>The latest transform stamp at a moment when every body and collider was in step with its transform.</summary>
    private long allInStepStamp = -1;

    private long queryStamp;

    /// <summary>
    /// A number that changes whenever what the queries see may have changed: after a step in which some
    /// body was awake (or fell asleep), and whenever a sync moved a body or collider, attached one or
    /// refiltered one. While it stays the same, every query answers as it did. Reading it brings moved
    /// transforms in first, as a query would.
    /// </summary>
    public long QueryStamp
    {
        get
        {
            EnsureSynced();
            return queryStamp;
        }
    }

    /// <summary>Brings moved transforms, new colliders and changed shapes into the world now.</summary>
    public void SyncTransforms()
    {
        if (pending.Count > 0)
        {
            queryStamp++;
        }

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
                    NoteAwake(rb);
                }

                // And so must what rests on it or against it.
                WakeTouching(rb.Body);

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
                    WakeTouching(c.Host!);
                    CheckPose(c);
                }
            }
        }

        // Teleports skip the broad phase's pair search one by one; one search at the end finds them all.
        lastMoved?.SetTransform(lastMoved.Position, lastMoved.Rotation);
        if (lastMoved != null || pending.Count > 0)
        {
            queryStamp++;
        }

        ResolvePending();
        syncedGlobalStamp = Runtime.LatestTransformStamp;
        allInStepStamp = syncedGlobalStamp;
    }

    /// <summary>A collider of a body whose transform changed: re-parented elsewhere, or moved within the body.</summary>
    private void SyncCollider(RigidBody rb, Collider c)
    {
        queryStamp++;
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

        if (pending.Count > 0 || Runtime.LatestTransformStamp != syncedGlobalStamp)
        {
            SyncTransforms();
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
}
