using Engine.Core;
using Tintrill.Progress;

namespace Tintrill.Services;

/// <summary>
/// Records the first start ever and its build version, and keeps a running total of active play time,
/// all in the store in ticks (100 ns). The active time grows only when it is read: each reading adds the
/// time since the previous one, never less than nothing. The store is process-wide; the run's instants, the
/// first-start flag and the clock belong to the running game (<see cref="Runtime.Current"/>, a service of
/// its runtime), so a second game in the process starts its own run.
/// </summary>
public static class Tracker
{
    public const string PrefsFirstSessionTime = "TRB_FirstSessionTime";
    public const string PrefsFirstSessionBuildVersion = "TRB_FirstSessionBuildVersion";
    public const string PrefsActiveTime = "TRB_PlayActiveTime";

    /// <summary>The UTC clock every instant is taken from; tests set their own.</summary>
    public static Func<DateTime> Clock
    {
        get => Run.Clock;
        set => Run.Clock = value;
    }

    /// <summary>Whether this run is the first start ever.</summary>
    public static bool IsFirstSession => Run.IsFirstSession;

    /// <summary>Whether the store is open.</summary>
    public static bool IsReady => SecurePrefs.IsInitialized;

    /// <summary>Whether <see cref="InitializeSession"/> ran in this run.</summary>
    public static bool IsStarted => Run.LastTrackTime.HasValue;

    /// <summary>Starts tracking for this run; on the first start ever records its instant and build version.</summary>
    public static void InitializeSession()
    {
        var run = Run;
        if (run.LastTrackTime.HasValue)
        {
            return;
        }

        var now = Now();
        run.LastTrackTime = now;
        run.IsFirstSession = !SecurePrefs.HasKey(PrefsFirstSessionTime);
        if (run.IsFirstSession)
        {
            SecurePrefs.SetLong(PrefsFirstSessionTime, now.Ticks);
            SecurePrefs.SetString(PrefsFirstSessionBuildVersion, BuildVersion.Text);
        }
    }

    /// <summary>Brings the stored active play time up to date and returns it.</summary>
    public static long PlayTimeActive
    {
        get
        {
            // A clock set back (by the player or the system) adds nothing rather than taking played time away.
            var run = Run;
            var now = Now();
            var elapsed = Math.Max(0L, now.Ticks - (run.LastTrackTime ?? now).Ticks);
            var total = SecurePrefs.GetLong(PrefsActiveTime) + elapsed;
            SecurePrefs.SetLong(PrefsActiveTime, total);
            run.LastTrackTime = now;
            return total;
        }
    }

    /// <summary>Time since the first start, never less than the active play time (a clock set back gives that instead).</summary>
    public static long PlayTimeTotal
    {
        get
        {
            var total = Now().Ticks - SecurePrefs.GetLong(PrefsFirstSessionTime);
            var active = PlayTimeActive;
            return Math.Max(total, active);
        }
    }

    /// <summary>Time since the reference instant of this run, set at the first reading.</summary>
    public static long CurrentPlayTimeActive
    {
        get
        {
            var run = Run;
            var now = Now();
            run.InstantiateTime ??= now;
            return now.Ticks - run.InstantiateTime.Value.Ticks;
        }
    }

    /// <summary>Restarts both reference instants at now.</summary>
    public static void ForceResetInstantiateTime()
    {
        var run = Run;
        var now = Now();
        run.InstantiateTime = now;
        run.LastTrackTime = now;
    }

    /// <summary>The running game back to "not started", with the real clock (a second run of one game, for tests).</summary>
    internal static void ResetForTests() => Runtime.Current?.SetService(new RunState());

    /// <summary>The running game's run; tracking needs a running game.</summary>
    private static RunState Run => (Runtime.Current
        ?? throw new InvalidOperationException("Tracking belongs to a running game, and no game is running.")).GetOrAddService<RunState>();

    private static DateTime Now() => Clock().ToUniversalTime();

    /// <summary>One game's run: its reference instants, whether it is the first start ever, its clock.</summary>
    private sealed class RunState
    {
        public DateTime? InstantiateTime { get; set; }

        public DateTime? LastTrackTime { get; set; }

        public bool IsFirstSession { get; set; }

        public Func<DateTime> Clock { get; set; } = static () => DateTime.UtcNow;
    }
}
