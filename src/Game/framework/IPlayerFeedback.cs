using Engine.Audio;

namespace Ostra;

/// <summary>
/// What a subsystem may ask of the player's ears and hands: a sound effect and a haptic tap. The shell
/// wires the real one (<see cref="PlayerFeedback.Set"/>); water and drawing only ever see this.
/// </summary>
public interface IPlayerFeedback
{
    /// <summary>Plays a sound effect once; an uninterruptible one is not cut off by the next.</summary>
    void PlaySound(AudioClip clip, bool uninterruptible);

    /// <summary>A short haptic tap of the given strength (the services' rate limit and switch apply).</summary>
    void Tap(float strength);
}
