using System.Globalization;
using Engine.Audio;
using Engine.Core;
using Engine.UI;
using Ostra;
using Tintrill.Platform;
using Tintrill.Progress;
using Tintrill.Services;

namespace Vexa;

/// <summary>
/// The services controller: brings the device services up when it is created (the store, the stored
/// sound switches, the input blocker, the play-time tracker, the launch sequence, haptics) and keeps them
/// running: the remote variables once the ad-mediation kit is ready, the banner's share of the screen,
/// saving on pause. It owns the sound, effects and vibration switches, the click of every extended
/// button and the rate prompt; the screen metrics (<see cref="ScreenMetrics"/>) and the remotely scheduled
/// events (<see cref="RemoteEvents"/>) are small parts of their own that it owns.
/// </summary>
public class VexaController : Singleton<VexaController>
{
    public const string PrefsMuteMusic = "mute";
    public const string PrefsMuteSFX = "mute_sfx";
    public const string PrefsVibration = "vibration";

    /// <summary>Above every other layer, the fade included: a blocked screen stays blocked whatever fades.</summary>
    public const int InputBlockerSortingOrder = 32000;

    /// <summary>Target frames per second.</summary>
    public const int TargetFrameRate = 60;

    private readonly List<ILauncher> launchers = [];
    private SaveFile? store;
    private Touchable? inputBlocker;
    private AudioSource? effects;
    private HapticManager? hapticManager;
    private bool isSecurePrefsLoaded;
    private bool isAdSdkInitialized;
    private bool isReady;
    private ScreenMetrics? screen;

    /// <summary>Whether the creation sequence has finished.</summary>
    public static bool IsReady => HasInstance && Instance!.isReady;

    /// <summary>Whether the attribution kit was started (once the publisher's kit reported itself initialised).</summary>
    public static bool IsAttributionInitialized => Runtime.Current is { } runtime && PlatformKits.For(runtime).IsAttributionStarted;

    /// <summary>The folder of the store's file: the game's data folder. Null keeps the store as it is (tests, tools).</summary>
    public string? PersistentDataPath { get; set; }

    /// <summary>The store's cipher keys and file name.</summary>
    public SecurePrefsSettings StoreSettings { get; set; } = new();

    /// <summary>The settings of the build (the attribution token).</summary>
    public VexaSettings Settings { get; set; } = new();

    /// <summary>The sound of every extended button's click.</summary>
    public AudioClip? SoundClick { get; set; }

    /// <summary>When on, the banner's area is kept free as if a banner were showing.</summary>
    public bool BannerSimulation { get; set; }

    /// <summary>When on, the controller's verbose lines go to the log.</summary>
    public bool VerboseLogEnabled { get; set; }

    /// <summary>The steps of the launch sequence; empty in the game.</summary>
    public List<ILauncher> Launchers => launchers;

    /// <summary>The save file the store is written to, once the store is open with a data folder; a loaded one allows saving.</summary>
    public SaveFile? Store
    {
        get => store;
        set
        {
            store = value;
            isSecurePrefsLoaded |= value is { IsLoaded: true };
        }
    }

    /// <summary>Whether the store was opened and loaded; saving is allowed only after it.</summary>
    public bool IsSecurePrefsLoaded => isSecurePrefsLoaded;

    public bool IsAdSdkInitialized => isAdSdkInitialized;

    /// <summary>The haptic player; made at the end of creation.</summary>
    public HapticManager? Haptics => hapticManager;

    /// <summary>Vibrations performed so far.</summary>
    public int VibrationCount { get; private set; }

    /// <summary>True when the input blocker's object is not active.</summary>
    public bool IsInputEnabled => inputBlocker == null || !inputBlocker.Entity.ActiveSelf;

    // The switches read the store on every call. Before the store is open they read as their first-start
    // defaults, so a cup or a button never fails for want of a store.
    public bool IsMuted => ReadSwitch(PrefsMuteMusic, false);

    public bool IsSFXMuted => ReadSwitch(PrefsMuteSFX, false);

    public bool IsVibrationEnabled => ReadSwitch(PrefsVibration, true);

    /// <summary>The screen as the services see it: dpi, inches, dp, the banner's height.</summary>
    public ScreenMetrics Screen => screen ??= new ScreenMetrics(Runtime);

    /// <summary>The events scheduled from afar through remote variables.</summary>
    public RemoteEvents Events { get; } = new();

    /// <summary>Raised once the store is loaded and the sound switches applied.</summary>
    public event Action? OnSecurePrefsInitialized;

    /// <summary>Raised by every extended button when it is clicked, with the button's transform.</summary>
    public event Action<Transform>? OnButtonExClicked;

    /// <summary>Raised after the remote variables were loaded.</summary>
    public event Action? OnRemoteVarsUpdated;

    /// <summary>Raised right before every save of the store.</summary>
    public event Action? OnBeforeSaveProgress;

    /// <summary>
    /// The start-up hook, once per game before its first scene: when the publisher's kit reports itself
    /// initialised, the social and attribution kits are started (nothing without an attribution token).
    /// </summary>
    public static void InitializeOnLoad(Runtime runtime, VexaSettings settings)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(settings);
        PublisherKit.For(runtime).OnInitialized += () => OnPublisherKitInitialized(runtime, settings);
        AdMediation.For(runtime).OnInitialized += static () => { };
    }

    /// <summary>
    /// Writes the store to its file: on pause (which closing the window is too) and, through
    /// <see cref="ProgressSaver"/>, soon after each change. <see cref="OnBeforeSaveProgress"/> comes first,
    /// so that listeners can put their last values into the store.
    /// </summary>
    public void SaveProgress()
    {
        if (!isSecurePrefsLoaded || store is not { IsLoaded: true } loaded)
        {
            return;
        }

        OnBeforeSaveProgress?.Invoke();
        loaded.Save();
    }

    /// <summary>Shows the blocker: every touch is swallowed until <see cref="EnableInput"/>.</summary>
    public void DisableInput() => SetBlocker(true);

    /// <summary>Hides the blocker: touches reach the UI and the game again.</summary>
    public void EnableInput() => SetBlocker(false);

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

    /// <summary>Flips the vibration switch; haptics read it on every call.</summary>
    public void ToggleVibration() => SecurePrefs.SetBool(PrefsVibration, !IsVibrationEnabled);

    /// <summary>One haptic tap, if vibration is on; rate-limited by the haptic player. Nothing before the player exists.</summary>
    public void TriggerTaptic(float power)
    {
        if (hapticManager != null && IsVibrationEnabled)
        {
            hapticManager.Execute(power);
        }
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

    /// <summary>
    /// Shows the rate prompt: on the desktop an in-game box with the three choices, whose backdrop
    /// dismisses it. Choosing to rate logs the store link it stands for; nothing is opened or sent.
    /// </summary>
    public void ShowRateUs(string appId, string title, string message, string rateButton, string declineButton, string remindButton, Action? onRate, Action? onDecline, Action? onRemind, Action? onDismiss)
    {
        var link = Settings.StoreLink + appId;
        NativeDialog.Show(
            Runtime,
            title,
            message,
            [
                (rateButton, () =>
                {
                    Log.Info("Rate prompt: the player chose to rate at " + link);
                    onRate?.Invoke();
                }),
                (declineButton, onDecline),
                (remindButton, onRemind),
            ],
            onDismiss ?? (static () => { }));
    }

    public void VerboseLog(string message)
    {
        if (VerboseLogEnabled)
        {
            Log.Info(message);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (Entity.IsDestroyed || !(HasInstance && Instance == this))
        {
            return;
        }

        if (Entity.GetComponentInChildren<Touchable>(true) == null)
        {
            BuildInputBlocker();
        }

        Runtime.TargetFrameRate = TargetFrameRate;
        OpenStore();
        isSecurePrefsLoaded = SecurePrefs.IsInitialized;
        if (isSecurePrefsLoaded)
        {
            WriteFirstStartSwitches();
        }

        ApplyMuteFlags();
        OnSecurePrefsInitialized?.Invoke();
        EnableInput();
        if (isSecurePrefsLoaded)
        {
            Tracker.InitializeSession();
        }

        EzLauncher.onProgress += OnLauncherProgress;
        EzLauncher.Launch([.. launchers]);
        hapticManager = new HapticManager(() => Runtime.Time.UnscaledTime, () => CameraNudge.Nudge(Runtime, CameraNudge.TapOffset, CameraNudge.TapSeconds));
        isReady = true;
    }

    protected override void Update()
    {
        if (!isAdSdkInitialized && AdMediation.For(Runtime) is { IsInitialized: true } mediation)
        {
            isAdSdkInitialized = true;
            VerboseLog("Ad SDK initialized");
            RemoteVars.Load(mediation.GetVariable);
            OnRemoteVarsUpdated?.Invoke();
            VerboseLog("onRemoteVarsUpdated");
        }

        if (PublisherKit.For(Runtime).IsBannerShowing || BannerSimulation)
        {
            var b = ScreenMetrics.BannerHeightPixels(Screen.MeasureScreenHeight(), Screen.Dpi);
            SafeArea.GlobalSafeAreaPadding = new UiRect(0, b, 0, -b);
        }
        else
        {
            SafeArea.GlobalSafeAreaPadding = default;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && SecurePrefs.IsInitialized)
        {
            SaveProgress();
        }
    }

    protected override void OnDestroy()
    {
        if (isReady)
        {
            EzLauncher.onProgress -= OnLauncherProgress;
        }

        base.OnDestroy();
    }

    private static void OnPublisherKitInitialized(Runtime runtime, VexaSettings settings)
    {
        if (string.IsNullOrEmpty(settings.AttributionAppToken))
        {
            return;
        }

        var kits = PlatformKits.For(runtime);
        kits.InitializeSocial();
        runtime.CreateEntity("Attribution", null, runtime.Scenes.KeptScene);
        kits.StartAttribution(settings.AttributionAppToken, "production", allowSuppressLogLevel: true, "info", sendInBackground: true);
        Log.Info("Marlokit Initialized");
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

    /// <summary>
    /// Each switch that is missing gets its first-start value; reading it first drops a value that is not
    /// a flag (an edited or damaged save), so that one is written afresh as well.
    /// </summary>
    private static void WriteFirstStartSwitches()
    {
        WriteSwitchIfMissing(PrefsMuteMusic, false);
        WriteSwitchIfMissing(PrefsMuteSFX, false);
        WriteSwitchIfMissing(PrefsVibration, true);
    }

    private static void WriteSwitchIfMissing(string key, bool firstStartValue)
    {
        _ = ReadSwitch(key, firstStartValue);
        if (!SecurePrefs.HasKey(key))
        {
            SecurePrefs.SetBool(key, firstStartValue);
        }
    }

    private void OpenStore()
    {
        if (PersistentDataPath == null)
        {
            return;
        }

        store = SaveFile.Open(PersistentDataPath, StoreSettings);
    }

    /// <summary>Mutes what the store says is muted; the audio manager is only asked for when something is.</summary>
    private void ApplyMuteFlags()
    {
        if (IsMuted)
        {
            AudioManager.Instance?.MuteMusic();
        }

        if (IsSFXMuted)
        {
            AudioManager.Instance?.MuteSFX();
        }
    }

    private void OnLauncherProgress(float progress)
    {
        if (progress == 1f)
        {
            VerboseLog("EzLauncher.onProgress");
        }
    }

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
