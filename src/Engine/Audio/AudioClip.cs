using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>A named mono sound held as float PCM samples in −1..1 (44100 Hz unless told otherwise).</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    private float[] samples;

    // Samples still being made on a worker thread (a clip made in the background); taken at the first read.
    private Task<float[]>? making;

    /// <summary>Takes the samples as they are; non-finite samples become silence and the rest is clamped to −1..1.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        Name = name;
        SampleRate = sampleRate;
        this.samples = Sanitized(samples);
    }

    private AudioClip(string name, int sampleRate, Task<float[]> making)
    {
        Name = name;
        SampleRate = sampleRate;
        samples = [];
        this.making = making;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int Channels => 1;

    public int SampleCount => Ready().Length;

    /// <summary>Length in seconds.</summary>
    public float Length => Ready().Length / (float)SampleRate;

    public ReadOnlySpan<float> Samples => Ready();

    /// <summary>
    /// A clip whose samples <paramref name="make"/> makes on a worker thread from now on (a synthesised sound
    /// is tens of milliseconds of work that start-up need not wait for); the first read of them waits until
    /// they are there. <paramref name="make"/> must touch nothing but its own data.
    /// </summary>
    public static AudioClip InBackground(string name, Func<AudioClip> make, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(make);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        return new AudioClip(name, sampleRate, Task.Run(() => make().Ready()));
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
        var samples = Ready();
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
        var samples = Ready();
        const int headerBytes = 44;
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

    private static float[] Sanitized(float[] samples)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            samples[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }

        return samples;
    }

    private float[] Ready()
    {
        if (making != null)
        {
            samples = making.GetAwaiter().GetResult();
            making = null;
        }

        return samples;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
