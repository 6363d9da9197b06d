using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine.Core;

/// <summary>
/// The small store of the player's settings that are not progress: the window's size, position and full
/// screen, the volumes, the colour-blind aid. One flat JSON object of numbers and flags in the data folder
/// ("settings.json"), written whole to a temporary file and renamed over the old one. A file that does not
/// read is set aside with a warning ("settings.json.damaged") and the defaults are used; a value of the
/// wrong kind reads as absent. Without a path the store lives in memory only (tests, tools).
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>Settings take a few hundred bytes; a longer file is refused as damaged.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private readonly SortedDictionary<string, double> values = new(StringComparer.Ordinal);

    private SettingsStore(string? path) => FilePath = path;

    /// <summary>The file, or null for a store in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Whether something changed since the last write.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Changes made so far; a saver compares it to know when the first unsaved change came.</summary>
    public int ChangeCount { get; private set; }

    public static SettingsStore InMemory() => new(null);

    /// <summary>The store of the runtime, made in memory when the host set none.</summary>
    public static SettingsStore Of(Runtime runtime)
    {
        var store = runtime.GetService<SettingsStore>();
        if (store == null)
        {
            store = InMemory();
            runtime.SetService(store);
        }

        return store;
    }

    /// <summary>Reads the store of a data folder; a missing file is an empty store, a damaged one is kept aside.</summary>
    public static SettingsStore Open(string dataFolder)
    {
        var store = new SettingsStore(Path.Combine(dataFolder, FileName));
        store.Load();
        return store;
    }

    public bool Has(string key) => values.ContainsKey(key);

    public double GetNumber(string key, double fallback) => values.TryGetValue(key, out var v) ? v : fallback;

    public int GetInt(string key, int fallback) =>
        values.TryGetValue(key, out var v) && v >= int.MinValue && v <= int.MaxValue ? (int)Math.Round(v) : fallback;

    public float GetFloat(string key, float fallback) => values.TryGetValue(key, out var v) ? (float)v : fallback;

    /// <summary>
    /// A number that makes sense only from <paramref name="min"/> to <paramref name="max"/> (a volume from 0
    /// to 1): a stored value outside warns once, naming the key, and is brought into range and kept so,
    /// which the next write puts on disk.
    /// </summary>
    public double GetNumber(string key, double fallback, double min, double max)
    {
        if (!values.TryGetValue(key, out var v))
        {
            return fallback;
        }

        if (v >= min && v <= max)
        {
            return v;
        }

        var mended = Math.Clamp(v, min, max);
        Log.Warning($"The setting \"{key}\" is {Num(v)}, outside {Num(min)} to {Num(max)}; it is read as {Num(mended)}.");
        SetNumber(key, mended);
        return mended;
    }

    /// <summary>Flags are kept as 0 and 1; any other stored number is on (off for 0), warns once and is kept as 1.</summary>
    public bool GetBool(string key, bool fallback)
    {
        if (!values.TryGetValue(key, out var v))
        {
            return fallback;
        }

        if (v is not (0 or 1))
        {
            Log.Warning($"The setting \"{key}\" is {Num(v)}, not a flag (0 or 1); it is read as on.");
            SetNumber(key, 1);
        }

        return v != 0;
    }

    public void SetNumber(string key, double value)
    {
        if (!double.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), $"the setting \"{key}\" must be a finite number");
        }

        if (values.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }

        values[key] = value;
        IsDirty = true;
        ChangeCount++;
    }

    public void SetBool(string key, bool value) => SetNumber(key, value ? 1 : 0);

    /// <summary>Writes the store when it changed; a failed write is logged and stays dirty. True when the file is up to date.</summary>
    public bool Save()
    {
        if (!IsDirty)
        {
            return true;
        }

        if (FilePath == null)
        {
            IsDirty = false;
            return true;
        }

        var temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(ToJson());
                stream.Write(bytes);
                stream.Flush(true);
            }

            File.Move(temp, FilePath, overwrite: true);
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The settings could not be written to '{FilePath}': {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    internal string ToJson()
    {
        var text = new StringBuilder("{\n");
        var first = true;
        foreach (var (key, value) in values)
        {
            text.Append(first ? "  " : ",\n  ");
            first = false;
            text.Append(JsonSerializer.Serialize(key)).Append(": ").Append(value.ToString("R", CultureInfo.InvariantCulture));
        }

        return text.Append("\n}\n").ToString();
    }

    /// <summary>
    /// The parser leaves a name's bytes unchecked until it is asked for: bytes that are not UTF-8, or escapes
    /// that leave half a surrogate pair ("\ud800"), make the file damaged, as a syntax error does.
    /// </summary>
    private static string SettingName(JsonProperty property)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"a setting's name is not valid text ({e.Message})", e);
        }
    }

    private void Load()
    {
        if (FilePath == null || BoundedFile.KindOf(FilePath) == FileKind.Missing)
        {
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(BoundedFile.Read(FilePath, MaxFileBytes, "a settings file"));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("it does not hold one object of settings");
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                var value = property.Value;
                var name = SettingName(property);
                if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number) && double.IsFinite(number))
                {
                    values[name] = number;
                }
                else if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    values[name] = value.GetBoolean() ? 1 : 0;
                }
                else
                {
                    Log.Warning($"The setting \"{name}\" in '{FilePath}' is not a number; it reads as not set.");
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FileRefusedException)
        {
            values.Clear();
            var aside = FilePath + ".damaged";
            Log.Warning($"The settings file '{FilePath}' does not read ({e.Message}); it is kept as '{aside}' and the defaults are used.");
            try
            {
                // A folder in the file's place is moved whole (never over an older one); anything else, a link
                // included, is renamed as itself.
                if (Directory.Exists(FilePath) && new DirectoryInfo(FilePath).LinkTarget == null)
                {
                    Directory.Move(FilePath, aside);
                }
                else
                {
                    File.Move(FilePath, aside, overwrite: true);
                }
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The damaged settings file could not be set aside: {move.Message}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            values.Clear();
            Log.Warning($"The settings file '{FilePath}' cannot be read ({e.Message}); the defaults are used.");
        }
    }

    private static string Num(double n) => n.ToString("R", CultureInfo.InvariantCulture);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _ = e;
        }
    }
}
