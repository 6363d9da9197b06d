using Tintrill.Progress;

namespace Tintrill.Services;

/// <summary>
/// Events scheduled from afar (a sale, a season): two remote variables per event, name + "Start" and
/// name + "Finish", in seconds since <see cref="UnixDate"/>, read on the tracker's clock. The services
/// controller owns one.
/// </summary>
public sealed class RemoteEvents
{
    public static readonly DateTime UnixDate = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Registers the event's two remote variables with their defaults.</summary>
    public void Schedule(string eventName, long start, long finish)
    {
        RemoteVars.Add(eventName + "Start", start);
        RemoteVars.Add(eventName + "Finish", finish);
    }

    /// <summary>The event's start; an empty name gives the zero instant.</summary>
    public DateTime StartDate(string? eventName) => Date(eventName, "Start");

    /// <summary>The event's end; an empty name gives the zero instant.</summary>
    public DateTime ExpiredDate(string? eventName) => Date(eventName, "Finish");

    /// <summary>Whether now lies between the event's start and end, both included.</summary>
    public bool IsActive(string? eventName)
    {
        var now = Tracker.Clock().ToUniversalTime();
        return StartDate(eventName) <= now && now <= ExpiredDate(eventName);
    }

    /// <summary>The time left until the event's end, never negative.</summary>
    public TimeSpan Duration(string? eventName)
    {
        var left = ExpiredDate(eventName) - Tracker.Clock().ToUniversalTime();
        return left < TimeSpan.Zero ? TimeSpan.Zero : left;
    }

    private static DateTime Date(string? eventName, string end) =>
        string.IsNullOrEmpty(eventName) ? default : UnixDate.AddSeconds(RemoteVars.Get<long>(eventName + end));
}
