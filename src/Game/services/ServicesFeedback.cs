using Engine.Audio;
using Ostra;
using Vexa;

namespace Tintrill.Services;

/// <summary>Sounds through the audio manager, taps through the services controller's haptics.</summary>
public sealed class ServicesFeedback : IPlayerFeedback
{
    public void PlaySound(AudioClip clip, bool uninterruptible) => AudioManager.Instance?.Play(clip, uninterruptible);

    public void Tap(float strength) => VexaController.Instance?.TriggerTaptic(strength);
}
