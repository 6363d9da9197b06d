namespace Engine.Audio;

/// <summary>
/// A loudness envelope: rise over <see cref="Attack"/> seconds, fall over <see cref="Decay"/> to the
/// <see cref="Sustain"/> level, hold, and fade to silence over the last <see cref="Release"/> seconds of the note.
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Quick rise, steady tone, quick fade: for plain beeps and chords.</summary>
    public static readonly Adsr Soft = new(0.01f, 0.08f, 0.7f, 0.08f);

    /// <summary>Struck: an instant rise and a fall to nothing.</summary>
    public static readonly Adsr Struck = new(0.003f, 0.25f, 0f, 0.05f);

    /// <summary>Slow swell and slow fade, for beds and pads.</summary>
    public static readonly Adsr Pad = new(0.5f, 0.6f, 0.8f, 0.8f);

    /// <summary>The level at <paramref name="t"/> seconds into a note of <paramref name="length"/> seconds; 0 outside it and at its very end.</summary>
    public float Evaluate(float t, float length)
    {
        if (t < 0f || t >= length)
        {
            return 0f;
        }

        var attack = Math.Max(0f, Attack);
        var decay = Math.Max(0f, Decay);
        var sustain = Math.Clamp(Sustain, 0f, 1f);
        var release = Math.Clamp(Release, 0f, length);
        var releaseStart = length - release;
        var level = Held(Math.Min(t, releaseStart), attack, decay, sustain);
        if (t > releaseStart && release > 0f)
        {
            level *= (length - t) / release;
        }

        return level;
    }

    private static float Held(float t, float attack, float decay, float sustain)
    {
        if (t < attack)
        {
            return t / attack;
        }

        t -= attack;
        return t < decay ? 1f - ((1f - sustain) * (t / decay)) : sustain;
    }
}
