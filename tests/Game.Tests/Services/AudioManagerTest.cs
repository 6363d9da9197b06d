/*
 * Tests AudioManager's music changes, effects and muting frame by frame, and then the generated
 * game sounds themselves. The constructor registers GameSounds on a headless host, which supplies
 * the template behind AudioManager.Instance. PlayMusic starts or queues a change that advances as
 * the host runs frames. Settle brings a clip to the state of current music, and Record samples
 * volume and clip after each frame.
 */
using Engine.Audio;
using Engine.Core;
using Tintrill.Content;
using Vexa;

namespace Game.Tests.Services;

public class AudioManagerTest
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Silent clips are enough, since the tests read the state of the source and not its sound.
    /// Five seconds outlast the changes tested.
    /// </summary>
    private readonly AudioClip a = Synth.Silence("a", 5f);
    private readonly AudioClip b = Synth.Silence("b", 5f);

    public AudioManagerTest() => GameSounds.Register(host.Runtime);

    private AudioManager Audio => AudioManager.Instance!;

    private AudioSource Music => Audio.MusicSource!;

    /// <summary>Plays the first clip to the end of its change, so that it is the current music.</summary>
    private void Settle(AudioClip clip)
    {
        Audio.PlayMusic(clip);
        // Both conditions matter: the clip must have become current and its fade must be over, or
        // the next request would meet a running change.
        Assert.True(host.RunUntil(() => Audio.CurrentMusic == clip && !Audio.IsMusicTransitioning, 1f));
    }

    private List<(float Volume, AudioClip? Clip)> Record(int frames)
    {
        var seen = new List<(float, AudioClip?)>();
        for (var i = 0; i < frames; i++)
        {
            host.Frame();
            seen.Add((Music.Volume, Music.Clip));
        }

        return seen;
    }

    [Fact]
    public void The_template_makes_a_looping_music_source_and_an_effects_source()
    {
        Assert.NotNull(Audio.SfxSource);
        Assert.True(Music.Loop);
        Assert.Same(Audio, AudioManager.Instance);
    }

    [Fact]
    public void A_change_fades_out_by_quarters_for_nine_frames_then_fades_the_new_clip_in_over_nine()
    {
        Settle(a);
        Audio.PlayMusic(b);
        var seen = Record(22);

        // Each frame keeps three quarters of the volume: 1, 0.75, 0.5625 and so on.
        float[] start = [0.75f, 0.5625f, 0.421875f, 0.31640625f];
        for (var i = 0; i < start.Length; i++)
        {
            Assert.Equal(start[i], seen[i].Volume, 5);
        }

        // Nine frames of fading out on the old clip; the tenth cuts it to silence and starts the new one.
        Assert.All(seen.Take(9), s => Assert.Same(a, s.Clip));
        // Fading out ends at 0.1 or below. 0.75 to the 8th is 0.1001, just above it, and to the
        // 9th 0.0751, hence nine frames.
        Assert.True(seen[8].Volume <= 0.1f && seen[7].Volume > 0.1f);
        Assert.Same(b, seen[9].Clip);
        // Fading in closes a quarter of the remaining gap to 1 each frame: 0.25, then 0.25 + 0.75
        // / 4 = 0.4375.
        Assert.Equal(0.25f, seen[9].Volume, 5);
        Assert.Equal(0.4375f, seen[10].Volume, 5);

        // Nine frames of fading in, then full volume and the change is done.
        Assert.All(seen.Skip(9).Take(9), s => Assert.True(s.Volume < 1f));
        // The ninth frame of fading in, index 17, reaches 1 - 0.0751 = 0.925. The next sets
        // exactly 1 and completes the change.
        Assert.Equal(1f, seen[18].Volume);
        Assert.Same(b, Audio.CurrentMusic);
        Assert.False(Audio.IsMusicTransitioning);
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void The_first_music_from_a_loud_source_starts_at_full_volume_at_once()
    {
        Audio.PlayMusic(a);
        // The source starts out at full volume, so there is nothing left to fade in and one frame
        // completes the change.
        host.Frame();
        Assert.Same(a, Audio.CurrentMusic);
        Assert.Equal(1f, Music.Volume);
    }

    [Fact]
    public void Two_requests_in_one_frame_play_one_after_the_other()
    {
        // From silence the first clip needs several frames to fade in, which keeps the second
        // request waiting in the queue long enough to be seen.
        Music.Volume = 0f;
        Audio.PlayMusic(a);
        Audio.PlayMusic(b);
        host.Frame();
        Assert.Same(a, Music.Clip);
        Assert.Equal(1, Audio.QueuedMusicCount);

        Assert.True(host.RunUntil(() => Audio.CurrentMusic == a, 1f));
        Assert.Same(a, Music.Clip);
        Assert.True(host.RunUntil(() => Audio.CurrentMusic == b, 1f));
        Assert.Equal(0, Audio.QueuedMusicCount);
    }

    [Fact]
    public void Asking_for_the_current_music_changes_nothing_but_after_a_stop_it_starts_again()
    {
        Settle(a);
        Audio.PlayMusic(a);
        Assert.Equal(0, Audio.QueuedMusicCount);

        Audio.StopMusic();
        Assert.False(Music.IsPlaying);
        // Stopping clears the current music. Otherwise the next request for the same clip would be
        // ignored like the one above.
        Assert.Null(Audio.CurrentMusic);
        Settle(a);
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void Asking_for_the_clip_that_is_fading_in_queues_it_and_its_change_ends_at_once()
    {
        Settle(a);
        Audio.PlayMusic(b);
        // Nine frames fade the old clip out and three fade the new one in. The new clip is not yet
        // the current music, so asking for it again is queued and not ignored.
        host.RunFrames(12);
        Audio.PlayMusic(b);
        Assert.Equal(1, Audio.QueuedMusicCount);

        Assert.True(host.RunUntil(() => Audio.QueuedMusicCount == 0 && !Audio.IsMusicTransitioning, 1f));
        host.Frame();
        Assert.Same(b, Audio.CurrentMusic);
        Assert.Equal(1f, Music.Volume);
    }

    [Fact]
    public void Muting_during_a_fade_keeps_it_going_and_unmuting_plays_at_the_volume_it_reached()
    {
        Settle(a);
        Audio.PlayMusic(b);
        host.RunFrames(3);
        Audio.MuteMusic();
        Assert.True(Audio.IsMusicMuted);
        // The change has to complete while muted. A fade halted by the mute would run into the 1 s
        // limit.
        Assert.True(host.RunUntil(() => Audio.CurrentMusic == b, 1f));
        Audio.UnmuteMusic();
        Assert.False(Audio.IsMusicMuted);
        Assert.Equal(1f, Music.Volume);
    }

    [Fact]
    public void Uninterruptible_effects_cut_each_other_off_and_one_shots_sound_together()
    {
        var sfx = Audio.SfxSource!;
        Audio.Play(a, uninterruptible: true);
        // With the flag set, a clip plays as the source's own clip, so this call replaces the
        // first one and no one-shot is counted.
        Audio.Play(b, uninterruptible: true);
        Assert.Same(b, sfx.Clip);
        Assert.True(sfx.IsPlaying);
        Assert.Equal(0, sfx.OneShotCount);

        Audio.Play(a, uninterruptible: false);
        Audio.Play(b, 0.5f);
        Assert.Equal(2, sfx.OneShotCount);
        // One-shots leave the source's own clip alone, so b is still the one set above.
        Assert.Same(b, sfx.Clip);

        Audio.MuteSFX();
        Assert.True(Audio.IsSFXMuted);
        Audio.UnmuteSFX();
        Assert.False(Audio.IsSFXMuted);
    }

    [Fact]
    public void An_audio_manager_without_sources_is_a_template_fault()
    {
        // Added directly and not from the template, so its sources are missing and using it
        // throws.
        var bare = host.Runtime.CreateEntity("Bare").AddComponent<AudioManager>();
        Assert.Throws<InvalidOperationException>(bare.MuteMusic);
        Assert.Throws<InvalidOperationException>(() => bare.Play(a, uninterruptible: false));
    }

    [Theory]
    [InlineData(GameSounds.Pour)]
    [InlineData(GameSounds.Pencil)]
    [InlineData(GameSounds.Smile)]
    [InlineData(GameSounds.Star)]
    [InlineData(GameSounds.Result)]
    [InlineData(GameSounds.Click)]
    [InlineData(GameSounds.Music)]
    public void Every_game_sound_is_audible_soft_at_the_edges_and_never_clips(string path)
    {
        var clip = GameSounds.Load(host.Runtime, path)!;
        var samples = clip.Samples;
        var peak = 0f;
        foreach (var s in samples)
        {
            // The absolute value catches negative swings as well, so the range below bounds the
            // wave on both sides.
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        Assert.InRange(peak, 0.05f, Synth.Headroom);
        // A clip that begins or ends far from 0 makes the output jump, which is heard as a click.
        // The end is allowed a little more than the start.
        Assert.True(MathF.Abs(samples[0]) < 0.02f && MathF.Abs(samples[^1]) < 0.05f, $"{path} starts or ends with a click");
        Assert.InRange(clip.Length, 0.05f, 30f);
    }
}
