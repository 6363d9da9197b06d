using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Core;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Sound playback through raylib. A clip becomes a <see cref="Sound"/> with aliases, so one-shots of the
/// same clip can overlap; a looping voice becomes its own music stream, fed once per frame when its source
/// asks whether it still plays. Made only by <see cref="TryCreate"/>, which gives nothing when no device is
/// ready, so the rest of raylib's audio API is never called on a machine without sound.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>How many copies of one clip may sound at once; a further play cuts off the oldest.</summary>
    public const int MaxOverlapsPerClip = 8;

    private readonly Dictionary<AudioClip, LoadedClip> clips = [];
    private readonly Dictionary<int, Voice> voices = [];
    private readonly List<int> finished = [];
    private int nextVoice = 1;
    private bool disposed;

    private RaylibAudio()
    {
    }

    /// <summary>
    /// Opens the audio device; null (after one log line) when there is none. While it looks for one,
    /// raylib's own warnings and the ALSA library's messages (which it writes straight to the console)
    /// are silenced: a machine without sound gets one line in the log, not a page of native errors.
    /// </summary>
    public static RaylibAudio? TryCreate()
    {
        try
        {
            SilenceAlsa();
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib_cs.Raylib.InitAudioDevice();
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                Log.Warning("Audio device not available: running silently");
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Audio device not available: running silently ({e.GetType().Name})");
            return null;
        }
        finally
        {
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        return new RaylibAudio();
    }

    /// <summary>Points the ALSA library's error output at a handler that drops it (Linux; nothing elsewhere or without ALSA).</summary>
    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }

        _ = ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    // ALSA's handler takes a format and further arguments; a handler that reads none of them may ignore them.
    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }

    public void Load(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (disposed || clips.ContainsKey(clip))
        {
            return;
        }

        var pcm = clip.ToPcm16();
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };

            // raylib copies the samples into the sound, so the managed buffer may go afterwards.
            sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }

        if (sound.FrameCount == 0 && pcm.Length > 0)
        {
            Log.Error($"Audio: could not load the clip '{clip.Name}'");
        }

        clips[clip] = new LoadedClip(sound);
    }

    public void Unload(AudioClip clip)
    {
        if (disposed || !clips.TryGetValue(clip, out var loaded))
        {
            return;
        }

        foreach (var (id, v) in voices)
        {
            if (v.Clip == clip)
            {
                finished.Add(id);
            }
        }

        foreach (var id in finished)
        {
            Stop(id);
        }

        finished.Clear();
        loaded.Free();
        clips.Remove(clip);
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (disposed || clip.SampleCount == 0)
        {
            return 0;
        }

        Load(clip);
        var loaded = clips[clip];
        var id = nextVoice++;
        if (loop)
        {
            var music = loaded.OpenStream(clip);
            if (music.CtxData == null)
            {
                Log.Error($"Audio: could not open a looping stream for '{clip.Name}'");
                return 0;
            }

            music.Looping = true;
            Raylib_cs.Raylib.SetMusicVolume(music, volume);
            Raylib_cs.Raylib.SetMusicPitch(music, pitch);
            Raylib_cs.Raylib.PlayMusicStream(music);
            voices[id] = new Voice(clip, music, -1);
            return id;
        }

        var slot = loaded.TakeSlot(id);
        var sound = loaded.Slots[slot].Sound;
        Raylib_cs.Raylib.StopSound(sound);
        Raylib_cs.Raylib.SetSoundVolume(sound, volume);
        Raylib_cs.Raylib.SetSoundPitch(sound, pitch);
        Raylib_cs.Raylib.PlaySound(sound);
        voices[id] = new Voice(clip, default, slot);
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (Find(voice) is { } v)
        {
            if (v.IsStream)
            {
                Raylib_cs.Raylib.SetMusicVolume(v.Music, volume);
            }
            else
            {
                Raylib_cs.Raylib.SetSoundVolume(SoundOf(v), volume);
            }
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (Find(voice) is { } v)
        {
            if (v.IsStream)
            {
                Raylib_cs.Raylib.SetMusicPitch(v.Music, pitch);
            }
            else
            {
                Raylib_cs.Raylib.SetSoundPitch(SoundOf(v), pitch);
            }
        }
    }

    public void Pause(int voice)
    {
        if (Find(voice) is { } v)
        {
            v.Paused = true;
            if (v.IsStream)
            {
                Raylib_cs.Raylib.PauseMusicStream(v.Music);
            }
            else
            {
                // A paused sound reports not playing; the flag keeps its slot from being handed on.
                clips[v.Clip].Slots[v.Slot].Paused = true;
                Raylib_cs.Raylib.PauseSound(SoundOf(v));
            }
        }
    }

    public void Resume(int voice)
    {
        if (Find(voice) is { } v)
        {
            v.Paused = false;
            if (v.IsStream)
            {
                Raylib_cs.Raylib.ResumeMusicStream(v.Music);
            }
            else
            {
                clips[v.Clip].Slots[v.Slot].Paused = false;
                Raylib_cs.Raylib.ResumeSound(SoundOf(v));
            }
        }
    }

    public void Stop(int voice)
    {
        if (Find(voice) is not { } v)
        {
            return;
        }

        if (v.IsStream)
        {
            Raylib_cs.Raylib.StopMusicStream(v.Music);
            Raylib_cs.Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib_cs.Raylib.StopSound(SoundOf(v));
            ref var slot = ref clips[v.Clip].Slots[v.Slot];
            slot.Voice = 0;
            slot.Paused = false;
        }

        voices.Remove(voice);
    }

    public bool IsPlaying(int voice)
    {
        if (Find(voice) is not { } v)
        {
            return false;
        }

        if (v.IsStream)
        {
            Raylib_cs.Raylib.UpdateMusicStream(v.Music);
            return true;
        }

        if (v.Paused || Raylib_cs.Raylib.IsSoundPlaying(SoundOf(v)))
        {
            return true;
        }

        // Finished by itself: free the slot and forget the voice.
        clips[v.Clip].Slots[v.Slot].Voice = 0;
        voices.Remove(voice);
        return false;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        foreach (var v in voices.Values)
        {
            if (v.IsStream)
            {
                Raylib_cs.Raylib.StopMusicStream(v.Music);
                Raylib_cs.Raylib.UnloadMusicStream(v.Music);
            }
        }

        voices.Clear();
        foreach (var loaded in clips.Values)
        {
            loaded.Free();
        }

        clips.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
        disposed = true;
    }

    /// <summary>The voice, while it is still the one its sound slot plays (a later play may have taken the slot).</summary>
    private Voice? Find(int voice)
    {
        if (disposed || !voices.TryGetValue(voice, out var v))
        {
            return null;
        }

        if (!v.IsStream && clips[v.Clip].Slots[v.Slot].Voice != voice)
        {
            voices.Remove(voice);
            return null;
        }

        return v;
    }

    private Sound SoundOf(Voice v) => clips[v.Clip].Slots[v.Slot].Sound;

    private sealed class Voice(AudioClip clip, Music music, int slot)
    {
        public AudioClip Clip { get; } = clip;

        public Music Music { get; } = music;

        /// <summary>Index of the sound slot of the clip; −1 for a music stream.</summary>
        public int Slot { get; } = slot;

        public bool IsStream => Slot < 0;

        public bool Paused { get; set; }
    }

    private struct SoundSlot
    {
        public Sound Sound;
        public int Voice;
        public bool Paused;
        public long Started;
    }

    private sealed class LoadedClip(Sound sound)
    {
        private long plays;
        private byte* wav;
        private int wavBytes;

        public List<SoundSlot> SlotList { get; } = [new SoundSlot { Sound = sound }];

        public Span<SoundSlot> Slots => CollectionsMarshal.AsSpan(SlotList);

        /// <summary>A slot for a new voice: a silent one, else a new alias, else the oldest.</summary>
        public int TakeSlot(int voice)
        {
            var slot = -1;
            var slots = Slots;
            for (var i = 0; i < slots.Length; i++)
            {
                if (slots[i].Voice == 0 || (!slots[i].Paused && !Raylib_cs.Raylib.IsSoundPlaying(slots[i].Sound)))
                {
                    slot = i;
                    break;
                }
            }

            if (slot < 0 && SlotList.Count < MaxOverlapsPerClip)
            {
                SlotList.Add(new SoundSlot { Sound = Raylib_cs.Raylib.LoadSoundAlias(SlotList[0].Sound) });
                slot = SlotList.Count - 1;
            }

            if (slot < 0)
            {
                slot = 0;
                slots = Slots;
                for (var i = 1; i < slots.Length; i++)
                {
                    if (slots[i].Started < slots[slot].Started)
                    {
                        slot = i;
                    }
                }
            }

            ref var s = ref Slots[slot];
            s.Voice = voice;
            s.Paused = false;
            s.Started = ++plays;
            return slot;
        }

        /// <summary>A new looping stream over the clip's WAV image, which stays in native memory as long as the clip is loaded.</summary>
        public Music OpenStream(AudioClip clip)
        {
            if (wav == null)
            {
                var bytes = clip.ToWav();
                wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
                bytes.CopyTo(new Span<byte>(wav, bytes.Length));
                wavBytes = bytes.Length;
            }

            // raylib's WAV decoder reads from this buffer for the whole life of the stream.
            var type = ".wav\0"u8;
            fixed (byte* t = type)
            {
                return Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)t, wav, wavBytes);
            }
        }

        public void Free()
        {
            var slots = Slots;
            for (var i = slots.Length - 1; i >= 1; i--)
            {
                Raylib_cs.Raylib.UnloadSoundAlias(slots[i].Sound);
            }

            Raylib_cs.Raylib.UnloadSound(slots[0].Sound);
            SlotList.Clear();

            // Streams over the buffer are stopped and unloaded before this runs.
            if (wav != null)
            {
                NativeMemory.Free(wav);
                wav = null;
            }
        }
    }
}
