using Engine.Audio;
using Engine.Core;

namespace Ostra;

/// <summary>
/// The game's <see cref="IPlayerFeedback"/>, one per runtime. Until the shell wires one, sounds and taps
/// asked for go nowhere, so a subsystem runs the same with or without the services behind it.
/// </summary>
public static class PlayerFeedback
{
    public static IPlayerFeedback? Of(Runtime runtime) => runtime.GetService<IPlayerFeedback>();

    public static void Set(Runtime runtime, IPlayerFeedback? feedback) => runtime.SetService(feedback);

    public static void PlaySound(Runtime runtime, AudioClip clip, bool uninterruptible) =>
        Of(runtime)?.PlaySound(clip, uninterruptible);

    public static void Tap(Runtime runtime, float strength) => Of(runtime)?.Tap(strength);
}
