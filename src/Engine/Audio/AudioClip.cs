using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// A named mono sound held as float PCM samples in −1..1 (44100 Hz unless told otherwise). A clip made by
/// code may be rendered: its length is known at once and its samples are worked out when first read, so a
/// game without a player (headless play, which only keeps sources' clocks) never synthesises a sound.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    private readonly int sampleCount;
    private readonly Lock? renderLock;
    private Func<float[]>? render;
    private float[]? samples;

    /// <summary>Takes the samples as they are; non-finite samples become silence and the rest is clamped to −1..1.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        Clean(samples);
        Name = name;
        SampleRate = sampleRate;
        sampleCount = samples.Length;
        this.samples = samples;
    }

    private AudioClip(string name, int sampleCount, Func<float[]> render, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(render);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        Name = name;
        SampleRate = sampleRate;
        this.sampleCount = sampleCount;
        this.render = render;
        renderLock = new Lock();
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int Channels => 1;

    public int SampleCount => sampleCount;

    /// <summary>Length in seconds.</summary>
    public float Length => sampleCount / (float)SampleRate;

    /// <summary>The samples; a rendered clip works them out on the first read (on whichever thread reads first).</summary>
    public ReadOnlySpan<float> Samples => Rendered();

    /// <summary>Whether the samples exist yet (a rendered clip before its first read has only its length).</summary>
    public bool IsRendered => Volatile.Read(ref samples) != null;

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> samples that <paramref name="render"/> works out when they are
    /// first read, cleaned as the constructor cleans them; a render of another length is a fault.
    /// </summary>
    public static AudioClip Render(string name, int sampleCount, Func<float[]> render, int sampleRate = DefaultSampleRate) =>
        new(name, sampleCount, render, sampleRate);

    /// <summary>
    /// Starts working out a rendered clip's samples on a worker thread, so that no frame (the first above
    /// all) waits for them at their first use; a read before they are done waits for the rest. Nothing for a
    /// clip that has them. A game with a player asks for it; a headless one never reads them.
    /// </summary>
    public void RenderInBackground()
    {
        if (!IsRendered)
        {
            ThreadPool.QueueUserWorkItem(static clip => clip.Rendered(), this, preferLocal: false);
        }
    }

    /// <summary>A clip from signed 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> pcm, int sampleRate = DefaultSampleRate)
    {
        var data = new float[pcm.Length];
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = pcm[i] / 32768f;
        }

        return new AudioClip(name, data, sampleRate);
    }

    /// <summary>The samples as signed 16-bit PCM.</summary>
    public short[] ToPcm16()
    {
        var samples = Rendered();
        var pcm = new short[samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)MathF.Round(samples[i] * 32767f);
        }

        return pcm;
    }

    /// <summary>The clip as a 16-bit mono RIFF/WAVE file, for players that stream from an encoded buffer.</summary>
    public byte[] ToWav()
    {
        const int headerBytes = 44;
        var samples = Rendered();
        var dataBytes = samples.Length * 2;
        var wav = new byte[headerBytes + dataBytes];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(headerBytes + (i * 2))..], (short)MathF.Round(samples[i] * 32767f));
        }

        return wav;
    }

    private static void Clean(float[] samples)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            samples[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
    }

    private float[] Rendered()
    {
        if (Volatile.Read(ref samples) is { } ready)
        {
            return ready;
        }

        lock (renderLock!)
        {
            if (samples == null)
            {
                var made = render!();
                if (made.Length != sampleCount)
                {
                    throw new InvalidOperationException($"the sound {Name} rendered {made.Length} samples, not the {sampleCount} it was made with");
                }

                Clean(made);
                Volatile.Write(ref samples, made);
                render = null;
            }

            return samples;
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
