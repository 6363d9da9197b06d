using System.Numerics;
using Transform = Engine.Core.Transform;

namespace Engine.Physics;

// Writing back: the poses of bodies that moved in the step, into their transforms as local values.
public sealed partial class PhysicsWorld
{
    private Transform? writeParent;
    private long writeParentStamp;
    private Matrix4x4 writeParentInverse;
    private Quaternion writeParentInverseRotation;

    private bool wroteParent;

    /// <summary>Writes the poses back; everything stays in step with its transform unless a written body carries other transforms.</summary>
    private void WriteBackPoses()
    {
        var inStep = Runtime.LatestTransformStamp == allInStepStamp;
        wroteParent = false;
        foreach (var i in Noted())
        {
            WriteBack(i, bodies[i]);
        }

        // A written body's children moved with it, and a body or collider among them is out of step.
        if (inStep && !wroteParent)
        {
            allInStepStamp = Runtime.LatestTransformStamp;
        }

        syncedGlobalStamp = Runtime.LatestTransformStamp;
    }

    private void WriteBack(int index, RigidBody rb)
    {
        var body = rb.Body;
        if (rb.BodyType == BodyType.Static || !body.Enabled || !body.Awake)
        {
            // Asleep (or static) and done settling: it needs no look until something wakes it. A body that
            // is switched off but awake keeps its note: the solver would still clear its force.
            if (!rb.WasAwake && (rb.BodyType == BodyType.Static || !body.Awake))
            {
                ClearNoted(index);
            }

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
        wroteParent |= t.ChildCount > 0;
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
}
