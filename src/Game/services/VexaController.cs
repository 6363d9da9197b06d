using Engine.Audio;
using Engine.Core;
using Engine.UI;
using Ostra;
using Tintrill.Progress;
using Tintrill.Services;

namespace Vexa;

/// <summary>The services controller: input blocking, haptics, click sound and saving.</summary>
public class VexaController : Singleton<VexaController>
{
    /// <summary>Above every other layer, the fade included: a blocked screen stays blocked whatever fades.</summary>
    public const int InputBlockerSortingOrder = 32000;

    private Touchable? inputBlocker;
    private AudioSource? effects;

    /// <summary>True when the input blocker's object is not active.</summary>
    public bool IsInputEnabled => inputBlocker == null || !inputBlocker.Entity.ActiveSelf;

    /// <summary>The sound of every extended button's click.</summary>
    public AudioClip? SoundClick { get; set; }

    /// <summary>Raised by every extended button when it is clicked, with the button's transform.</summary>
    public event Action<Transform>? OnButtonExClicked;

    /// <summary>Shows the blocker: every touch is swallowed until <see cref="EnableInput"/>.</summary>
    public void DisableInput() => SetBlocker(true);

    /// <summary>Hides the blocker: touches reach the UI and the game again.</summary>
    public void EnableInput() => SetBlocker(false);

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

        // Each switch that is missing gets its first-start value; reading it first drops a value that
        // is not a flag (an edited or damaged save), so that one is written afresh as well.
        WriteSwitchIfMissing(PrefsMuteMusic, false);
        WriteSwitchIfMissing(PrefsMuteSFX, false);
        WriteSwitchIfMissing(PrefsVibration, true);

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

    private static bool ReadSwitch(string key, bool firstStartValue)
    {
        if (!SecurePrefs.IsInitialized)
        {
            return firstStartValue;
        }

        // An odd stored value reads as absent (and is dropped), so it falls back to the first-start value.
        var stored = SecurePrefs.GetBool(key);
        return SecurePrefs.HasKey(key) ? stored : firstStartValue;
    }

    private static void WriteSwitchIfMissing(string key, bool firstStartValue)
    {
        _ = ReadSwitch(key, firstStartValue);
        if (!SecurePrefs.HasKey(key))
        {
            SecurePrefs.SetBool(key, firstStartValue);
        }
    }

    public void PlayClickSound()
    {
        if (SoundClick != null)
        {
            PlayEffect(SoundClick, uninterruptible: true);
        }
    }

    /// <summary>Plays a sound effect once. The whole game's effects pass through here, so muting has one place to act.</summary>
    public void PlayEffect(AudioClip? clip, bool uninterruptible)
    {
        _ = uninterruptible;
        if (clip == null)
        {
            return;
        }

        if (AudioManager.HasInstance)
        {
            AudioManager.Instance!.Play(clip, uninterruptible);
            return;
        }

        effects ??= GetComponent<AudioSource>() ?? Entity.AddComponent<AudioSource>();
        effects.PlayOneShot(clip);
    }

    public void RaiseButtonExClicked(Transform button) => OnButtonExClicked?.Invoke(button);

    /// <summary>The save file the store is written to; set at start-up once the store is open.</summary>
    public SaveFile? Store { get; set; }

    /// <summary>Raised right before each save, so that listeners can put their last values into the store.</summary>
    public event Action? OnBeforeSaveProgress;

    /// <summary>Writes the store to its file: on pause (which closing the window is too) and, through <see cref="ProgressSaver"/>, soon after each change.</summary>
    public void SaveProgress()
    {
        if (Store is not { IsLoaded: true } store)
        {
            return;
        }

        OnBeforeSaveProgress?.Invoke();
        store.Save();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SaveProgress();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (Entity.IsDestroyed || !IsAliveRegistration())
        {
            return;
        }

        if (Entity.GetComponentInChildren<Touchable>(true) == null)
        {
            BuildInputBlocker();
        }

        EnableInput();
    }

    private bool IsAliveRegistration() => HasInstance && Instance == this;

    private void SetBlocker(bool active)
    {
        // Found once, among this object and its active children, then remembered.
        inputBlocker ??= Entity.GetComponentInChildren<Touchable>();
        inputBlocker?.Entity.SetActive(active);
    }

    /// <summary>A full-screen touch surface on a canvas of its own above every other layer, active until input is enabled.</summary>
    private void BuildInputBlocker()
    {
        var layer = Runtime.CreateEntity("Input Blocker", Transform);
        var canvas = layer.AddComponent<Canvas>();
        canvas.SortingOrder = InputBlockerSortingOrder;
        layer.AddComponent<CanvasScaler>();
        layer.AddComponent<Touchable>();
    }
}
