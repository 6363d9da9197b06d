using Ostra;

namespace Vexa;

/// <summary>The services controller: input blocking, haptics, click sound and saving.</summary>
public class VexaController : Singleton<VexaController>
{
    private bool inputEnabled = true;

    public bool IsInputEnabled => inputEnabled;

    public void DisableInput() => inputEnabled = false;

    public void EnableInput() => inputEnabled = true;

    public const string PrefsMuteMusic = "mute";
    public const string PrefsMuteSFX = "mute_sfx";
    public const string PrefsVibration = "vibration";

    private HapticManager? hapticManager;

    /// <summary>The haptic player; made by <see cref="CreateHapticManager"/> or on the first tap asked for.</summary>
    public HapticManager? Haptics => hapticManager;

    /// <summary>Vibrations performed so far.</summary>
    public int VibrationCount { get; private set; }

    // The switches read the store on every call. Before the store is open they read as their first-start
    // defaults, so a cup or a button never fails for want of a store.
    public bool IsMuted => ReadSwitch(PrefsMuteMusic, false);

    public bool IsSFXMuted => ReadSwitch(PrefsMuteSFX, false);

    public bool IsVibrationEnabled => ReadSwitch(PrefsVibration, true);

    public void CreateHapticManager() =>
        hapticManager ??= new HapticManager(() => Runtime.Time.UnscaledTime, () => CameraNudge.Nudge(Runtime, CameraNudge.TapOffset, CameraNudge.TapSeconds));

    /// <summary>Writes the first-start switches when the store has none, then applies the mute flags to the audio manager.</summary>
    public void ApplyStoredSwitches()
    {
        if (!SecurePrefs.IsInitialized)
        {
            return;
        }

        if (!SecurePrefs.HasKey(PrefsMuteMusic))
        {
            SecurePrefs.SetBool(PrefsMuteMusic, false);
            SecurePrefs.SetBool(PrefsMuteSFX, false);
            SecurePrefs.SetBool(PrefsVibration, true);
        }

        var audio = AudioManager.Instance;
        if (audio == null)
        {
            return;
        }

        if (IsMuted)
        {
            audio.MuteMusic();
        }

        if (IsSFXMuted)
        {
            audio.MuteSFX();
        }
    }

    public void ToggleMuteMusic()
    {
        var muted = !IsMuted;
        SecurePrefs.SetBool(PrefsMuteMusic, muted);
        if (AudioManager.Instance is { } audio)
        {
            if (muted)
            {
                audio.MuteMusic();
            }
            else
            {
                audio.UnmuteMusic();
            }
        }
    }

    public void ToggleMuteSFX()
    {
        var muted = !IsSFXMuted;
        SecurePrefs.SetBool(PrefsMuteSFX, muted);
        if (AudioManager.Instance is { } audio)
        {
            if (muted)
            {
                audio.MuteSFX();
            }
            else
            {
                audio.UnmuteSFX();
            }
        }
    }

    public void ToggleVibration() => SecurePrefs.SetBool(PrefsVibration, !IsVibrationEnabled);

    /// <summary>One haptic tap, if vibration is on; rate-limited by the haptic player.</summary>
    public void TriggerTaptic(float power)
    {
        if (!IsVibrationEnabled)
        {
            return;
        }

        CreateHapticManager();
        hapticManager!.Execute(power);
    }

    /// <summary>One plain vibration of the default length, if vibration is on: a longer camera shake on the desktop.</summary>
    public void Vibrate()
    {
        if (!IsVibrationEnabled)
        {
            return;
        }

        VibrationCount++;
        CameraNudge.Nudge(Runtime, CameraNudge.VibrateOffset, CameraNudge.VibrateSeconds);
    }

    private static bool ReadSwitch(string key, bool firstStartValue) =>
        SecurePrefs.IsInitialized && SecurePrefs.HasKey(key) ? SecurePrefs.GetBool(key) : firstStartValue;

    public void PlayClickSound()
    {
    }

    public void SaveProgress()
    {
    }
}
