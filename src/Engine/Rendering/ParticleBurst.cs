namespace Engine.Rendering;

/// <summary>Particles emitted at once, <see cref="TimeSeconds"/> after the system starts playing.</summary>
public readonly record struct ParticleBurst(float TimeSeconds, int Count);
