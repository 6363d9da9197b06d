using Engine.Core;

namespace Tintrill.Services;

/// <summary>
/// Puts the settings store (volumes, the colour-blind aid) on disk half a second of real time after its
/// first unsaved change, so that a slider's drag costs one write, and at once when the game pauses or
/// closes. Lives beside the services controller, as the progress saver does.
/// </summary>
public sealed class SettingsSaver : Component
{
    public const float CoalesceSeconds = 0.5f;

    /// <summary>After a failed write (logged by the store) the next try waits this long beyond <see cref="CoalesceSeconds"/>.</summary>
    public const float RetrySeconds = 5f;

    private float firstChangeAt = -1f;

    protected override void LateUpdate()
    {
        var store = SettingsStore.Of(Runtime);
        if (!store.IsDirty)
        {
            firstChangeAt = -1f;
            return;
        }

        var now = Time.UnscaledTime;
        if (firstChangeAt < 0f)
        {
            firstChangeAt = now;
        }

        if (now - firstChangeAt >= CoalesceSeconds)
        {
            store.Save();
            firstChangeAt = store.IsDirty ? now + RetrySeconds : -1f;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SettingsStore.Of(Runtime).Save();
        }
    }
}
