namespace Engine.Audio;

/// <summary>
/// Sound playback of one game, set on the runtime by the host as the service
/// <c>runtime.SetService&lt;IAudioBackend&gt;(backend)</c>. Without one (headless, no device) audio
/// sources keep their state and their clocks, and nothing is played. A voice is one playing clip,
/// named by a positive id; 0 means the voice could not start. Calls on a finished or unknown voice do nothing.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Prepares a clip for playback (idempotent); playing an unprepared clip prepares it first.</summary>
    void Load(AudioClip clip);

    void Unload(AudioClip clip);

    /// <summary>Starts the clip from its beginning as a new voice.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    void Pause(int voice);

    void Resume(int voice);

    void Stop(int voice);

    /// <summary>Whether the voice still sounds (a paused voice counts); asked once per frame, so streamed voices are fed here.</summary>
    bool IsPlaying(int voice);
}
