using Engine.Audio;
using Engine.Core;
using Vexa;

namespace Tintrill.Services;

/// <summary>
/// Plays the game's sound effects once each. Every effect passes through here, so muting has one place to
/// act: the audio manager's effects source when there is one, else a source on the owner (the services
/// controller, which owns one player).
/// </summary>
public sealed class EffectsPlayer(Entity owner)
{
    private AudioSource? fallback;

    public void Play(AudioClip? clip, bool uninterruptible)
    {
        if (clip == null)
        {
            return;
        }

        if (AudioManager.HasInstance)
        {
            AudioManager.Instance!.Play(clip, uninterruptible);
            return;
        }

        fallback ??= owner.GetComponent<AudioSource>() ?? owner.AddComponent<AudioSource>();
        fallback.PlayOneShot(clip);
    }
}
