using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>One collider found by a ray cast: where, with which surface normal, and how far along the ray.</summary>
public struct RaycastHit
{
    public Collider Collider;

    public Vector2 Point;

    public Vector2 Normal;

    /// <summary>World units from the ray's origin; 0 when the origin lies inside the collider.</summary>
    public float Distance;

    /// <summary>Distance as a fraction of the cast's length (0 for a zero-length cast).</summary>
    public float Fraction;

    public readonly Entity Entity => Collider.Entity;

    public readonly Transform Transform => Collider.Transform;

    public readonly RigidBody? RigidBody => Collider.AttachedRigidBody;
}
