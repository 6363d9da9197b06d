namespace Engine.Audio;

/// <summary>A small seeded noise source (xorshift), so that a synthesised sound is the same on every run.</summary>
internal struct Noise(int seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : (uint)seed * 0x9E3779B9u | 1u;

    /// <summary>A value in −1..1.</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (float)uint.MaxValue * 2f) - 1f;
    }
}
