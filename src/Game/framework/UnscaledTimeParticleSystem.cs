using System.Collections;
using Engine.Core;
using Engine.Rendering;

namespace Ostra;

/// <summary>
/// Drives a particle system and its child systems by real time, so effects on menus and result screens
/// keep moving while the game's time is slowed or stopped. While enabled it advances them once per frame
/// (the first time at once) by the frame's real duration, from where they are, and they stop advancing
/// themselves meanwhile, so they never run twice; disabled, it hands them back to their own clock.
/// </summary>
public sealed class UnscaledTimeParticleSystem : Component
{
    private readonly List<ParticleSystem> systems = [];
    private readonly List<ParticleSystem> driven = [];

    /// <summary>The system to drive; the one on this object when not set.</summary>
    public ParticleSystem? Particles { get; set; }

    private Routine? routine;

    protected override void OnEnable() => routine = StartRoutine(SimulateRoutine());

    protected override void OnDisable()
    {
        // Disabling the component alone would leave its routine running; enabled again, a second one would double the speed.
        StopRoutine(routine);
        routine = null;
        foreach (var system in driven)
        {
            if (system.IsAlive)
            {
                system.AdvancesItself = true;
            }
        }

        driven.Clear();
    }

    private IEnumerator SimulateRoutine()
    {
        while (true)
        {
            Particles ??= GetComponent<ParticleSystem>();
            if (Particles != null)
            {
                // Gathered every frame, so that child systems added later are driven too.
                systems.Clear();
                Particles.Entity.GetComponentsInChildren(systems);
                foreach (var system in systems)
                {
                    if (system.AdvancesItself)
                    {
                        system.AdvancesItself = false;
                        driven.Add(system);
                    }

                    system.Advance(Time.UnscaledDeltaTime);
                }
            }

            yield return null;
        }
    }
}
