namespace Vexa;

/// <summary>
/// Settings of the build that the services read. Tokens are settings, never literals in the code, and are
/// never written to the log; an empty attribution token leaves the attribution kit unstarted.
/// </summary>
public sealed class VexaSettings
{
    /// <summary>The attribution service's app token: 12 lower-case letters and digits, or empty.</summary>
    public string AttributionAppToken { get; init; } = "";

    /// <summary>The store's application-details link that the rate prompt's app id is appended to.</summary>
    public string StoreLink { get; init; } = "market://details?id=";
}
