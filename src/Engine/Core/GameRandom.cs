namespace Engine.Core;

/// <summary>The seeded random generator every game system draws from, so runs repeat exactly.</summary>
public sealed class GameRandom
{
    private ulong state;

    public GameRandom(int seed) => Reset(seed);

    /// <summary>The generator's whole state: a replay keeps it as an attempt starts and puts it back to play the attempt again.</summary>
    public ulong State
    {
        get => state;
        set => state = value == 0 ? 1 : value;
    }

    public void Reset(int seed)
    {
        state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;
        if (state == 0)
        {
            state = 1;
        }
    }

    /// <summary>Next raw 64 bits (xorshift64*).</summary>
    public ulong NextULong()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value => (NextULong() >> 40) / (float)(1 << 24);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>An integer in [min, max) (max exclusive); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min));
}
