/*
 * Tests the helpers around particle systems: ParticleController, which returns a pooled effect to
 * its spawner after its duration and can follow a target, and UnscaledTimeParticleSystem, which
 * drives systems by real time. The constructor registers an effect template and pools it, and the
 * tests then step the host frame by frame. Frames last exactly 0.25 s, so expected times are frame
 * counts multiplied by that step. An inactive entity is the sign that an effect has gone back to
 * its pool.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Ostra;

namespace Game.Tests.Framework;

public class ParticleHelpersTest
{
    private const string EffectPath = "Effects/Test";

    /// <summary>
    /// A quarter has an exact binary form, so four frames add up to 1 with no rounding error.
    /// </summary>
    private readonly HeadlessHost host = new(frameSeconds: 0.25f);
    private readonly Spawner spawner;

    public ParticleHelpersTest()
    {
        // The template must be registered before AddPool names its path. The system loops, so it
        // is the controller's duration of 1 s that ends the effect.
        host.Runtime.Assets.RegisterTemplate(EffectPath, e =>
        {
            e.AddComponent<Spawnable>().PoolId = "effect";
            e.AddComponent<ParticleSystem>().Loop = true;
            e.AddComponent<ParticleController>().Duration = 1f;
        });
        spawner = new Spawner(host.Runtime.CreateEntity("Pools").Transform).AddPool(EffectPath).SetAsDefault();
        host.Frame();
    }

    private Entity Spawn() => spawner.Spawn("effect")!;

    [Fact]
    public void An_effect_goes_back_in_the_first_frame_that_finds_its_duration_passed_counting_its_first_frame()
    {
        var effect = Spawn();
        // Three frames make 0.75 s, still below the duration; the fourth reaches exactly 1 s, and
        // that is enough to send the effect back.
        host.RunFrames(3);
        Assert.True(effect.ActiveSelf, "back too early");
        host.Frame();
        Assert.False(effect.ActiveSelf);

        // Handed out again, it lives its full duration once more.
        Assert.Same(effect, Spawn());
        // The pool hands out the same object, so a timer left at 1 s would end it in the first of
        // these frames.
        host.RunFrames(3);
        Assert.True(effect.ActiveSelf);
    }

    [Fact]
    public void An_effect_without_duration_goes_back_as_it_is_handed_out()
    {
        host.Runtime.Assets.RegisterTemplate("Effects/Instant", e =>
        {
            e.AddComponent<Spawnable>().PoolId = "instant";
            e.AddComponent<ParticleController>().Duration = 0f;
        });
        spawner.AddPool("Effects/Instant");
        var effect = spawner.Spawn("instant")!;
        // Spawn still returns the entity, but it is already inactive: a duration of 0 is over
        // before any frame runs.
        Assert.False(effect.ActiveSelf);
    }

    [Fact]
    public void With_game_time_stopped_effects_stay_out_and_real_time_systems_keep_moving()
    {
        var effect = Spawn();
        var driven = host.Runtime.CreateEntity("Menu Sparkles");
        var system = driven.AddComponent<ParticleSystem>();
        system.Duration = 100f;
        driven.AddComponent<UnscaledTimeParticleSystem>();
        // One frame at normal speed lets the helper take over the system before its time is
        // measured.
        host.Frame();

        host.Runtime.Time.TimeScale = 0f;
        var before = system.PlaybackTime;
        // 20 frames are 5 real seconds, far beyond the effect's 1 s. It stays out, so its duration
        // counts game time.
        host.RunFrames(20);
        Assert.True(effect.ActiveSelf);
        Assert.Equal(before + (20 * 0.25f), system.PlaybackTime, 3);
    }

    [Fact]
    public void A_real_time_system_advances_once_a_frame_by_real_time_children_too_and_goes_back_to_its_own_clock_when_let_go()
    {
        var driven = host.Runtime.CreateEntity("Menu Sparkles");
        var system = driven.AddComponent<ParticleSystem>();
        system.Duration = 100f;
        var helper = driven.AddComponent<UnscaledTimeParticleSystem>();
        host.Frame();

        // Game time at half speed: the system still moves by the real 0.25 s a frame, not more.
        host.Runtime.Time.TimeScale = 0.5f;
        var before = system.PlaybackTime;
        host.RunFrames(4);
        // Four frames at 0.25 s give 1. If the system also ran on its own clock at half speed, it
        // would have moved by 1.5.
        Assert.Equal(before + 1f, system.PlaybackTime, 3);

        // A child system added later is driven as well.
        var child = host.Runtime.CreateEntity("Child", driven.Transform).AddComponent<ParticleSystem>();
        child.Duration = 100f;
        // This frame lets the helper find the new child before the game clock is stopped.
        host.Frame();
        host.Runtime.Time.TimeScale = 0f;
        var childBefore = child.PlaybackTime;
        host.RunFrames(2);
        Assert.Equal(childBefore + 0.5f, child.PlaybackTime, 3);

        // Let go, both follow the game clock again, which stands.
        helper.Enabled = false;
        // The time scale is still 0, so a system back on its own clock must not move at all.
        before = system.PlaybackTime;
        host.RunFrames(2);
        Assert.Equal(before, system.PlaybackTime);
        Assert.True(system.AdvancesItself && child.AdvancesItself);
    }

    [Fact]
    public void A_finished_burst_driven_by_real_time_is_not_played_again()
    {
        var driven = host.Runtime.CreateEntity("Burst");
        var system = driven.AddComponent<ParticleSystem>();
        system.Duration = 0.5f;
        system.Bursts.Add(new ParticleBurst(0f, 5));
        system.MaxLifetime = system.MinLifetime = 0.5f;
        driven.AddComponent<UnscaledTimeParticleSystem>();
        // Eight frames are 2 s. The burst fires at 0, its particles live 0.5 s and the system
        // lasts 0.5 s, so the remaining frames would show a restart.
        host.RunFrames(8);
        Assert.False(system.IsPlaying);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void A_custom_spawner_and_a_followed_object_are_forgotten_when_the_effect_goes_back()
    {
        var effect = Spawn();
        var controller = effect.GetComponent<ParticleController>()!;
        var target = host.Runtime.CreateEntity("Target");
        controller.SetCustomSpawner(spawner);
        controller.SetFollowTransform(target.Transform);
        // Four frames reach the duration of 1 s and send the effect back. The object will be
        // reused, so a kept spawner or target would carry over to its next use.
        host.RunFrames(4);

        Assert.False(effect.ActiveSelf);
        Assert.Null(controller.CustomSpawner);
        Assert.Null(controller.FollowTransform);
    }

    [Fact]
    public void An_effect_follows_the_position_until_its_target_goes_and_then_stays()
    {
        var effect = Spawn();
        var controller = effect.GetComponent<ParticleController>()!;
        // The long duration keeps the effect out for the whole test.
        controller.Duration = 100f;
        var target = host.Runtime.CreateEntity("Target");
        target.Transform.Position = new Vector3(1, 2, 0);
        // The target is turned by 45 degrees, but the effect must stay at 0: it copies the
        // position, not the rotation.
        target.Transform.LocalEulerZ = 45f;
        controller.SetFollowTransform(target.Transform);
        host.Frame();
        Assert.Equal(new Vector3(1, 2, 0), effect.Transform.Position);
        Assert.Equal(0f, effect.Transform.EulerZ, 3);

        target.Transform.Position = new Vector3(3, 4, 0);
        host.Frame();
        Assert.Equal(new Vector3(3, 4, 0), effect.Transform.Position);

        // The target is switched off before it moves, so the effect must not pick up (9, 9). The
        // reference is dropped as well, so it would not follow again if the target came back.
        target.SetActive(false);
        target.Transform.Position = new Vector3(9, 9, 0);
        host.RunFrames(2);
        Assert.Equal(new Vector3(3, 4, 0), effect.Transform.Position);
        Assert.Null(controller.FollowTransform);
    }
}
