using Engine.Core;

namespace Tintrill.Platform;

/// <summary>
/// Our stand-ins for the analytics, attribution and social kits: they record that they were started,
/// with what, and send nothing anywhere. The attribution token is a setting, never written to the log.
/// </summary>
public sealed class PlatformKits
{
    /// <summary>The kits of a running game, made on first use.</summary>
    public static PlatformKits For(Runtime runtime)
    {
        return runtime.GetOrAddService<PlatformKits>();
    }

    public bool IsAnalyticsInitialized { get; private set; }

    public bool IsSocialInitialized { get; private set; }

    public bool IsAttributionStarted { get; private set; }

    /// <summary>The attribution start's options (never the token), as the kit would be given them.</summary>
    public string AttributionOptions { get; private set; } = "";

    public void InitializeAnalytics()
    {
        if (!IsAnalyticsInitialized)
        {
            IsAnalyticsInitialized = true;
            Log.Info("Analytics kit started locally; nothing is sent.");
        }
    }

    public void InitializeSocial() => IsSocialInitialized = true;

    /// <summary>Starts attribution: on the desktop it only records the options; the token stays in memory.</summary>
    public void StartAttribution(string appToken, string environment, bool allowSuppressLogLevel, string logLevel, bool sendInBackground)
    {
        ArgumentException.ThrowIfNullOrEmpty(appToken);
        IsAttributionStarted = true;
        AttributionOptions = $"environment {environment}, log level {logLevel}, suppression {(allowSuppressLogLevel ? "allowed" : "off")}, background sending {(sendInBackground ? "on" : "off")}";
    }
}
