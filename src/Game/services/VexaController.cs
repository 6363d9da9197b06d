using Engine.Audio;
using Engine.Core;
using Engine.UI;
using Ostra;
using Tintrill.Platform;
using Tintrill.Progress;
using Tintrill.Services;

namespace Vexa;

/// <summary>
/// The services controller: wires the device services, each a small part of its own beside it, and keeps
/// the game's one way to them. Its creation (<see cref="ServicesCreation"/>) brings them up; the store and
/// its saving (<see cref="ServicesStore"/>, saved on pause), haptics (<see cref="ServicesHaptics"/>), the
/// rate prompt (<see cref="RatePrompt"/>), the kits' start and the remote variables
/// (<see cref="KitsStart"/>), the verbose lines (<see cref="VerboseLogger"/>), the effects
/// (<see cref="EffectsPlayer"/>), the sound, effects and vibration switches (<see cref="StoredSwitches"/>),
/// the input blocker (<see cref="InputBlocker"/>), the screen metrics (<see cref="ScreenMetrics"/>) and the
/// remotely scheduled events (<see cref="RemoteEvents"/>). What it keeps itself: the click of every
/// extended button and the banner's share of the screen.
/// </summary>
public class VexaController : Singleton<VexaController>
{
    public const string PrefsMuteMusic = StoredSwitches.MuteMusic;
    public const string PrefsMuteSFX = StoredSwitches.MuteEffects;
    public const string PrefsVibration = StoredSwitches.Vibration;

    /// <summary>Above every other layer, the fade included: a blocked screen stays blocked whatever fades.</summary>
    public const int InputBlockerSortingOrder = InputBlocker.SortingOrder;

    /// <summary>Target frames per second.</summary>
    public const int TargetFrameRate = ServicesCreation.TargetFrameRate;

    private readonly List<ILauncher> launchers = [];
    private readonly ServicesStore store = new();
    private readonly KitsStart kits = new();
    private readonly VerboseLogger verbose = new();
    private InputBlocker? inputBlocker;
    private EffectsPlayer? effects;
    private ServicesHaptics? haptics;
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
    public bool VerboseLogEnabled
    {
        get => verbose.Enabled;
        set => verbose.Enabled = value;
    }

    /// <summary>The steps of the launch sequence; empty in the game.</summary>
    public List<ILauncher> Launchers => launchers;

    /// <summary>The save file the store is written to, once the store is open with a data folder; a loaded one allows saving.</summary>
    public SaveFile? Store
    {
        get => store.File;
        set => store.File = value;
    }

    /// <summary>Whether the store was opened and loaded; saving is allowed only after it.</summary>
    public bool IsSecurePrefsLoaded => store.IsLoaded;

    public bool IsAdSdkInitialized => kits.IsAdSdkInitialized;

    /// <summary>The haptic player; made at the end of creation.</summary>
    public HapticManager? Haptics => haptics?.Player;

    /// <summary>Vibrations performed so far.</summary>
    public int VibrationCount => haptics?.VibrationCount ?? 0;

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

    private ServicesHaptics Haptic => haptics ??= new ServicesHaptics(Runtime);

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
    public static void InitializeOnLoad(Runtime runtime, VexaSettings settings) => KitsStart.Hook(runtime, settings);

    /// <summary>
    /// Writes the store to its file: on pause (which closing the window is too) and, through
    /// <see cref="ProgressSaver"/>, soon after each change. <see cref="OnBeforeSaveProgress"/> comes first,
    /// so that listeners can put their last values into the store.
    /// </summary>
    public void SaveProgress() => store.Save(OnBeforeSaveProgress);

    /// <summary>Shows the blocker: every touch is swallowed until <see cref="EnableInput"/>.</summary>
    public void DisableInput() => Blocker.Set(true);

    /// <summary>Hides the blocker: touches reach the UI and the game again.</summary>
    public void EnableInput() => Blocker.Set(false);

    public void ToggleMuteMusic() => StoredSwitches.ToggleMusic();

    public void ToggleMuteSFX() => StoredSwitches.ToggleEffects();

    /// <summary>Flips the vibration switch; haptics read it on every call.</summary>
    public void ToggleVibration() => StoredSwitches.ToggleVibration();

    /// <summary>One haptic tap, if vibration is on; rate-limited by the haptic player. Nothing before the player exists.</summary>
    public void TriggerTaptic(float power) => haptics?.Tap(power);

    /// <summary>One plain vibration of the default length, if vibration is on: a longer camera shake on the desktop.</summary>
    public void Vibrate() => Haptic.Vibrate();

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

    /// <summary>Shows the rate prompt (<see cref="RatePrompt"/>) for the store page of <paramref name="appId"/>.</summary>
    public void ShowRateUs(string appId, string title, string message, string rateButton, string declineButton, string remindButton, Action? onRate, Action? onDecline, Action? onRemind, Action? onDismiss) =>
        RatePrompt.Show(Runtime, Settings.StoreLink + appId, title, message, rateButton, declineButton, remindButton, onRate, onDecline, onRemind, onDismiss);

    public void VerboseLog(string message) => verbose.Write(message);

    protected override void Awake()
    {
        base.Awake();
        if (Entity.IsDestroyed || !(HasInstance && Instance == this))
        {
            return;
        }

        ServicesCreation.Run(Runtime, Blocker, store, (PersistentDataPath, StoreSettings), OnSecurePrefsInitialized, launchers, OnLauncherProgress, Haptic);
        isReady = true;
    }

    protected override void Update()
    {
        kits.Poll(Runtime, verbose, OnRemoteVarsUpdated);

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

    private void OnLauncherProgress(float progress)
    {
        if (progress == 1f)
        {
            VerboseLog("EzLauncher.onProgress");
        }
    }
}
