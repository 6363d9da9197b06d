using Engine.Core;

namespace Engine.Physics;

/// <summary>The one physics world of a running game, stepped only by the runtime's fixed step.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>One fixed step: transforms into bodies, the solver, bodies into transforms, trigger callbacks.</summary>
    internal void Step(float deltaSeconds)
    {
    }
}
