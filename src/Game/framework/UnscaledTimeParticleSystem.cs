using Engine.Core;
using Engine.Rendering;

namespace Ostra;

/// <summary>
/// Drives a particle system (and its child systems) by real time, so effects on menus and result screens
/// keep moving while the game's time is slowed or stopped. Our particle system advances itself every frame,
/// so advancing it a second time here would double its speed; the helper switches it to the real clock.
/// </summary>
public sealed class UnscaledTimeParticleSystem : Component
{
    private readonly List<ParticleSystem> systems = [];

    /// <summary>The system to drive; the one on this object when not set.</summary>
    public ParticleSystem? Particles { get; set; }

    protected override void OnEnable()
    {
        Particles ??= GetComponent<ParticleSystem>();
        if (Particles == null)
        {
            return;
        }

        systems.Clear();
        Particles.Entity.GetComponentsInChildren(systems, includeInactive: true);
        foreach (var system in systems)
        {
            system.UseUnscaledTime = true;
        }
    }
}
