using Engine.Core;
using Tintrill.Progress;

namespace Tintrill.Services;

/// <summary>
/// The services' creation sequence, once, in this order: the input blocker built, the frame rate set,
/// the store opened (and on a first start the switches' first values written), the mute flags applied,
/// <paramref name="storeOpened"/> told, input enabled, the play-time session started, the launch sequence
/// run, haptics made. The services controller runs it as it wakes.
/// </summary>
public static class ServicesCreation
{
    /// <summary>Target frames per second.</summary>
    public const int TargetFrameRate = 60;

    public static void Run(
        Runtime runtime,
        InputBlocker blocker,
        ServicesStore store,
        (string? Folder, SecurePrefsSettings Settings) storeFile,
        Action? storeOpened,
        IReadOnlyList<ILauncher> launchers,
        EzLauncher.OnProgressDelegate launcherProgress,
        ServicesHaptics haptics)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(blocker);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(launchers);
        ArgumentNullException.ThrowIfNull(haptics);
        blocker.EnsureBuilt();

        runtime.TargetFrameRate = TargetFrameRate;
        store.Open(storeFile.Folder, storeFile.Settings);
        if (store.IsLoaded)
        {
            StoredSwitches.WriteFirstStartValues();
        }

        StoredSwitches.ApplyMuteFlags();
        storeOpened?.Invoke();
        blocker.Set(false);
        if (store.IsLoaded)
        {
            Tracker.InitializeSession();
        }

        EzLauncher.onProgress += launcherProgress;
        EzLauncher.Launch([.. launchers]);
        haptics.Start();
    }
}
