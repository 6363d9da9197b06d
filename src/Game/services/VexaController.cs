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
/// saving on pause. It owns the click of every extended button, haptics and the rate prompt, and small
/// parts of their own beside it: the effects (<see cref="EffectsPlayer"/>), the sound, effects and
/// vibration switches (<see cref="StoredSwitches"/>), the input blocker (<see cref="InputBlocker"/>), the
/// screen metrics (<see cref="ScreenMetrics"/>) and the remotely scheduled events (<see cref="RemoteEvents"/>).
/// </summary>
public class VexaController : Singleton<VexaController>
{
    public const string PrefsMuteMusic = StoredSwitches.MuteMusic;
    public const string PrefsMuteSFX = StoredSwitches.MuteEffects;
    public const string PrefsVibration = StoredSwitches.Vibration;

    /// <summary>Above every other layer, the fade included: a blocked screen stays blocked whatever fades.</summary>
    public const int InputBlockerSortingOrder = InputBlocker.SortingOrder;

    /// <summary>Target frames per second.</summary>
    public const int TargetFrameRate = 60;

    private readonly List<ILauncher> launchers = [];
    private SaveFile? store;
    private InputBlocker? inputBlocker;
    private EffectsPlayer? effects;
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
    public bool IsInputEnabled => Blocker.IsInputEnabled;

    // The switches (StoredSwitches) read the store on every call; before it is open, their first-start values.
    public bool IsMuted => StoredSwitches.IsMusicMuted;

    public bool IsSFXMuted => StoredSwitches.AreEffectsMuted;

    public bool IsVibrationEnabled => StoredSwitches.IsVibrationEnabled;

    /// <summary>The screen as the services see it: dpi, inches, dp, the banner's height.</summary>
    public ScreenMetrics Screen => screen ??= new ScreenMetrics(Runtime);

    /// <summary>The events scheduled from afar through remote variables.</summary>
    public RemoteEvents Events { get; } = new();

    /// <summary>The input blocker under this object.</summary>
    private InputBlocker Blocker => inputBlocker ??= new InputBlocker(Entity);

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
    public void DisableInput() => Blocker.Set(true);

    /// <summary>Hides the blocker: touches reach the UI and the game again.</summary>
    public void EnableInput() => Blocker.Set(false);

    public void ToggleMuteMusic() => StoredSwitches.ToggleMusic();

    public void ToggleMuteSFX() => StoredSwitches.ToggleEffects();

    /// <summary>Flips the vibration switch; haptics read it on every call.</summary>
    public void ToggleVibration() => StoredSwitches.ToggleVibration();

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
    public void PlayEffect(AudioClip? clip, bool uninterruptible) => (effects ??= new EffectsPlayer(Entity)).Play(clip, uninterruptible);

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

        Blocker.EnsureBuilt();

        Runtime.TargetFrameRate = TargetFrameRate;
        OpenStore();
        isSecurePrefsLoaded = SecurePrefs.IsInitialized;
        if (isSecurePrefsLoaded)
        {
            StoredSwitches.WriteFirstStartValues();
        }

        StoredSwitches.ApplyMuteFlags();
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

    private void OpenStore()
    {
        if (PersistentDataPath == null)
        {
            return;
        }

        store = SaveFile.Open(PersistentDataPath, StoreSettings);
    }

    private void OnLauncherProgress(float progress)
    {
        if (progress == 1f)
        {
            VerboseLog("EzLauncher.onProgress");
        }
    }
}
