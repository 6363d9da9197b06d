using System.Numerics;
using Engine.Core;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Engine.Physics;

/// <summary>
/// A hinge: the rigid body of this entity turns about one point, pinned to the world (or to another body,
/// <see cref="ConnectedBody"/>), with optional limits on its angle and an optional motor. The pin is where
/// <see cref="Anchor"/> (in this entity's frame) lies when the joint comes into the world: at the first step
/// after it is switched on, and again each time it or its bodies are switched on. The joint angle is the
/// body's turn since then, counter-clockwise in degrees. A motor keeps its body awake while it has a speed
/// to drive.
/// </summary>
public sealed class HingeJoint : Component
{
    private Vector2 anchor;
    private RigidBody? connectedBody;
    private bool useLimits;
    private float lowerAngle;
    private float upperAngle;
    private bool useMotor;
    private float motorSpeed;
    private float maxMotorTorque = 10f;

    /// <summary>The solver's joint while it is in the world, else null.</summary>
    internal RevoluteJoint? Joint;

    /// <summary>The body it was made for (this entity's), while it is in the world.</summary>
    internal RigidBody? Body;

    /// <summary>Between OnEnable and OnDisable: the joint belongs in the world.</summary>
    internal bool Registered;

    /// <summary>Waits to come into the world at the next step (just switched on, or a body came back).</summary>
    internal bool Pending;

    /// <summary>The pin, in this entity's own frame.</summary>
    public Vector2 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            Reattach();
        }
    }

    /// <summary>The body it is pinned to; null pins it to the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            Reattach();
        }
    }

    /// <summary>Whether the angle is held between <see cref="LowerAngle"/> and <see cref="UpperAngle"/>.</summary>
    public bool UseLimits
    {
        get => useLimits;
        set
        {
            useLimits = value;
            ApplySettings();
        }
    }

    /// <summary>The lowest joint angle in degrees (clockwise turns are negative).</summary>
    public float LowerAngle
    {
        get => lowerAngle;
        set
        {
            lowerAngle = float.IsFinite(value) ? value : 0f;
            ApplySettings();
        }
    }

    /// <summary>The highest joint angle in degrees.</summary>
    public float UpperAngle
    {
        get => upperAngle;
        set
        {
            upperAngle = float.IsFinite(value) ? value : 0f;
            ApplySettings();
        }
    }

    /// <summary>Whether the motor drives the joint towards <see cref="MotorSpeed"/>.</summary>
    public bool UseMotor
    {
        get => useMotor;
        set
        {
            useMotor = value;
            ApplySettings();
        }
    }

    /// <summary>The motor's speed in degrees per second, counter-clockwise.</summary>
    public float MotorSpeed
    {
        get => motorSpeed;
        set
        {
            motorSpeed = float.IsFinite(value) ? value : 0f;
            ApplySettings();
        }
    }

    /// <summary>The most torque the motor gives, in the solver's unit (newton metres).</summary>
    public float MaxMotorTorque
    {
        get => maxMotorTorque;
        set
        {
            maxMotorTorque = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            ApplySettings();
        }
    }

    /// <summary>Whether the joint holds its body now.</summary>
    public bool IsInWorld => Joint != null;

    /// <summary>The body's turn since the joint came into the world, in degrees (0 while it is not in it).</summary>
    public float Angle => Joint == null ? 0f : Joint.JointAngle * AetherMath.RadToDeg;

    /// <summary>How fast the joint turns, in degrees per second.</summary>
    public float Speed => Joint == null ? 0f : Joint.JointSpeed * AetherMath.RadToDeg;

    /// <summary>Whether the motor has a speed to drive, so its body must not sleep.</summary>
    internal bool Drives => useMotor && motorSpeed != 0f && maxMotorTorque > 0f;

    protected override void OnEnable() => Runtime.Physics.OnJointEnabled(this);

    protected override void OnDisable() => Runtime.Physics.OnJointDisabled(this);

    /// <summary>Copies the limits and the motor into the solver's joint, waking its body.</summary>
    internal void ApplySettings()
    {
        if (Joint == null)
        {
            return;
        }

        var (low, high) = lowerAngle <= upperAngle ? (lowerAngle, upperAngle) : (upperAngle, lowerAngle);
        Joint.SetLimits(low * AetherMath.DegToRad, high * AetherMath.DegToRad);
        Joint.LimitEnabled = useLimits;
        Joint.MaxMotorTorque = maxMotorTorque;
        Joint.MotorSpeed = motorSpeed * AetherMath.DegToRad;
        Joint.MotorEnabled = useMotor;
        Body?.WakeUp();
    }

    private void Reattach()
    {
        if (Registered)
        {
            Runtime.Physics.OnJointDisabled(this);
            Runtime.Physics.OnJointEnabled(this);
        }
    }
}
