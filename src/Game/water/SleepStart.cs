using Engine.Core;

namespace Tintrill;

/// <summary>Keeps a body frozen until the simulation starts.</summary>
public class SleepStart : Component
{
    public bool IsSimulating { get; private set; }

    /// <summary>Frees the body.</summary>
    public void Simulate() => IsSimulating = true;
}
