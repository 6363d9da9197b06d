using Engine.Core;

namespace Engine.Physics;

/// <summary>Base of the collider components (the physics layer fills this in).</summary>
public abstract class Collider : Component
{
}
