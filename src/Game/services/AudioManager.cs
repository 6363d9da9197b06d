using System.Collections;
using Engine.Audio;
using Ostra;

namespace Vexa;

/// <summary>
/// Plays the run's music and effects on two sources. Music changes wait in a queue and cross-fade one
/// step per frame (never per second, so a fade always takes the same number of frames); effects fire on
/// the effects source. A muted source keeps playing silently, so fades and queued changes run as usual.
/// </summary>
public class AudioManager : Singleton<AudioManager>
{
    private readonly List<AudioClip> musicQueue = [];
    private bool isMusicTransitioning;
    private AudioClip? currentMusic;

    /// <summary>The music source; set by the template.</summary>
    public AudioSource? MusicSource { get; set; }

    /// <summary>The effects source; set by the template.</summary>
    public AudioSource? SfxSource { get; set; }

    public bool IsMusicTransitioning => isMusicTransitioning;

    /// <summary>The clip the last finished change installed; null at first and after <see cref="StopMusic"/>.</summary>
    public AudioClip? CurrentMusic => currentMusic;

    public int QueuedMusicCount => musicQueue.Count;

    public bool IsMusicMuted => Music.Mute;

    public bool IsSFXMuted => Sfx.Mute;

    private AudioSource Music => MusicSource ?? throw new InvalidOperationException("AudioManager has no music source: its template must set one");

    private AudioSource Sfx => SfxSource ?? throw new InvalidOperationException("AudioManager has no effects source: its template must set one");

    /// <summary>Asks for a music change; the same clip as the current music changes nothing, anything else is queued.</summary>
    public void PlayMusic(AudioClip? clip)
    {
        if (clip == null || clip == currentMusic)
        {
            return;
        }

        musicQueue.Add(clip);
    }

    /// <summary>Stops the music at once and forgets it; the queue and a fading change are left alone.</summary>
    public void StopMusic()
    {
        Music.Stop();
        currentMusic = null;
    }

    /// <summary>
    /// Plays an effect. Uninterruptible clips become the source's own clip and cut off the previous one
    /// played that way; the others are one-shots over whatever plays.
    /// </summary>
    public void Play(AudioClip? clip, bool uninterruptible)
    {
        if (clip == null)
        {
            return;
        }

        if (uninterruptible)
        {
            Sfx.Clip = clip;
            Sfx.Play();
        }
        else
        {
            Sfx.PlayOneShot(clip, 1f);
        }
    }

    /// <summary>Plays the clip as a one-shot with the given volume scale.</summary>
    public void Play(AudioClip? clip, float volumeScale)
    {
        if (clip != null)
        {
            Sfx.PlayOneShot(clip, volumeScale);
        }
    }

    /// <summary>The player's music level, 0..1, over the fades.</summary>
    public float MusicVolume
    {
        get => Music.Gain;
        set => Music.Gain = value;
    }

    /// <summary>The player's effects level, 0..1.</summary>
    public float EffectsVolume
    {
        get => Sfx.Gain;
        set => Sfx.Gain = value;
    }

    public void MuteMusic() => Music.Mute = true;

    public void UnmuteMusic() => Music.Mute = false;

    public void MuteSFX() => Sfx.Mute = true;

    public void UnmuteSFX() => Sfx.Mute = false;

    /// <summary>The player's volumes from the settings store, as soon as the sources are there.</summary>
    protected override void Awake()
    {
        base.Awake();
        if (MusicSource != null)
        {
            MusicSource.Gain = Tintrill.Services.PlayerSettings.MusicVolume(Runtime);
        }

        if (SfxSource != null)
        {
            SfxSource.Gain = Tintrill.Services.PlayerSettings.EffectsVolume(Runtime);
        }
    }

    protected override void Update()
    {
        if (musicQueue.Count == 0 || isMusicTransitioning)
        {
            return;
        }

        var next = musicQueue[0];
        musicQueue.RemoveAt(0);
        StartRoutine(MusicChange(next));
    }

    private IEnumerator MusicChange(AudioClip clip)
    {
        if (isMusicTransitioning || clip == currentMusic)
        {
            yield break;
        }

        isMusicTransitioning = true;
        var source = Music;

        // Fade out by a quarter of what is left each frame; the tail below 0.1 is cut to silence.
        if (currentMusic != null)
        {
            while (source.Volume > 0.1f)
            {
                var volume = source.Volume;
                source.Volume = volume + (volume * -0.25f);
                yield return null;
            }

            source.Volume = 0f;
        }

        source.Clip = clip;
        source.Play();

        // Fade in by a quarter of what is missing each frame; the last tenth is a step to full volume.
        while (source.Volume < 0.9f)
        {
            var volume = source.Volume;
            source.Volume = volume + ((1f - volume) * 0.25f);
            yield return null;
        }

        source.Volume = 1f;
        currentMusic = clip;
        isMusicTransitioning = false;
    }
}
