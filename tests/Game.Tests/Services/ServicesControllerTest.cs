/*
 * Runs the VexaController in a headless host on a temporary data folder and checks what it loads,
 * saves, mutes, measures and starts. Most tests begin with Create, which sets up the controller
 * while its entity is inactive and then activates it; they go on by running frames or calling the
 * controller. SecurePrefs, Tracker and RemoteVars are static, so the constructor and Dispose clear
 * them, and the shared xUnit collection keeps the classes that use them from running in parallel.
 * To imitate a second start, a test destroys the controller and resets the statics, but keeps the
 * folder.
 */
using Engine.Core;
using Engine.UI;
using Game.Tests.Shell;
using Ostra;
using Tintrill.Content;
using Tintrill.Platform;
using Tintrill.Progress;
using Tintrill.Services;
using Vexa;

namespace Game.Tests.Services;

/// <summary>The services controller's creation sequence on a real data folder, its per-frame work and its remote events.</summary>
[Collection("SecurePrefs")]
public sealed class ServicesControllerTest : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TempFolder folder = new();

    public ServicesControllerTest()
    {
        SecurePrefs.ResetForTests();
        Tracker.ResetForTests();
        RemoteVars.Clear();
        GameSounds.Register(host.Runtime);
    }

    public void Dispose()
    {
        RemoteVars.Clear();
        Tracker.ResetForTests();
        SecurePrefs.ResetForTests();
        folder.Dispose();
    }

    /// <summary>Creates the controller on the test's data folder as the application scene does, with a listener for the store event.</summary>
    private VexaController Create(Action? onPrefs = null)
    {
        var entity = host.Runtime.CreateEntity(nameof(VexaController));
        // The entity stays inactive until the data path and the listener are set; activated
        // earlier, the controller could start without the folder and announce the store before
        // anyone listens.
        entity.SetActive(false);
        var services = entity.AddComponent<VexaController>();
        services.PersistentDataPath = folder.Path;
        if (onPrefs != null)
        {
            services.OnSecurePrefsInitialized += onPrefs;
        }

        entity.SetActive(true);
        return services;
    }

    /// <summary>Writes a save holding the given switches, then forgets the store as a closed game would.</summary>
    private void SaveWith(params (string Key, bool Value)[] switches)
    {
        // Uses a real controller, so the save is written by the same code that later reads it.
        var services = Create();
        foreach (var (key, value) in switches)
        {
            SecurePrefs.SetBool(key, value);
        }

        services.SaveProgress();
        // The controller goes before the statics are reset, so that the next Create has nothing
        // but the file in the folder to start from.
        host.Runtime.DestroyImmediate(services.Entity);
        SecurePrefs.ResetForTests();
        Tracker.ResetForTests();
    }

    [Fact]
    public void A_fresh_start_writes_the_default_switches_and_the_tracker_s_first_session_into_the_save()
    {
        // A fixed clock makes the first-session time an exact number of ticks that can be compared
        // below.
        Tracker.Clock = static () => new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        var services = Create();
        Assert.True(VexaController.IsReady && services.IsSecurePrefsLoaded && services.Haptics != null);
        Assert.Equal(60, host.Runtime.TargetFrameRate);
        Assert.True(Tracker.IsFirstSession);
        // Passes as well when no AudioManager exists; what matters is that nothing is muted by
        // default.
        Assert.False(AudioManager.HasInstance && (AudioManager.Instance!.IsMusicMuted || AudioManager.Instance.IsSFXMuted));

        var announced = 0;
        services.OnBeforeSaveProgress += () => announced++;
        services.SaveProgress();
        Assert.Equal(1, announced);
        var saved = SecurePrefs.DeserializeToDictionary(File.ReadAllBytes(Path.Combine(folder.Path, "save.dat")));
        // Switches are stored as the text of a bool, hence "False" and not "false" or 0.
        Assert.Equal(("False", "False", "True"), (saved["mute"], saved["mute_sfx"], saved["vibration"]));
        Assert.Equal(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), saved[Tracker.PrefsFirstSessionTime]);
        Assert.Equal(Tintrill.Services.BuildVersion.Text, saved[Tracker.PrefsFirstSessionBuildVersion]);
        Assert.Matches(@"^\d+\.\d+\.\d+$", Tintrill.Services.BuildVersion.Text);

        // The next start is not a first session and leaves both keys alone.
        host.Runtime.DestroyImmediate(services.Entity);
        // With the statics cleared, the values checked after the next Create can come only from
        // save.dat.
        SecurePrefs.ResetForTests();
        Tracker.ResetForTests();
        Create();
        Assert.False(Tracker.IsFirstSession);
        Assert.Equal(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc).Ticks, SecurePrefs.GetLong(Tracker.PrefsFirstSessionTime));
    }

    [Fact]
    public void A_stored_mute_mutes_the_music_before_the_store_event_and_two_toggles_restore_everything()
    {
        SaveWith((VexaController.PrefsMuteMusic, true));
        // Stays null if the event never fires, and Assert.True fails on null, so this also proves
        // that the listener was called.
        bool? mutedWhenAnnounced = null;
        var services = Create(() => mutedWhenAnnounced = AudioManager.Instance!.IsMusicMuted);
        Assert.True(mutedWhenAnnounced);
        var audio = AudioManager.Instance!;
        Assert.False(audio.IsSFXMuted);

        // Two toggles must cancel out: music returns to its stored mute, effects to audible and
        // vibration to on. Both the controller's switches and the AudioManager are compared, since
        // the two could drift apart.
        foreach (var toggle in new Action[] { services.ToggleMuteMusic, services.ToggleMuteSFX, services.ToggleVibration })
        {
            toggle();
            toggle();
        }

        Assert.Equal((true, false, true), (services.IsMuted, services.IsSFXMuted, services.IsVibrationEnabled));
        Assert.Equal((true, false), (audio.IsMusicMuted, audio.IsSFXMuted));
    }

    [Fact]
    public void The_safe_area_padding_follows_the_banner_simulation_every_frame()
    {
        // 1280 pixels at 320 dpi are 640 dp, so the simulated banner is 50 dp high, which makes
        // the 100 pixels expected below.
        host.Runtime.ScreenHeight = 1280;
        host.Runtime.ScreenDpi = 320;
        var services = Create();
        // The padding is renewed by the per-frame work, so a frame must run after each change of
        // BannerSimulation before it is read.
        host.Frame();
        Assert.Equal(default, SafeArea.GlobalSafeAreaPadding);
        services.BannerSimulation = true;
        host.Frame();
        Assert.Equal(new UiRect(0, 100, 0, -100), SafeArea.GlobalSafeAreaPadding);
        services.BannerSimulation = false;
        host.Frame();
        Assert.Equal(default, SafeArea.GlobalSafeAreaPadding);
        Assert.False(services.Screen.IsTablet);
        // No frame runs between the new width and the check: IsTablet has to follow the screen
        // size at once.
        host.Runtime.ScreenWidth = 2000;
        Assert.True(services.Screen.IsTablet);
    }

    [Fact]
    public void Remote_events_hold_at_both_ends_and_their_time_left_is_never_negative()
    {
        var start = new DateTime(2026, 6, 1, 0, 0, 0, DateTimeKind.Utc);
        var end = start.AddDays(2);
        var now = start;
        // The lambda captures the variable and not its value, so assigning now in the loop moves
        // the tracker's clock.
        Tracker.Clock = () => now;
        var services = Create();
        // Schedule takes whole seconds since RemoteEvents.UnixDate; the next line checks that they
        // turn back into the same dates.
        services.Events.Schedule("summer", (long)(start - RemoteEvents.UnixDate).TotalSeconds, (long)(end - RemoteEvents.UnixDate).TotalSeconds);
        Assert.Equal((start, end), (services.Events.StartDate("summer"), services.Events.ExpiredDate("summer")));

        (DateTime At, bool Active, TimeSpan Left)[] table =
        [
            (start.AddSeconds(-1), false, TimeSpan.FromDays(2) + TimeSpan.FromSeconds(1)),
            (start, true, TimeSpan.FromDays(2)),
            (end, true, TimeSpan.Zero),
            (end.AddSeconds(1), false, TimeSpan.Zero),
        ];
        // Duration counts to the end even before the start: one second early it is 2 days and 1
        // second while IsActive is false. At the end itself the event is still active with zero
        // left, and a second later the time left stays zero instead of going to -1 second.
        foreach (var (at, active, left) in table)
        {
            now = at;
            // The time stands on both sides so that a failure message shows which row it came
            // from.
            Assert.Equal((at, active, left), (at, services.Events.IsActive("summer"), services.Events.Duration("summer")));
        }

        // An empty event name gives the default date and does not throw.
        Assert.Equal(default, services.Events.StartDate(""));
    }

    [Fact]
    public void The_remote_variables_load_once_when_the_mediation_kit_is_ready_from_the_local_file()
    {
        File.WriteAllText(Path.Combine(folder.Path, AdMediation.ConfigFileName), """{ "saleStart": 1700000000, "note": "x" }""");
        var services = Create();
        // The variable is registered with 5 as its value, so reading 1700000000 later proves that
        // the file replaced it.
        RemoteVars.Add("saleStart", 5L);
        var updates = 0;
        services.OnRemoteVarsUpdated += () => updates++;
        host.RunFrames(3);
        // Frames alone must not load the file; the mediation kit is not initialised yet.
        Assert.Equal(0, updates);

        AdMediation.For(host.Runtime).Initialize(folder.Path);
        host.RunFrames(3);
        // Three frames pass after the kit is ready, yet the update is announced once.
        Assert.Equal(1, updates);
        Assert.Equal(1700000000L, RemoteVars.Get<long>("saleStart"));
        // The loaded value is also kept in SecurePrefs, as text.
        Assert.Equal("1700000000", SecurePrefs.GetString(RemoteVars.GetSecurePrefsKey("saleStart")));
    }

    /// <summary>
    /// Each row holds the file, the token and banner switch expected from it, and the number of
    /// warnings and errors. A bad entry costs one complaint and leaves its default, so the "yes"
    /// and the unknown "colour" make 2. In the last row the lone surrogate in one text loses the
    /// valid banner switch too, with a single complaint.
    /// </summary>
    public static TheoryData<string, string, bool, int> SettingsFiles => new()
    {
        { """{ "attributionAppToken": "abc123def456", "bannerSimulation": true }""", "abc123def456", true, 0 },
        { """{ "attributionAppToken": "Secret-Token", "verboseLog": true }""", "", false, 1 },
        { """{ "bannerSimulation": "yes", "colour": 3 }""", "", false, 2 },
        { """[ true ]""", "", false, 1 },
        { """{ "bannerSimulation": tru""", "", false, 1 },
        { """{ "storeLink": "market:\ud800", "bannerSimulation": true }""", "", false, 1 },
    };

    [Theory]
    [MemberData(nameof(SettingsFiles))]
    public void The_services_settings_file_is_read_strictly_and_never_logs_the_token(string json, string token, bool banner, int complaints)
    {
        using var log = Log.Capture();
        File.WriteAllText(Path.Combine(folder.Path, VexaSettings.FileName), json);
        var settings = VexaSettings.Load(folder.Path);
        Assert.Equal((token, banner), (settings.AttributionAppToken, settings.BannerSimulation));
        Assert.Equal(complaints, log.Entries.Count(e => e.Level is LogLevel.Warning or LogLevel.Error));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Secret-Token", StringComparison.Ordinal));
    }

    [Fact]
    public void With_a_token_the_attribution_and_social_kits_start_when_the_publisher_kit_is_ready()
    {
        using var log = Log.Capture();
        VexaController.InitializeOnLoad(host.Runtime, new VexaSettings { AttributionAppToken = "abc123def456" });
        Assert.False(VexaController.IsAttributionInitialized);
        // No frame runs after this call, so the other kits must start within it.
        PublisherKit.For(host.Runtime).Initialize();
        var kits = PlatformKits.For(host.Runtime);
        Assert.True(VexaController.IsAttributionInitialized && kits.IsSocialInitialized);
        Assert.Contains("Marlokit Initialized", log.Messages(LogLevel.Info));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("abc123def456", StringComparison.Ordinal) || kits.AttributionOptions.Contains("abc123def456", StringComparison.Ordinal));
    }

    [Fact]
    public void The_verbose_lines_show_only_with_the_setting_on()
    {
        using var log = Log.Capture();
        var services = Create();
        services.VerboseLog("quiet");
        services.VerboseLogEnabled = true;
        services.VerboseLog("loud");
        // Other information lines may be logged as well, so the rest is filtered out before
        // comparing.
        Assert.Equal(["loud"], log.Messages(LogLevel.Info).Where(m => m is "quiet" or "loud"));
    }

    [Fact]
    public void The_rate_prompt_opens_as_a_window_and_its_backdrop_dismisses_it()
    {
        var services = Create();
        // Without this component nothing would process the window queue in this host, and the
        // prompt would not open in the next frame.
        host.Runtime.CreateEntity("Window Queue").AddComponent<WindowQueue>();
        var outcome = "";
        services.ShowRateUs("tintrill", "Enjoying it?", "Rate the game", "Rate", "No", "Later", () => outcome = "rate", () => outcome = "no", () => outcome = "later", () => outcome = "dismissed");
        host.Frame();
        var dialog = NativeDialog.Open(host.Runtime)!;
        Assert.Equal(["Rate", "No", "Later"], dialog.ButtonLabels);
        Assert.Single(WindowManager.OpenWindows);
        Assert.Equal(WindowManager.StackDefaultMinValue, dialog.GetComponent<Canvas>()!.SortingOrder);

        // Dismissing must reach the fourth callback, not the one for "Later"; the frame after it
        // lets the queue drop the window.
        dialog.Dismiss();
        host.Frame();
        Assert.Equal("dismissed", outcome);
        Assert.Empty(WindowManager.OpenWindows);
    }

    /// <summary>Carries out the window queue after the updates, as the application controller does in the game.</summary>
    private sealed class WindowQueue : Component
    {
        protected override void LateUpdate() => WindowManager.ProcessQueue();
    }
}
