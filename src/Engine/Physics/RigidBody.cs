using System.Numerics;
using Engine.Core;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Engine.Physics;

/// <summary>
/// A body that the physics world moves (dynamic), that moves by its velocity alone (kinematic), or that
/// stays put (static). Colliders on its entity and below it (up to the next rigid body) move with it. Its
/// mass is what is set, whatever the colliders' areas; they only place the centre of mass and shape the
/// rotational inertia.
/// </summary>
public sealed class RigidBody : Component
{
    private BodyType bodyType = BodyType.Dynamic;
    private bool simulated = true;
    private float mass = 1f;
    private float gravityScale = 1f;
    private float linearDrag;
    private float angularDrag = 0.05f;
    private bool freezeRotation;

    internal readonly AetherBody Body;

    internal readonly List<Collider> Colliders = new(1);

    /// <summary>Between OnEnable and OnDisable: the body is in the world.</summary>
    internal bool Registered;

    internal int WorldIndex = -1;

    internal long SyncedStamp;

    /// <summary>Colliders of this body that sit on other entities than the body's own.</summary>
    internal int ChildColliderCount;

    internal Vector2 WrittenPosition;

    internal float WrittenAngle;

    /// <summary>How long the body has stayed slow, in seconds (see PhysicsWorld.Sleep).</summary>
    internal float SettledTime;

    /// <summary>Where the body stood when its current hold began, its turn then, and how far its outline reaches from its centre of mass (see PhysicsWorld.Sleep).</summary>
    internal nkast.Aether.Physics2D.Common.Vector2 HeldPosition;

    internal float HeldAngle;

    internal float HeldReach;

    /// <summary>How long the body has stayed near <see cref="HeldPosition"/> and <see cref="HeldAngle"/>, in seconds.</summary>
    internal float HeldTime;

    /// <summary>Awake at the end of the last step (a sleeping body found awake was woken since).</summary>
    internal bool WasAwake;

    public RigidBody()
    {
        Body = new AetherBody { Tag = this, BodyType = AetherBodyType.Dynamic, AngularDamping = angularDrag };
    }

    public BodyType BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value)
            {
                return;
            }

            bodyType = value;
            Body.BodyType = ToAether(value);
            NoteWoken();
            ApplyMass();
        }
    }

    /// <summary>Kinematic (frozen: not moved by gravity or collisions) or dynamic.</summary>
    public bool IsKinematic
    {
        get => bodyType == BodyType.Kinematic;
        set => BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    /// <summary>Off: the body neither moves nor collides nor is found by queries.</summary>
    public bool Simulated
    {
        get => simulated;
        set
        {
            if (simulated == value)
            {
                return;
            }

            simulated = value;
            if (Registered)
            {
                if (value)
                {
                    // Its transform may have moved while it was off: catch up before it takes part again.
                    Runtime.Physics.SyncBodyPose(this);
                }

                if (!value)
                {
                    // Whatever rests on it must fall once it is gone.
                    Runtime.Physics.WakeTouching(Body);
                }

                Body.Enabled = value;
                if (value && bodyType != BodyType.Static)
                {
                    Body.Awake = true;
                    NoteWoken();
                }
            }
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector2 Velocity
    {
        get => Body.LinearVelocity.ToNumerics();
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                Log.Error($"Physics: non-finite velocity {value} given to '{Entity?.Name}' is ignored");
                return;
            }

            Body.LinearVelocity = value.ToAether();
            NoteWoken();
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body.AngularVelocity * AetherMath.RadToDeg;
        // The solver keeps integrating a spin it was given even with rotation fixed; a frozen body takes none.
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Error($"Physics: non-finite angular velocity {value} given to '{Entity?.Name}' is ignored");
                return;
            }

            Body.AngularVelocity = freezeRotation ? 0f : value * AetherMath.DegToRad;
            NoteWoken();
        }
    }

    /// <summary>World position of the body; setting it moves the body and its entity at once.</summary>
    public Vector2 Position
    {
        get
        {
            if (!Registered)
            {
                return Transform.Position2D;
            }

            Runtime.Physics.EnsureSynced();
            return Body.Position.ToNumerics();
        }
        set
        {
            Transform.Position2D = value;
            if (Registered)
            {
                Runtime.Physics.SyncBodyPose(this);
            }
        }
    }

    /// <summary>World rotation of the body in degrees; setting it turns the body and its entity at once.</summary>
    public float Rotation
    {
        get
        {
            if (!Registered)
            {
                return Transform.EulerZ;
            }

            Runtime.Physics.EnsureSynced();
            return Body.Rotation * AetherMath.RadToDeg;
        }
        set
        {
            Transform.EulerZ = value;
            if (Registered)
            {
                Runtime.Physics.SyncBodyPose(this);
            }
        }
    }

    /// <summary>Mass in the solver's unit; stays as set when colliders come and go.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = float.IsFinite(value) ? Math.Max(value, 1e-4f) : 1f;
            ApplyMass();
        }
    }

    /// <summary>Multiplier of the world's gravity for this body.</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            gravityScale = value;
            Body.IgnoreGravity = value != 1f;
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float LinearDrag
    {
        get => linearDrag;
        set
        {
            linearDrag = Math.Max(0, value);
            Body.LinearDamping = linearDrag;
        }
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = Math.Max(0, value);
            Body.AngularDamping = angularDrag;
        }
    }

    /// <summary>
    /// Whether the body also settles by staying near one pose, however it shakes there (see PhysicsWorld.Sleep):
    /// for loose pieces that the solver rocks in place under a load of drops. Off by default.
    /// </summary>
    public bool SettlesWhenHeld { get; set; }

    /// <summary>Keeps the body from turning.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            if (freezeRotation != value)
            {
                freezeRotation = value;
                Body.FixedRotation = value;
                ApplyMass();
            }
        }
    }

    /// <summary>Whether the solver has put the body to sleep (it wakes on contact or when moved).</summary>
    public bool IsSleeping => Registered && !Body.Awake;

    public void WakeUp()
    {
        Body.Awake = true;
        NoteWoken();
    }

    /// <summary>A force in newtons on the centre of mass for the next step.</summary>
    public void AddForce(Vector2 force)
    {
        if (float.IsFinite(force.X) && float.IsFinite(force.Y))
        {
            Body.ApplyForce(force.ToAether());
            NoteWoken();
        }
    }

    /// <summary>An instant change of momentum on the centre of mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (float.IsFinite(impulse.X) && float.IsFinite(impulse.Y))
        {
            Body.ApplyLinearImpulse(impulse.ToAether());
            NoteWoken();
        }
    }

    protected override void OnEnable() => Runtime.Physics.OnBodyEnabled(this);

    /// <summary>The solver may have woken the body: the world's step must look at it (see PhysicsWorld.Awake).</summary>
    private void NoteWoken()
    {
        if (Registered)
        {
            Runtime.Physics.NoteAwake(this);
        }
    }

    protected override void OnDisable() => Runtime.Physics.OnBodyDisabled(this);

    /// <summary>
    /// Recomputes the mass data from the fixtures (unit density) and rescales it to the set mass, so the
    /// centre of mass and the shape of the inertia follow the colliders while the mass stays as set.
    /// </summary>
    internal void ApplyMass()
    {
        if (bodyType != BodyType.Dynamic)
        {
            return;
        }

        Body.ResetMassData();
        var areaMass = Body.Mass;
        var center = Body.LocalCenter.ToNumerics();
        var inertiaAtCenter = Body.Inertia - (areaMass * center.LengthSquared());
        Body.Mass = mass;
        if (!freezeRotation && inertiaAtCenter > 0 && areaMass > 0)
        {
            Body.Inertia = (inertiaAtCenter * (mass / areaMass)) + (mass * center.LengthSquared());
        }
    }

    internal static AetherBodyType ToAether(BodyType type) => type switch
    {
        BodyType.Kinematic => AetherBodyType.Kinematic,
        BodyType.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };
}
