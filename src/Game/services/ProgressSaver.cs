using Engine.Core;
using Vexa;

namespace Tintrill.Services;

/// <summary>
/// Puts the store on disk soon after it changes, not only on pause: a won level, a switch, a counter. It
/// waits <see cref="CoalesceSeconds"/> of real time after the first unsaved change, so that a burst of
/// changes (a win writes the stars, the completed count and the next selection) costs one write, and
/// then saves through <see cref="VexaController.SaveProgress"/>, which raises its event first. A process
/// killed at any moment therefore loses at most the last second. Lives beside the services controller.
/// </summary>
public sealed class ProgressSaver : Component
{
    /// <summary>Seconds between the first unsaved change and its write; well under the one second we promise.</summary>
    public const float CoalesceSeconds = 0.5f;

    /// <summary>After a failed write (already logged) the next try waits this long, so a full disk is not hammered every frame.</summary>
    public const float RetrySeconds = 5f;

    private float firstChangeAt = -1f;
    private float nextTryAt;

    /// <summary>Saves tried so far.</summary>
    public int WriteCount { get; private set; }

    protected override void LateUpdate()
    {
        var services = VexaController.Instance;
        if (services?.Store is not { HasUnsavedChanges: true } store)
        {
            firstChangeAt = -1f;
            return;
        }

        // The real clock: a paused or slowed game still saves.
        var now = Time.UnscaledTime;
        if (firstChangeAt < 0f)
        {
            firstChangeAt = now;
        }

        if (now - firstChangeAt < CoalesceSeconds || now < nextTryAt)
        {
            return;
        }

        var before = store.SavedChangeCount;
        services.SaveProgress();
        WriteCount++;
        firstChangeAt = -1f;
        if (store.SavedChangeCount == before)
        {
            nextTryAt = now + RetrySeconds;
        }
    }
}
