using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A simple particle emitter: bursts and a steady rate, random lifetime, speed, size and direction within
/// a spread, colour and size over life, gravity. It advances on the scaled clock, or on the real one with
/// <see cref="UseUnscaledTime"/>; <see cref="Simulate"/> advances it (and its child systems) by a given time.
/// Particles live in a fixed pool of <see cref="MaxParticles"/>: nothing is allocated while playing.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private const float Gravity = 9.81f;

    private readonly List<ParticleSystem> childBuffer = [];
    private Particle[] particles = new Particle[256];
    private int count;
    private int nextBurst;
    private float emitDebt;

    public string? Sprite { get; set; } = SpriteArt.Circle;

    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            Array.Resize(ref particles, Math.Max(1, value));
            count = Math.Min(count, particles.Length);
        }
    }

    /// <summary>Length of one cycle of emission in seconds.</summary>
    public float Duration { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public bool UseUnscaledTime { get; set; }

    /// <summary>Whether the system advances itself every frame; off while something else drives it (<see cref="Advance(float)"/>).</summary>
    public bool AdvancesItself { get; set; } = true;

    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; }

    public List<ParticleBurst> Bursts { get; } = [];

    public float MinLifetime { get; set; } = 1f;

    public float MaxLifetime { get; set; } = 1f;

    public float MinSpeed { get; set; } = 1f;

    public float MaxSpeed { get; set; } = 2f;

    public float MinSize { get; set; } = 0.1f;

    public float MaxSize { get; set; } = 0.2f;

    /// <summary>Emission direction in degrees (0 = right, 90 = up) and the full spread around it.</summary>
    public float DirectionDegrees { get; set; } = 90f;

    public float SpreadDegrees { get; set; } = 360f;

    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float EmitRadius { get; set; }

    /// <summary>Multiple of the world's gravity (9.81 down).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Random spin in degrees per second, up to this either way.</summary>
    public float MaxAngularVelocity { get; set; }

    /// <summary>Start colours are picked between these two.</summary>
    public Color StartColorA { get; set; } = Color.White;

    public Color StartColorB { get; set; } = Color.White;

    /// <summary>Multiplies the start colour from birth to death.</summary>
    public Color ColorOverLifeStart { get; set; } = Color.White;

    public Color ColorOverLifeEnd { get; set; } = Color.White;

    /// <summary>Size factor at the end of life (1 at birth).</summary>
    public float SizeOverLifeEnd { get; set; } = 1f;

    /// <summary>Simulate in world space (particles stay behind when the emitter moves) or local space.</summary>
    public bool WorldSpace { get; set; } = true;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the current cycle started.</summary>
    public float PlaybackTime { get; private set; }

    public int ParticleCount => count;

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsRunning => IsPlaying || count > 0;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public void Play(bool withChildren = true)
    {
        if (!IsPlaying)
        {
            IsPlaying = true;
            PlaybackTime = 0;
            nextBurst = 0;
            emitDebt = 0;
        }

        if (withChildren)
        {
            foreach (var child in Children())
            {
                child.Play(false);
            }
        }
    }

    /// <summary>Stops emitting; live particles fade out unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        IsPlaying = false;
        if (clear)
        {
            count = 0;
        }

        if (withChildren)
        {
            foreach (var child in Children())
            {
                child.Stop(false, clear);
            }
        }
    }

    public void Clear() => count = 0;

    /// <summary>Advances by <paramref name="seconds"/> at once (in small steps), also every child system; with <paramref name="restart"/> it starts over first.</summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        if (restart)
        {
            count = 0;
            IsPlaying = false;
            Play(false);
        }
        else if (!IsPlaying && count == 0)
        {
            Play(false);
        }

        Advance(seconds);
        if (withChildren)
        {
            foreach (var child in Children())
            {
                child.Simulate(seconds, false, restart);
            }
        }
    }

    /// <summary>Emits particles now, whether playing or not.</summary>
    public void Emit(int n)
    {
        var origin = WorldSpace ? Transform.Position2D : Vector2.Zero;
        var random = Runtime.Random;
        for (var i = 0; i < n && count < particles.Length; i++)
        {
            var angle = (DirectionDegrees + ((random.Value - 0.5f) * SpreadDegrees)) * (MathF.PI / 180f);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var speed = Lerp(MinSpeed, MaxSpeed, random.Value);
            var offset = EmitRadius > 0 ? dir * (EmitRadius * MathF.Sqrt(random.Value)) : Vector2.Zero;
            particles[count++] = new Particle
            {
                Position = origin + offset,
                Velocity = dir * speed,
                Age = 0,
                Lifetime = Lerp(MinLifetime, MaxLifetime, random.Value),
                StartSize = Lerp(MinSize, MaxSize, random.Value),
                Rotation = random.Value * 360f,
                AngularVelocity = (random.Value - 0.5f) * 2f * MaxAngularVelocity,
                StartColor = Color.Lerp(StartColorA, StartColorB, random.Value),
            };
        }
    }

    /// <summary>Colour of a particle now (start colour times colour over life times the renderer's colour).</summary>
    public Color ColorOf(in Particle p) => p.StartColor * Color.Lerp(ColorOverLifeStart, ColorOverLifeEnd, p.Life) * Color;

    public float SizeOf(in Particle p) => p.StartSize * Lerp(1f, SizeOverLifeEnd, p.Life);

    /// <summary>World position of a particle (local-space systems follow their transform).</summary>
    public Vector2 WorldPositionOf(in Particle p) => WorldSpace ? p.Position : Transform.TransformPoint(p.Position);

    protected override void Start()
    {
        if (PlayOnAwake && !IsPlaying)
        {
            Play(false);
        }
    }

    protected override void Update()
    {
        if (AdvancesItself)
        {
            Step(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.FrameDeltaTime);
        }
    }

    /// <summary>Advances this system alone by <paramref name="seconds"/> from where it is, in steps of at most 1/60 s; a stopped system is not started.</summary>
    public void Advance(float seconds)
    {
        const float step = 1f / 60f;
        var left = seconds;
        while (left > 1e-6f)
        {
            var dt = MathF.Min(step, left);
            Step(dt);
            left -= dt;
        }
    }

    private void Step(float dt)
    {
        if (dt <= 0)
        {
            return;
        }

        // Emit first, so that what is born in this step ages with it (a burst at 0 is 1 s old after 1 s).
        if (IsPlaying)
        {
            var stepEnd = PlaybackTime + dt;
            while (nextBurst < Bursts.Count && Bursts[nextBurst].TimeSeconds < stepEnd)
            {
                Emit(Bursts[nextBurst].Count);
                nextBurst++;
            }

            if (RateOverTime > 0)
            {
                emitDebt += RateOverTime * dt;
                var n = (int)emitDebt;
                emitDebt -= n;
                Emit(n);
            }

            PlaybackTime = stepEnd;
            if (PlaybackTime >= Duration)
            {
                if (Loop)
                {
                    PlaybackTime -= Duration;
                    nextBurst = 0;
                }
                else
                {
                    IsPlaying = false;
                }
            }
        }

        // Age and move; the dead are swapped out with the last live one.
        var g = new Vector2(0, -Gravity * GravityModifier * dt);
        for (var i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime - 1e-5f)
            {
                particles[i] = particles[--count];
                continue;
            }

            p.Velocity += g;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
        }
    }

    private List<ParticleSystem> Children()
    {
        childBuffer.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i).Entity.GetComponent<ParticleSystem>();
            if (c != null)
            {
                childBuffer.Add(c);
            }
        }

        return childBuffer;
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
