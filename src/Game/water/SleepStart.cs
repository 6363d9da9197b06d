using Engine.Core;
using Engine.Physics;

namespace Tintrill.Water;

/// <summary>Keeps its object's body frozen (kinematic: not moved by gravity or pushes) until the simulation starts.</summary>
public class SleepStart : Component
{
    private RigidBody? rb;

    public bool IsSimulating { get; private set; }

    public RigidBody? Body => rb;

    /// <summary>Frees the body: it becomes dynamic.</summary>
    public void Simulate()
    {
        rb ??= GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.IsKinematic = false;
        }

        IsSimulating = true;
    }

    protected override void Start()
    {
        // Simulate may already have come (and found the body) before the first frame; then stay free.
        if (rb == null)
        {
            rb = GetComponent<RigidBody>();
            if (rb != null)
            {
                rb.IsKinematic = true;
            }
        }
    }
}
