using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// Plays a clip, and one-shot sounds over it, through the game's <see cref="IAudioBackend"/>. The source
/// keeps its own state and clock on the real (unscaled) clock, as the sound it stands for keeps playing
/// when the game is slowed or paused; without a backend that state is all there is, and a non-looping clip
/// stops once its length (divided by the pitch) has passed. Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The most one-shots that sound at once; a further one replaces the one closest to its end.</summary>
    public const int MaxOneShots = 8;

    private readonly OneShot[] oneShots = new OneShot[MaxOneShots];
    private float volume = 1f;
    private float gain = 1f;
    private float pitch = 1f;
    private bool mute;
    private bool playing;
    private bool paused;
    private int voice;
    private double time;

    /// <summary>The clip that <see cref="Play"/> starts; changing it stops that clip (one-shots sound on).</summary>
    public AudioClip? Clip
    {
        get;
        set
        {
            if (field == value)
            {
                return;
            }

            StopMain();
            field = value;
        }
    }

    /// <summary>0 (silent) to 1 (full).</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            ApplyVolume();
        }
    }

    /// <summary>
    /// The player's level for this source, 0..1, multiplied into <see cref="Volume"/>: fades move the
    /// volume, the player's slider moves the gain, and neither undoes the other.
    /// </summary>
    public float Gain
    {
        get => gain;
        set
        {
            gain = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            ApplyVolume();
        }
    }

    /// <summary>Playback speed factor (1 is as recorded), kept within 0.05..4.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : 1f;
            var backend = Backend;
            if (backend == null)
            {
                return;
            }

            if (voice != 0)
            {
                backend.SetPitch(voice, pitch);
            }

            foreach (ref var shot in oneShots.AsSpan())
            {
                if (shot.Active && shot.Voice != 0)
                {
                    backend.SetPitch(shot.Voice, pitch);
                }
            }
        }
    }

    /// <summary>A muted source goes on playing, silently.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Whether <see cref="Play"/> loops the clip; read when it starts.</summary>
    public bool Loop { get; set; }

    /// <summary>Starts the clip when the source first runs.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>The clip started by <see cref="Play"/> is sounding (not paused, not finished).</summary>
    public bool IsPlaying => playing && !paused;

    public bool IsPaused => playing && paused;

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime => (float)time;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount
    {
        get
        {
            var n = 0;
            foreach (var s in oneShots)
            {
                if (s.Active)
                {
                    n++;
                }
            }

            return n;
        }
    }

    private IAudioBackend? Backend => Entity?.Runtime.GetService<IAudioBackend>();

    private float EffectiveVolume => mute ? 0f : volume * gain;

    /// <summary>Plays the clip from its start, cutting off what the source played before (but not its one-shots).</summary>
    public void Play()
    {
        StopMain();
        var clip = Clip;
        if (clip == null)
        {
            Log.Warning($"AudioSource on '{Entity?.Name}' has no clip to play");
            return;
        }

        playing = true;
        paused = false;
        time = 0;
        voice = Backend?.Play(clip, EffectiveVolume, pitch, Loop) ?? 0;
    }

    /// <summary>Plays a clip once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Log.Warning($"AudioSource on '{Entity?.Name}' was given no clip for a one-shot");
            return;
        }

        var scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        var slot = 0;
        for (var i = 0; i < oneShots.Length; i++)
        {
            if (!oneShots[i].Active)
            {
                slot = i;
                break;
            }

            if (oneShots[i].Remaining < oneShots[slot].Remaining)
            {
                slot = i;
            }
        }

        var backend = Backend;
        ref var shot = ref oneShots[slot];
        if (shot.Active && shot.Voice != 0)
        {
            backend?.Stop(shot.Voice);
        }

        shot.Active = true;
        shot.Scale = scale;
        shot.Remaining = clip.Length / pitch;
        shot.Voice = backend?.Play(clip, Math.Clamp(EffectiveVolume * scale, 0f, 1f), pitch, loop: false) ?? 0;
    }

    public void Pause()
    {
        if (!playing || paused)
        {
            return;
        }

        paused = true;
        if (voice != 0)
        {
            Backend?.Pause(voice);
        }
    }

    public void UnPause()
    {
        if (!playing || !paused)
        {
            return;
        }

        paused = false;
        if (voice != 0)
        {
            Backend?.Resume(voice);
        }
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        var backend = Backend;
        foreach (ref var shot in oneShots.AsSpan())
        {
            if (shot.Active && shot.Voice != 0)
            {
                backend?.Stop(shot.Voice);
            }

            shot = default;
        }
    }

    protected override void Start()
    {
        if (PlayOnStart && !playing)
        {
            Play();
        }
    }

    protected override void Update()
    {
        var dt = Runtime.Time.UnscaledDeltaTime;
        var backend = Backend;
        if (playing && !paused)
        {
            Advance(dt, backend);
        }

        foreach (ref var shot in oneShots.AsSpan())
        {
            if (!shot.Active)
            {
                continue;
            }

            shot.Remaining -= dt;
            var done = shot.Voice != 0 && backend != null ? !backend.IsPlaying(shot.Voice) : shot.Remaining <= 0;
            if (done)
            {
                shot = default;
            }
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void Advance(float dt, IAudioBackend? backend)
    {
        var length = Clip?.Length ?? 0f;
        time += dt * pitch;
        if (voice != 0 && backend != null)
        {
            if (!backend.IsPlaying(voice))
            {
                StopMain();
                return;
            }

            if (Loop && length > 0)
            {
                time %= length;
            }

            return;
        }

        if (time < length)
        {
            return;
        }

        if (Loop && length > 0)
        {
            time %= length;
        }
        else
        {
            StopMain();
        }
    }

    private void StopMain()
    {
        if (voice != 0)
        {
            Backend?.Stop(voice);
        }

        voice = 0;
        playing = false;
        paused = false;
        time = 0;
    }

    private void ApplyVolume()
    {
        var backend = Backend;
        if (backend == null)
        {
            return;
        }

        if (voice != 0)
        {
            backend.SetVolume(voice, EffectiveVolume);
        }

        foreach (ref var shot in oneShots.AsSpan())
        {
            if (shot.Active && shot.Voice != 0)
            {
                backend.SetVolume(shot.Voice, Math.Clamp(EffectiveVolume * shot.Scale, 0f, 1f));
            }
        }
    }

    private struct OneShot
    {
        public bool Active;
        public int Voice;
        public float Scale;
        public double Remaining;
    }
}
