/*
 * Checks the playing state, time and volume an AudioSource reports, with and without an audio
 * backend. Make builds a fresh headless host with one source, and each test calls the source, then
 * steps the host, since playback time moves on only with its frames. Only the last test registers
 * a RecordingBackend, before its first Play; it numbers the voices and keeps their state for the
 * asserts to read.
 */
using Engine.Audio;
using Engine.Core;

namespace Engine.Tests.Audio;

/// <summary>Sources played through the headless host, first with no backend at all, then with a recording one.</summary>
public class AudioSourceTest
{
    /// <summary>
    /// At 0.5 s against 0.1 s, a one-shot of the second clip can end well inside a run of the
    /// first.
    /// </summary>
    private static readonly AudioClip HalfSecond = Synth.Silence("half", 0.5f);
    private static readonly AudioClip Blip = Synth.Silence("blip", 0.1f);

    [Fact]
    public void Without_a_backend_a_clip_plays_for_its_length_then_stops()
    {
        var (host, source) = Make(HalfSecond);

        source.Play();
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.25f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.PlaybackTime, 2);
        // 0.25 s plus 0.3 s is 0.55 s, just past the clip's 0.5 s, so the source has to stop by
        // itself and put its time back to 0.
        host.RunSeconds(0.3f);

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);
    }

    /// <summary>
    /// A clip lasts its length divided by the pitch: at 2 the half second takes 0.25 s and is over
    /// by 0.3 s, at 0.5 it takes 1 s and still sounds at 0.8 s.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.3f, false)]
    [InlineData(0.5f, 0.8f, true)]
    public void Pitch_changes_how_long_a_clip_lasts(float pitch, float seconds, bool stillPlaying)
    {
        var (host, source) = Make(HalfSecond);
        source.Pitch = pitch;
        source.Play();

        host.RunSeconds(seconds);

        Assert.Equal(stillPlaying, source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps_its_time()
    {
        var (host, source) = Make(HalfSecond);
        source.Loop = true;
        source.Play();

        host.RunSeconds(1.25f);

        Assert.True(source.IsPlaying);
        // 1.25 s is two whole turns of 0.5 s plus 0.25 s; the range leaves room for frame-sized
        // steps.
        Assert.InRange(source.PlaybackTime, 0.2f, 0.3f);
    }

    [Fact]
    public void A_one_shot_sounds_over_the_clip_without_interrupting_it()
    {
        var (host, source) = Make(HalfSecond);
        source.Play();
        host.RunFrames(3);

        source.PlayOneShot(Blip, 0.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, source.OneShotCount);

        // Swapping the source's own clip cuts that clip off, not the one-shot.
        source.Clip = Synth.Silence("other", 0.5f);
        source.Play();
        Assert.Equal(1, source.OneShotCount);
        // 0.15 s outlasts the 0.1 s one-shot but not the new 0.5 s clip, so only the one-shot
        // count drops.
        host.RunSeconds(0.15f);

        Assert.Equal(0, source.OneShotCount);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Muting_keeps_the_state_and_unmuting_finds_it_playing()
    {
        var (host, source) = Make(HalfSecond);
        // The muted second is twice the clip's length, so only a looping source can still be
        // playing after it.
        source.Loop = true;
        source.Volume = 0.6f;
        source.Play();
        source.Mute = true;
        host.RunSeconds(1f);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.6f, source.Volume);
        source.Mute = false;
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_time_and_disabling_stops()
    {
        var (host, source) = Make(HalfSecond);
        source.Play();
        host.RunSeconds(0.1f);
        source.Pause();
        var held = source.PlaybackTime;
        // This wait is longer than the whole clip, so a clock that ran on during the pause would
        // show in the held time.
        host.RunSeconds(1f);

        Assert.False(source.IsPlaying);
        Assert.Equal(held, source.PlaybackTime);
        source.UnPause();
        Assert.True(source.IsPlaying);

        source.Enabled = false;
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Playing_without_a_clip_warns_and_does_nothing()
    {
        // The capture has to be open before the calls. Play and PlayOneShot give one warning each,
        // and the frame after them adds none.
        using var log = Log.Capture();
        var (host, source) = Make(null);

        source.Play();
        source.PlayOneShot(null);
        host.Frame();

        Assert.False(source.IsPlaying);
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void With_a_backend_the_source_drives_its_voices()
    {
        var (host, source) = Make(HalfSecond);
        var backend = new RecordingBackend();
        host.Runtime.SetService<IAudioBackend>(backend);
        source.Volume = 0.5f;
        source.Pitch = 1.2f;

        source.Play();
        source.PlayOneShot(Blip, 0.5f);
        source.Mute = true;
        host.Frame();

        Assert.Equal(2, backend.Voices.Count);
        // Numbers follow the order of the calls: 1 is the clip, 2 the one-shot. Muting sends
        // volume 0 to both but leaves the clip's voice playing.
        var main = backend.Voices[1];
        Assert.Equal((HalfSecond, 0f, 1.2f, false, true), (main.Clip, main.Volume, main.Pitch, main.Loop, main.Playing));
        Assert.Equal(0f, backend.Voices[2].Volume);

        source.Mute = false;
        // Unmuting reaches the voices at once, with no frame between. The one-shot gets the
        // source's volume times its own, 0.5 * 0.5 = 0.25.
        Assert.Equal(0.5f, main.Volume);
        Assert.Equal(0.25f, backend.Voices[2].Volume);

        // The backend's word decides when the clip is over.
        main.Playing = false;
        host.Frame();
        Assert.False(source.IsPlaying);

        source.Play();
        // Playing again restarts the clip on a new voice: 3 is stopped and 4 takes over.
        source.Play();
        Assert.False(backend.Voices[3].Playing);
        Assert.True(backend.Voices[4].Playing);
    }

    private static (HeadlessHost Host, AudioSource Source) Make(AudioClip? clip)
    {
        var host = new HeadlessHost();
        var source = host.Runtime.CreateEntity("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return (host, source);
    }

    /// <summary>
    /// Makes no sound and never ends a voice by itself: one counts as playing until Stop is called
    /// or a test clears its flag.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public Dictionary<int, Voice> Voices { get; } = [];

        public void Load(AudioClip clip)
        {
        }

        public void Unload(AudioClip clip)
        {
        }

        public int Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            // Entries are never removed, so the count plus one is always a free number and stopped
            // voices stay readable.
            var id = Voices.Count + 1;
            Voices[id] = new Voice { Clip = clip, Volume = volume, Pitch = pitch, Loop = loop, Playing = true };
            return id;
        }

        public void SetVolume(int voice, float volume) => Voices[voice].Volume = volume;

        public void SetPitch(int voice, float pitch) => Voices[voice].Pitch = pitch;

        public void Pause(int voice)
        {
        }

        public void Resume(int voice)
        {
        }

        public void Stop(int voice) => Voices[voice].Playing = false;

        public bool IsPlaying(int voice) => Voices[voice].Playing;

        public sealed class Voice
        {
            public AudioClip? Clip { get; set; }

            public float Volume { get; set; }

            public float Pitch { get; set; }

            public bool Loop { get; set; }

            public bool Playing { get; set; }
        }
    }
}
