using Tintrill.Progress;

namespace Tintrill.Services;

/// <summary>
/// Records the first start ever and its build version, and keeps a running total of active play time,
/// all in the store in ticks (100 ns). The active time grows only when it is read: each reading adds the
/// time since the previous one, never less than nothing. Process-wide, like the store it writes to.
/// </summary>
public static class Tracker
{
    public const string PrefsFirstSessionTime = "TRB_FirstSessionTime";
    public const string PrefsFirstSessionBuildVersion = "TRB_FirstSessionBuildVersion";
    public const string PrefsActiveTime = "TRB_PlayActiveTime";

    private static DateTime? instantiateTime;
    private static DateTime? lastTrackTime;

    /// <summary>The UTC clock every instant is taken from; tests set their own.</summary>
    public static Func<DateTime> Clock { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Whether this run is the first start ever.</summary>
    public static bool IsFirstSession { get; private set; }

    /// <summary>Whether the store is open.</summary>
    public static bool IsReady => SecurePrefs.IsInitialized;

    /// <summary>Whether <see cref="InitializeSession"/> ran in this run.</summary>
    public static bool IsStarted => lastTrackTime.HasValue;

    /// <summary>Starts tracking for this run; on the first start ever records its instant and build version.</summary>
    public static void InitializeSession()
    {
        if (lastTrackTime.HasValue)
        {
            return;
        }

        var now = Now();
        lastTrackTime = now;
        IsFirstSession = !SecurePrefs.HasKey(PrefsFirstSessionTime);
        if (IsFirstSession)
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
            var now = Now();
            var elapsed = Math.Max(0L, now.Ticks - (lastTrackTime ?? now).Ticks);
            var total = SecurePrefs.GetLong(PrefsActiveTime) + elapsed;
            SecurePrefs.SetLong(PrefsActiveTime, total);
            lastTrackTime = now;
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
            var now = Now();
            instantiateTime ??= now;
            return now.Ticks - instantiateTime.Value.Ticks;
        }
    }

    /// <summary>Restarts both reference instants at now.</summary>
    public static void ForceResetInstantiateTime()
    {
        var now = Now();
        instantiateTime = now;
        lastTrackTime = now;
    }

    /// <summary>Back to "not started", with the real clock.</summary>
    internal static void ResetForTests()
    {
        instantiateTime = null;
        lastTrackTime = null;
        IsFirstSession = false;
        Clock = static () => DateTime.UtcNow;
    }

    private static DateTime Now() => Clock().ToUniversalTime();
}
