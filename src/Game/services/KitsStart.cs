using Engine.Core;
using Tintrill.Platform;
using Tintrill.Progress;

namespace Tintrill.Services;

/// <summary>
/// The platform kits' start as the services see it: once the publisher's kit reports itself initialised,
/// the social and attribution kits start (nothing without an attribution token); once the ad-mediation kit
/// is ready, the remote variables are read from it, once.
/// </summary>
public sealed class KitsStart
{
    /// <summary>Whether the ad-mediation kit was found ready and the remote variables read.</summary>
    public bool IsAdSdkInitialized { get; private set; }

    /// <summary>The start-up hook, once per game before its first scene.</summary>
    public static void Hook(Runtime runtime, VexaSettings settings)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(settings);
        PublisherKit.For(runtime).OnInitialized += () => OnPublisherKitInitialized(runtime, settings);
        AdMediation.For(runtime).OnInitialized += static () => { };
    }

    /// <summary>Every frame until it happens: the ad-mediation kit ready, the remote variables loaded, then <paramref name="remoteVarsUpdated"/>.</summary>
    public void Poll(Runtime runtime, VerboseLogger verbose, Action? remoteVarsUpdated)
    {
        if (IsAdSdkInitialized || AdMediation.For(runtime) is not { IsInitialized: true } mediation)
        {
            return;
        }

        IsAdSdkInitialized = true;
        verbose.Write("Ad SDK initialized");
        RemoteVars.Load(mediation.GetVariable);
        remoteVarsUpdated?.Invoke();
        verbose.Write("onRemoteVarsUpdated");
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
}
