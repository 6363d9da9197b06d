using Engine.Audio;
using Engine.Core;
using Ostra;
using Vexa;

namespace Tintrill.Services;

/// <summary>Sounds through the game's audio manager, taps through its services controller's haptics.</summary>
public sealed class ServicesFeedback(Runtime runtime) : IPlayerFeedback
{
    public void PlaySound(AudioClip clip, bool uninterruptible) => AudioManager.Of(runtime).Play(clip, uninterruptible);

    public void Tap(float strength) => VexaController.Of(runtime).TriggerTaptic(strength);
}
