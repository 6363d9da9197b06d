using System.Text.Json;
using Engine.Core;

namespace Tintrill.Platform;

/// <summary>
/// Our stand-in for the ad-mediation kit: it shows no advertisement and is ready as soon as the game
/// starts it. Its variable service is local: it answers from "remote-config.json" in the data folder
/// when that file exists (one JSON object of names to texts or numbers), otherwise with the default it is
/// given. Nothing is fetched from anywhere.
/// </summary>
public sealed class AdMediation
{
    public const string ConfigFileName = "remote-config.json";

    /// <summary>Larger files are refused: a variable file is a handful of short values.</summary>
    public const int MaxConfigBytes = 64 * 1024;

    private readonly Dictionary<string, string> variables = new(StringComparer.Ordinal);

    /// <summary>The kit of a running game, made on first use.</summary>
    public static AdMediation For(Runtime runtime)
    {
        return runtime.GetOrAddService<AdMediation>();
    }

    /// <summary>Whether the kit reports itself initialised; false until <see cref="Initialize"/>.</summary>
    public bool IsInitialized { get; set; }

    /// <summary>Raised once, when the kit becomes initialised.</summary>
    public event Action? OnInitialized;

    /// <summary>The variables the local file holds (empty without one).</summary>
    public IReadOnlyDictionary<string, string> Variables => variables;

    /// <summary>Reads the variable file of the data folder, if any, and reports the kit initialised.</summary>
    public void Initialize(string? dataFolder)
    {
        if (IsInitialized)
        {
            return;
        }

        if (dataFolder != null)
        {
            ReadConfig(Path.Combine(dataFolder, ConfigFileName));
        }

        IsInitialized = true;
        OnInitialized?.Invoke();
    }

    /// <summary>The text of a variable: the local file's value, or <paramref name="defaultValue"/> when it has none.</summary>
    public string GetVariable(string id, string defaultValue) => variables.TryGetValue(id, out var value) ? value : defaultValue;

    /// <summary>Replaces the variables with those of a JSON text; a broken text leaves none and logs why.</summary>
    public void LoadConfig(string json, string source)
    {
        variables.Clear();
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{source} must hold one JSON object of names to values; its variables are not used.");
                return;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                var value = property.Value;
                switch (value.ValueKind)
                {
                    case JsonValueKind.String:
                        variables[property.Name] = value.GetString()!;
                        break;
                    case JsonValueKind.Number:
                        variables[property.Name] = value.GetRawText();
                        break;
                    case JsonValueKind.True:
                    case JsonValueKind.False:
                        variables[property.Name] = value.GetBoolean() ? "True" : "False";
                        break;
                    default:
                        Log.Warning($"{source}: the variable \"{property.Name}\" is not a text, a number or a truth value and is not used.");
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a name or text whose escapes leave half a surrogate pair ("\ud800").
            variables.Clear();
            Log.Error($"{source} cannot be read ({e.Message}); its variables are not used.");
        }
    }

    private void ReadConfig(string path)
    {
        try
        {
            if (BoundedFile.KindOf(path) == FileKind.Missing)
            {
                return;
            }

            LoadConfig(BoundedFile.ReadText(path, MaxConfigBytes, "the remote configuration"), ConfigFileName);
            Log.Info($"Remote variables are read from the local {ConfigFileName} ({variables.Count} values); nothing is fetched.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{ConfigFileName} cannot be read: {e.Message}; its variables are not used.");
        }
    }
}
