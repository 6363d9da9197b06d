using Engine.Core;
using Engine.Physics;
using Ostra;

namespace Tintrill.Water;

/// <summary>Switches off a body that has fallen out of the level (below <see cref="StopBelowY"/>), once.</summary>
public class FallStopper : Component
{
    public const float StopBelowY = -9f;

    private RigidBody? rb;

    /// <summary>Destroy the object after stopping it.</summary>
    public bool DestroyWhenStopped { get; set; }

    /// <summary>Return the object to its pool after stopping it (when not destroying it).</summary>
    public bool UnspawnWhenStopped { get; set; }

    /// <summary>Raised when the body is stopped.</summary>
    public event Action? OnStopped;

    protected override void OnEnable()
    {
        rb = GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.Simulated = true;
        }
    }

    protected override void Update()
    {
        if (rb == null || !Enabled || rb.Position.Y >= StopBelowY)
        {
            return;
        }

        rb.Simulated = false;
        Enabled = false;
        OnStopped?.Invoke();
        if (DestroyWhenStopped)
        {
            Runtime.Destroy(Entity);
        }
        else if (UnspawnWhenStopped)
        {
            Spawner.Default?.Unspawn(Entity);
        }
    }

    protected override void OnDestroy() => OnStopped = null;
}
