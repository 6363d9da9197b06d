/*
 * Checks the sounds that Synth makes and the AudioClip that carries them. Clips supplies named
 * clips with their expected lengths to the length and peak theory, and the silence theory picks
 * its clips from the same table by name. The other tests build their own clips to compare seeds,
 * background rendering, the loop's seam and the conversions to PCM16 and WAV. Samples are worked
 * out lazily, so the order in which a test reads a clip's properties matters.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class SynthTest
{
    /// <summary>
    /// Builds new clips on every call, so none arrives already rendered. The tone's gain of 5 asks
    /// for far more than full scale, yet its peak must stay within Synth.Headroom. The bed's 12 s
    /// are 16 beats at 80 a minute (0.75 s each).
    /// </summary>
    public static TheoryData<string, AudioClip, float> Clips() => new()
    {
        { "tone", Synth.Tone("tone", 440f, 0.3f, Adsr.Soft, Waveform.SoftSquare, gain: 5f), 0.3f },
        { "chord", Synth.Chord("chord", [261.6f, 329.6f, 392f], 1.2f, Adsr.Pad, Waveform.Triangle, gain: 0.8f), 1.2f },
        { "noise", Synth.Noise("noise", 0.15f, Adsr.Struck, brightness: 0.1f), 0.15f },
        { "pluck", Synth.Pluck("pluck", 220f, 0.6f), 0.6f },
        { "pop", Synth.Pop("pop"), 0.09f },
        { "bed", Synth.MusicBed("bed", beatsPerMinute: 80f), 12f },
    };

    [Fact]
    public void A_clip_made_in_the_background_holds_what_the_same_synthesis_makes_at_once()
    {
        var later = Later(Synth.MusicBed("bed", beatsPerMinute: 80f, seed: 3));
        var now = Synth.MusicBed("bed", beatsPerMinute: 80f, seed: 3);
        // Nothing here waits for the background render: ToPcm16 has to deliver the finished
        // samples by itself.
        Assert.Equal(now.ToPcm16(), later.ToPcm16());
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clip_has_its_length_sound_in_it_and_no_sample_beyond_full_scale(string name, AudioClip clip, float seconds)
    {
        // The length is known before the samples are worked out; reading them renders the clip once.
        Assert.Equal(name, clip.Name);
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal((int)MathF.Round(seconds * AudioClip.DefaultSampleRate), clip.SampleCount);
        // Must come before the first use of Samples, which renders the clip.
        Assert.False(clip.IsRendered);
        Assert.Equal(clip.SampleCount, clip.Samples.Length);
        Assert.True(clip.IsRendered);
        var peak = 0f;
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s));
            peak = Math.Max(peak, Math.Abs(s));
        }

        // The lower bound fails a silent clip.
        Assert.InRange(peak, 0.05f, Synth.Headroom);
    }

    [Theory]
    [InlineData("tone")]
    [InlineData("chord")]
    [InlineData("pop")]
    public void One_shot_sounds_start_and_end_at_silence(string name)
    {
        var clip = Clips().Select(row => row.Data.Item2).Single(c => c.Name == name);

        Assert.True(Math.Abs(clip.Samples[0]) < 0.01f, $"first sample {clip.Samples[0]}");
        Assert.True(Math.Abs(clip.Samples[^1]) < 0.01f, $"last sample {clip.Samples[^1]}");
    }

    [Fact]
    public void The_music_bed_loops_without_a_jump_at_the_seam()
    {
        var bed = Synth.MusicBed("bed");
        var s = bed.Samples;
        // A loop plays the first sample straight after the last, so this is the step heard at the
        // seam.
        var seam = Math.Abs(s[0] - s[^1]);
        var typicalStep = 0f;
        for (var i = 1; i < s.Length; i++)
        {
            typicalStep = Math.Max(typicalStep, Math.Abs(s[i] - s[i - 1]));
        }

        Assert.True(seam <= typicalStep, $"seam {seam} against the largest step inside {typicalStep}");
    }

    [Fact]
    public void Synthesis_is_the_same_on_every_run()
    {
        Assert.True(Synth.MusicBed("a", seed: 3).Samples.SequenceEqual(Synth.MusicBed("b", seed: 3).Samples));
        // Different seeds must differ, or the equality above would also hold for a synthesis that
        // ignores its seed.
        Assert.False(Synth.Pluck("a", 330f, seed: 1).Samples.SequenceEqual(Synth.Pluck("b", 330f, seed: 2).Samples));
    }

    [Fact]
    public void Clips_clamp_bad_samples_and_survive_a_round_trip_through_pcm16_and_wav()
    {
        var clip = new AudioClip("raw", [0.5f, 2f, -3f, float.NaN, -0.25f]);
        Assert.Equal([0.5f, 1f, -1f, 0f, -0.25f], clip.Samples.ToArray());

        var back = AudioClip.FromPcm16("back", clip.ToPcm16());
        Assert.Equal(clip.SampleCount, back.SampleCount);
        for (var i = 0; i < clip.SampleCount; i++)
        {
            // Three decimals leave room for 16-bit rounding, whose steps are about 0.00003.
            Assert.Equal(clip.Samples[i], back.Samples[i], 3);
        }

        var wav = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // A 44-byte header, then two bytes a sample: 54 bytes for these five.
        Assert.Equal(44 + (2 * clip.SampleCount), wav.Length);
        Assert.Equal(AudioClip.DefaultSampleRate, BitConverter.ToInt32(wav, 24));
    }

    private static AudioClip Later(AudioClip clip)
    {
        clip.RenderInBackground();
        return clip;
    }
}
