using System.Text.Json;
using Engine.Core;

namespace Tintrill.Services;

/// <summary>
/// Settings of the build that the services read: the attribution token (a setting, never a literal in
/// the code, never written to the log; without one the attribution kit is not started), the store link
/// of the rate prompt, the banner simulation and the verbose log. On the desktop they come from
/// "services.json" in the data folder when it exists; every setting it leaves out keeps its default.
/// </summary>
public sealed class VexaSettings
{
    public const string FileName = "services.json";

    /// <summary>Larger files are refused: the file holds a handful of short values.</summary>
    public const int MaxFileBytes = 16 * 1024;

    public const int AttributionTokenLength = 12;

    /// <summary>The attribution service's app token: 12 lower-case letters and digits, or empty.</summary>
    public string AttributionAppToken { get; init; } = "";

    /// <summary>The store's application-details link that the rate prompt's app id is appended to.</summary>
    public string StoreLink { get; init; } = "market://details?id=";

    /// <summary>Keep the banner's area free as if a banner were showing.</summary>
    public bool BannerSimulation { get; init; }

    /// <summary>Write the services' verbose lines to the log.</summary>
    public bool VerboseLog { get; init; }

    /// <summary>Whether a token has the attribution service's form: 12 lower-case letters and digits.</summary>
    public static bool IsTokenWellFormed(string token) =>
        token.Length == AttributionTokenLength && token.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9'));

    /// <summary>The settings of the data folder's "services.json", or the defaults when there is none; a file that cannot be used is logged and the defaults stand.</summary>
    public static VexaSettings Load(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (BoundedFile.KindOf(path) == FileKind.Missing)
            {
                return new VexaSettings();
            }

            return Parse(BoundedFile.ReadText(path, MaxFileBytes, "the services' settings"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{FileName} cannot be read: {e.Message}; the services keep their default settings.");
            return new VexaSettings();
        }
    }

    /// <summary>Reads the settings from JSON text: unknown names are warned about, a value of the wrong kind or a malformed token is an error and is not used.</summary>
    public static VexaSettings Parse(string json)
    {
        var defaults = new VexaSettings();
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{FileName} must hold one JSON object; the services keep their default settings.");
                return defaults;
            }

            var token = defaults.AttributionAppToken;
            var link = defaults.StoreLink;
            var banner = defaults.BannerSimulation;
            var verbose = defaults.VerboseLog;
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var value = property.Value;
                switch (property.Name)
                {
                    case "attributionAppToken" when value.ValueKind == JsonValueKind.String:
                        var text = value.GetString()!;
                        if (text.Length == 0 || IsTokenWellFormed(text))
                        {
                            token = text;
                        }
                        else
                        {
                            // The token itself stays out of the log.
                            Log.Error($"{FileName}: \"attributionAppToken\" must be {AttributionTokenLength} lower-case letters and digits; the attribution kit is not started.");
                        }

                        break;
                    case "storeLink" when value.ValueKind == JsonValueKind.String:
                        link = value.GetString()!;
                        break;
                    case "bannerSimulation" when value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        banner = value.GetBoolean();
                        break;
                    case "verboseLog" when value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        verbose = value.GetBoolean();
                        break;
                    case "attributionAppToken" or "storeLink" or "bannerSimulation" or "verboseLog":
                        Log.Error($"{FileName}: \"{property.Name}\" has a value of the wrong kind and is not used.");
                        break;
                    default:
                        Log.Warning($"{FileName}: \"{property.Name}\" is not a setting of the game and is not used.");
                        break;
                }
            }

            return new VexaSettings { AttributionAppToken = token, StoreLink = link, BannerSimulation = banner, VerboseLog = verbose };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a name or text whose escapes leave half a surrogate pair ("\ud800").
            Log.Error($"{FileName} cannot be read ({e.Message}); the services keep their default settings.");
            return defaults;
        }
    }
}
