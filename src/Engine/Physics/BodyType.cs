namespace Engine.Physics;

/// <summary>How a rigid body moves: by the solver, by its velocity alone, or not at all.</summary>
public enum BodyType
{
    Dynamic = 0,
    Kinematic = 1,
    Static = 2,
}
