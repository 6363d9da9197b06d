using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Engine.Physics;

// Joints: hinges come into the world at the first step after they are switched on (their body is in the
// world and posed by then), leave it with their body or when switched off, and come back with it. A hinge
// pinned to the world holds on to one static body of the world's own, made the first time one is needed.
// The solver's joint is made as a joint comes in (its pin is where it stands then); a step allocates nothing.
public sealed partial class PhysicsWorld
{
    private readonly List<HingeJoint> joints = [];
    private readonly List<HingeJoint> pendingJoints = [];
    private AetherBody? pinBody;

    /// <summary>Hinges in the world now.</summary>
    public int JointCount => world.JointList.Count;

    internal void OnJointEnabled(HingeJoint joint)
    {
        joint.Registered = true;
        joints.Add(joint);
        MarkJointPending(joint);
    }

    internal void OnJointDisabled(HingeJoint joint)
    {
        joint.Registered = false;
        DetachJoint(joint);
        joints.Remove(joint);
        if (joint.Pending)
        {
            joint.Pending = false;
            pendingJoints.Remove(joint);
        }
    }

    private void MarkJointPending(HingeJoint joint)
    {
        if (!joint.Pending)
        {
            joint.Pending = true;
            pendingJoints.Add(joint);
        }
    }

    /// <summary>A body leaves the world: its hinges leave with it (the solver would drop them) and wait for it to come back.</summary>
    private void DetachJointsOf(RigidBody rb)
    {
        for (var i = 0; i < joints.Count; i++)
        {
            var joint = joints[i];
            if (joint.Joint != null && (joint.Body == rb || joint.ConnectedBody == rb))
            {
                DetachJoint(joint);
                MarkJointPending(joint);
            }
        }
    }

    private void DetachJoint(HingeJoint joint)
    {
        if (joint.Joint != null)
        {
            joint.Body?.WakeUp();
            world.Remove(joint.Joint);
            joint.Joint = null;
            joint.Body = null;
        }
    }

    /// <summary>Before the solver: hinges that wait come in once their bodies are in the world; motors keep their bodies awake.</summary>
    private void StepJoints()
    {
        for (var i = pendingJoints.Count - 1; i >= 0; i--)
        {
            var joint = pendingJoints[i];
            if (TryAttachJoint(joint))
            {
                joint.Pending = false;
                pendingJoints.RemoveAt(i);
            }
        }

        for (var i = 0; i < joints.Count; i++)
        {
            var joint = joints[i];
            if (joint.Joint != null && joint.Drives && joint.Body is { } rb && !rb.Body.Awake)
            {
                rb.WakeUp();
            }
        }
    }

    private bool TryAttachJoint(HingeJoint joint)
    {
        var rb = joint.GetComponent<RigidBody>();
        if (rb is not { Registered: true } || (joint.ConnectedBody is { } other && !other.Registered))
        {
            return false;
        }

        var other2 = joint.ConnectedBody?.Body ?? PinBody();
        var m = joint.Transform.LocalToWorld;
        var anchor = Vector2.Transform(joint.Anchor, new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42));
        if (!float.IsFinite(anchor.X) || !float.IsFinite(anchor.Y))
        {
            return false;
        }

        var made = new RevoluteJoint(other2, rb.Body, anchor.ToAether(), useWorldCoordinates: true);
        world.Add(made);
        joint.Joint = made;
        joint.Body = rb;
        joint.ApplySettings();
        return true;
    }

    private AetherBody PinBody()
    {
        if (pinBody == null)
        {
            pinBody = new AetherBody { BodyType = AetherBodyType.Static };
            world.Add(pinBody);
        }

        return pinBody;
    }
}
