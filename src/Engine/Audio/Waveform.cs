namespace Engine.Audio;

/// <summary>Tone colours of <see cref="Synth"/>, all soft enough to sit under play for a long time.</summary>
public enum Waveform
{
    Sine,
    Triangle,

    /// <summary>A rounded square (a driven sine): warmer than a sine, without the buzz of a hard square.</summary>
    SoftSquare,
}
