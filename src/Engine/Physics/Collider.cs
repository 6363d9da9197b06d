using System.Numerics;
using Engine.Core;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Engine.Physics;

/// <summary>
/// Base of the collider components. A collider joins the rigid body of its entity or of the nearest
/// ancestor that has one, in that body's frame; without one it sits on a static body of its own. Its
/// physics layer is its entity's <see cref="Entity.Layer"/>.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector2 offset;
    private float friction = 0.4f;
    private float bounciness;

    /// <summary>This collider's number in its game, given on first need; orders the two sides of a trigger pair.</summary>
    internal int Id
    {
        get
        {
            if (field == 0)
            {
                field = Runtime.Physics.NextColliderId();
            }

            return field;
        }
    }

    /// <summary>The solver's pieces of this collider (one per convex piece or chain); kept across disable and enable.</summary>
    internal readonly List<Fixture> Fixtures = new(1);

    /// <summary>Where the fixtures live now (a rigid body's or the own static body), or null when detached.</summary>
    internal AetherBody? Host;

    internal RigidBody? Owner;

    /// <summary>The static body used when no rigid body takes this collider; made on first need and reused.</summary>
    internal AetherBody? OwnBody;

    /// <summary>Between OnEnable and OnDisable: the world knows this collider.</summary>
    internal bool Registered;

    /// <summary>Waiting for the world to attach it (or to rebuild its pieces) at the next sync.</summary>
    internal bool Pending;

    internal bool FixturesAttached;

    internal int GeometryVersion;

    internal int BuiltVersion = -1;

    internal Matrix3x2 BuiltPose;

    internal AetherBody? BuiltHost;

    internal int BuiltLayer;

    internal long SyncedStamp;

    /// <summary>The shape fault of the last build, so that a shape left out is reported once per build.</summary>
    internal string? ReportedShapeFault;

    /// <summary>Index in the world's list of colliders on their own static body, or −1.</summary>
    internal int StaticIndex = -1;

    /// <summary>Why the last build of the shape left it (or a path of it) out of the solver, or null when nothing was.</summary>
    public string? ShapeFault => ReportedShapeFault;

    /// <summary>A trigger reports entering colliders instead of pushing them.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                GeometryChanged();
            }
        }
    }

    /// <summary>Centre of the shape in the entity's local space.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            if (offset != value)
            {
                offset = value;
                GeometryChanged();
            }
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            friction = value;
            foreach (var f in Fixtures)
            {
                f.Friction = value;
            }
        }
    }

    /// <summary>Restitution, 0 (no bounce) to 1.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = value;
            foreach (var f in Fixtures)
            {
                f.Restitution = value;
            }
        }
    }

    /// <summary>The rigid body this collider moves with, or null when it is static on its own.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            if (Registered && Entity != null)
            {
                Runtime.Physics.EnsureSynced();
            }

            return FixturesAttached ? Owner : null;
        }
    }

    public int Layer => Entity.Layer;

    /// <summary>Whether the world point lies inside this collider (edges contain no point).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        Runtime.Physics.EnsureSynced();
        if (!FixturesAttached)
        {
            return false;
        }

        var p = point.ToAether();
        foreach (var f in Fixtures)
        {
            if (f.TestPoint(ref p))
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnEnable() => Runtime.Physics.OnColliderEnabled(this);

    protected override void OnDisable() => Runtime.Physics.OnColliderDisabled(this);

    /// <summary>Marks the shape for a rebuild at the next sync.</summary>
    protected void GeometryChanged()
    {
        GeometryVersion++;
        if (Registered && Entity != null)
        {
            Runtime.Physics.MarkPending(this);
        }
    }

    /// <summary>Appends the shapes of this collider, with <paramref name="toBody"/> mapping the entity's local space into the body's frame.</summary>
    internal abstract void BuildShapes(in Matrix3x2 toBody, float density, List<Shape> into);
}
