using Engine.Core;
using Engine.Physics;
using Tintrill.Items;

namespace Tintrill.Water;

/// <summary>A kill zone: a drop entering its trigger goes back to its pool.</summary>
public class WaterDestroyer : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var drop = other.Entity.GetComponent<WaterDrop>();
        if (drop == null || !other.Entity.ActiveSelf)
        {
            return;
        }

        PipeMix.ReturnDrop(drop.Entity);
    }
}
