using Engine.Audio;
using Engine.Core;
using Tintrill.Water;
using Vexa;

namespace Tintrill.Content;

/// <summary>
/// The game's sounds, synthesised at start-up: soft and rounded (sines, plucks, filtered noise), short
/// attacks without clicks, nothing shrill. Each clip is a data asset under "Sounds/"; the audio manager's
/// template (two sources: looping music and effects) is registered here too.
/// </summary>
public static class GameSounds
{
    public const string Pour = "Sounds/pour";
    public const string Pencil = "Sounds/pencil";
    public const string Smile = GlassContent.SmileSound;
    public const string Star = "Sounds/star";
    public const string Result = "Sounds/result";
    public const string Click = "Sounds/click";
    public const string Music = "Sounds/music";

    public const string AudioManagerTemplate = "Singletons/Vexa.AudioManager";

    public static void Register(Runtime runtime)
    {
        var assets = runtime.Assets;
        // With a player, each sound is synthesised on a worker thread from its first load on, so that no frame
        // (the first above all) waits for it; headless, none is synthesised at all.
        assets.RegisterAsset(Pour, () => Heard(runtime, MakePour()));
        assets.RegisterAsset(Pencil, () => Heard(runtime, MakePencil()));
        assets.RegisterAsset(Smile, () => Heard(runtime, MakeSmile()));
        assets.RegisterAsset(Star, () => Heard(runtime, MakeStar()));
        assets.RegisterAsset(Result, () => Heard(runtime, MakeResult()));
        assets.RegisterAsset(Click, () => Heard(runtime, MakeClick()));
        assets.RegisterAsset(Music, () => Heard(runtime, Synth.MusicBed("music", beatsPerMinute: 72f, seed: 7, gain: 0.3f)));
        assets.RegisterTemplate(AudioManagerTemplate, BuildAudioManager);
    }

    private static AudioClip Heard(Runtime runtime, AudioClip clip)
    {
        if (runtime.GetService<IAudioBackend>() != null)
        {
            clip.RenderInBackground();
        }

        return clip;
    }

    /// <summary>The clip of a sound asset, or null with an error in the log when it is not registered.</summary>
    public static AudioClip? Load(Runtime runtime, string path)
    {
        var clip = runtime.Assets.Load<AudioClip>(path);
        if (clip == null)
        {
            Log.Error("Sound " + path + " not found");
        }

        return clip;
    }

    private static void BuildAudioManager(Entity entity)
    {
        var music = entity.Runtime.CreateEntity("Music", entity.Transform).AddComponent<AudioSource>();
        music.Loop = true;
        music.Volume = 1f;
        var sfx = entity.Runtime.CreateEntity("SFX", entity.Transform).AddComponent<AudioSource>();
        var manager = entity.AddComponent<AudioManager>();
        manager.MusicSource = music;
        manager.SfxSource = sfx;
    }

    // A gentle trickle: dark noise with a slow swell, loopable under a pipe's source.
    private static AudioClip MakePour() =>
        Synth.Noise("pour", 1.2f, new Adsr(0.15f, 0.2f, 0.8f, 0.3f), brightness: 0.18f, seed: 3, gain: 0.22f);

    // A short soft scratch of graphite on paper.
    private static AudioClip MakePencil() =>
        Synth.Noise("pencil", 0.14f, new Adsr(0.01f, 0.05f, 0.5f, 0.05f), brightness: 0.45f, seed: 5, gain: 0.16f);

    // Three rising plucks of a major triad and a soft octave on top: a happy little "ta-da".
    private static AudioClip MakeSmile() => Mix(
        "smile",
        0.85f,
        (Synth.Pluck("s1", Synth.NoteFrequency(72), 0.5f, 0.4f, 1), 0f),
        (Synth.Pluck("s2", Synth.NoteFrequency(76), 0.5f, 0.4f, 2), 0.07f),
        (Synth.Pluck("s3", Synth.NoteFrequency(79), 0.6f, 0.4f, 3), 0.14f),
        (Synth.Tone("s4", Synth.NoteFrequency(84), 0.45f, Adsr.Struck, Waveform.Sine, 0.3f), 0.21f));

    // A bell-like ping with a quiet fifth above.
    private static AudioClip MakeStar() => Mix(
        "star",
        0.8f,
        (Synth.Tone("b1", Synth.NoteFrequency(84), 0.6f, new Adsr(0.004f, 0.5f, 0f, 0.1f), Waveform.Sine, 0.5f), 0f),
        (Synth.Tone("b2", Synth.NoteFrequency(91), 0.4f, new Adsr(0.004f, 0.35f, 0f, 0.05f), Waveform.Sine, 0.18f), 0.02f));

    // A warm arpeggio up to a held major chord.
    private static AudioClip MakeResult()
    {
        ReadOnlySpan<float> chord = [Synth.NoteFrequency(60), Synth.NoteFrequency(64), Synth.NoteFrequency(67), Synth.NoteFrequency(72)];
        return Mix(
            "result",
            0.85f,
            (Synth.Pluck("r1", Synth.NoteFrequency(60), 0.5f, 0.45f, 1), 0f),
            (Synth.Pluck("r2", Synth.NoteFrequency(64), 0.5f, 0.45f, 2), 0.11f),
            (Synth.Pluck("r3", Synth.NoteFrequency(67), 0.5f, 0.45f, 3), 0.22f),
            (Synth.Chord("r4", chord, 1.1f, new Adsr(0.02f, 0.4f, 0.5f, 0.5f), Waveform.Triangle, 0.4f), 0.33f));
    }

    private static AudioClip MakeClick() => Synth.Pop("click", 700f, 320f, 0.06f, 0.35f);

    /// <summary>
    /// Sums clips at start offsets in seconds and scales the result to <paramref name="peak"/> of full scale
    /// at most; like the clips it sums, it is worked out when its samples are first read.
    /// </summary>
    private static AudioClip Mix(string name, float peak, params (AudioClip Clip, float StartSeconds)[] parts)
    {
        var length = 0;
        foreach (var (clip, start) in parts)
        {
            length = Math.Max(length, (int)(start * Synth.SampleRate) + clip.SampleCount);
        }

        return AudioClip.Render(name, length, () => MixSamples(length, peak, parts));
    }

    private static float[] MixSamples(int length, float peak, (AudioClip Clip, float StartSeconds)[] parts)
    {
        var buffer = new float[length];
        foreach (var (clip, start) in parts)
        {
            var offset = (int)(start * Synth.SampleRate);
            var samples = clip.Samples;
            for (var i = 0; i < samples.Length; i++)
            {
                buffer[offset + i] += samples[i];
            }
        }

        var max = 0f;
        foreach (var s in buffer)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max > peak)
        {
            var scale = peak / max;
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] *= scale;
            }
        }

        return buffer;
    }
}
