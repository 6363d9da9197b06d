using System.ComponentModel;
using System.Globalization;
using Engine.Core;


namespace Tintrill.Progress;

/// <summary>
/// Named values with defaults set in code that a remote source may override. The last value seen is
/// cached in the store ("RemoteVars_" + id), so a fetched value wins over the default until the next
/// refresh. Values are kept as text in the thread's current number format. Process-wide, like the store.
/// </summary>
public static class RemoteVars
{
    public const string PrefsRemoteVarsFormat = "RemoteVars_{0}";

    private static readonly Dictionary<string, string?> VarsDict = new(StringComparer.Ordinal);

    /// <summary>The ids registered, in registration order.</summary>
    public static IReadOnlyCollection<string> Ids => VarsDict.Keys;

    public static string GetSecurePrefsKey(string id) => string.Format(CultureInfo.InvariantCulture, PrefsRemoteVarsFormat, id);

    /// <summary>Registers a variable: its cached text when the store has one, else the default. A second registration of the id throws.</summary>
    public static void Add<T>(string id, T defaultValue)
    {
        var key = GetSecurePrefsKey(id);
        var text = SecurePrefs.IsInitialized && SecurePrefs.HasKey(key) ? SecurePrefs.GetString(key) : ToText(defaultValue);
        VarsDict.Add(id, text);
    }

    /// <summary>The variable's value; an unregistered id logs an error and gives the type's default. A text that is not a T throws.</summary>
    public static T? Get<T>(string id)
    {
        if (!VarsDict.TryGetValue(id, out var text) || text == null)
        {
            Log.Error("RemoteVars " + id + " does not exist.");
            return default;
        }

        return FromText<T>(text);
    }

    /// <summary>Sets a registered variable here and caches it; an unregistered id logs an error and changes nothing.</summary>
    public static void ForceSet<T>(string id, T value)
    {
        if (!VarsDict.ContainsKey(id))
        {
            Log.Error("RemoteVars " + id + " does not exist.");
            return;
        }

        var text = ToText(value);
        VarsDict[id] = text;
        SecurePrefs.SetString(GetSecurePrefsKey(id), text ?? "");
    }

    /// <summary>The refresh: asks the lookup for every registered variable (id, current text) and caches the answers.</summary>
    public static void Load(Func<string, string, string> lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        if (!SecurePrefs.IsInitialized)
        {
            Log.Error("RemoteVars requires SecurePrefs to be initialized.");
            return;
        }

        foreach (var id in VarsDict.Keys.ToArray())
        {
            var text = lookup(id, VarsDict[id] ?? "");
            VarsDict[id] = text;
            SecurePrefs.SetString(GetSecurePrefsKey(id), text ?? "");
        }
    }

    /// <summary>Forgets every registered variable; the cached values in the store stay.</summary>
    public static void Clear() => VarsDict.Clear();

    private static string? ToText<T>(T value) => value switch
    {
        null => null,
        IFormattable formattable => formattable.ToString(null, CultureInfo.CurrentCulture),
        _ => value.ToString(),
    };

    private static T FromText<T>(string text)
    {
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (type == typeof(string))
        {
            return (T)(object)text;
        }

        var converter = TypeDescriptor.GetConverter(type);
        return (T)converter.ConvertFromString(null, CultureInfo.CurrentCulture, text)!;
    }
}
