/*
 * Checks particle systems advanced by hand through Simulate and by the host's frames. Burst sets
 * up systems whose particles all appear at time zero and live equally long, so counts and ages can
 * be worked out exactly.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ParticleSystemTest
{
    [Fact]
    public void Simulate_advances_the_system_and_its_children()
    {
        var runtime = new HeadlessHost().Runtime;
        var parent = Burst(runtime.CreateEntity("Sparkles"), 12, lifetime: 2f);
        var child = Burst(runtime.CreateEntity("Glitter", parent.Transform), 5, lifetime: 0.5f);

        parent.Simulate(1f);
        Assert.Equal(12, parent.ParticleCount);
        // The child was advanced too, but its particles live 0.5 s and are gone after 1 s.
        Assert.Equal(0, child.ParticleCount);
        Assert.All(parent.Particles.ToArray(), p => Assert.Equal(1f, p.Age, 3));

        parent.Simulate(0.25f, withChildren: false);
        Assert.Equal(12, parent.ParticleCount);
        Assert.Equal(0, child.ParticleCount);

        parent.Simulate(0.25f);
        // Five are alive because the call starts over from zero: 0.25 s is within their 0.5 s
        // life. Added to the earlier second, it would find none.
        Assert.Equal(5, child.ParticleCount);
        parent.Simulate(3f);
        Assert.Equal(0, parent.ParticleCount);
        Assert.False(parent.IsRunning);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 8)]
    public void Systems_on_real_time_keep_going_while_the_game_is_frozen(bool unscaled, int expected)
    {
        var host = new HeadlessHost();
        var system = Burst(host.Runtime.CreateEntity("Confetti"), 8, lifetime: 5f);
        system.UseUnscaledTime = unscaled;
        host.Runtime.Time.TimeScale = 0;
        host.RunFrames(10);
        // At time scale 0 a system on game time never reaches its burst, hence 0; on real time all
        // 8 appear and outlast the ten frames.
        Assert.Equal(expected, system.ParticleCount);
    }

    [Fact]
    public void Gravity_pulls_and_colour_fades_over_life()
    {
        var runtime = new HeadlessHost().Runtime;
        var system = Burst(runtime.CreateEntity("Confetti"), 3, lifetime: 2f);
        // With no starting speed, the velocity checked below comes from gravity alone.
        system.MinSpeed = system.MaxSpeed = 0;
        system.GravityModifier = 1;
        system.ColorOverLifeEnd = Color.White.WithAlpha(0);
        system.Simulate(1f);

        foreach (var p in system.Particles)
        {
            Assert.Equal(-9.81f, p.Velocity.Y, 1);
            Assert.True(p.Position.Y < -4f);
            // At age 1 of 2 s the fade is halfway, so alpha is 0.5.
            Assert.Equal(0.5f, system.ColorOf(p).A, 2);
        }
    }

    private static ParticleSystem Burst(Entity e, int count, float lifetime)
    {
        var p = e.AddComponent<ParticleSystem>();
        p.Bursts.Add(new ParticleBurst(0, count));
        // Equal bounds leave no random spread in lifetime.
        p.MinLifetime = p.MaxLifetime = lifetime;
        p.Duration = 1f;
        return p;
    }
}
