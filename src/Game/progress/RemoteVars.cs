using System.ComponentModel;
using System.Globalization;
using Engine.Core;

namespace Tintrill.Progress;

/// <summary>
/// Named values with defaults set in code that a remote source may override. The last value seen is
/// cached in the store ("RemoteVars_" + id), so a fetched value wins over the default until the next
/// refresh. Values are kept as text in the invariant culture, so a value cached under one language reads
/// back under any other. A cached or fetched text that does not read as the variable's type is logged and
/// taken as absent: the default serves, and nothing unreadable is cached. The cache is the process-wide
/// store; the registered variables belong to the running game (<see cref="Runtime.Current"/>, a service of
/// its runtime), so two games in one process register their own.
/// </summary>
public static class RemoteVars
{
    public const string PrefsRemoteVarsFormat = "RemoteVars_{0}";

    /// <summary>The ids registered, in registration order.</summary>
    public static IReadOnlyCollection<string> Ids => VarsDict.Keys;

    public static string GetSecurePrefsKey(string id) => string.Format(CultureInfo.InvariantCulture, PrefsRemoteVarsFormat, id);

    /// <summary>Registers a variable: its cached text when the store has a readable one, else the default. A second registration of the id throws.</summary>
    public static void Add<T>(string id, T defaultValue)
    {
        var key = GetSecurePrefsKey(id);
        var variable = new Variable(Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), ToText(defaultValue));
        var text = variable.Default;
        if (SecurePrefs.IsInitialized && SecurePrefs.HasKey(key))
        {
            var cached = SecurePrefs.GetString(key);
            text = variable.Reads(cached) ? cached : Unreadable(id, "cached", cached, variable);
        }

        VarsDict.Add(id, variable with { Text = text });
    }

    /// <summary>The variable's value; an unregistered id, or one asked for as a type its text does not read as, logs an error and gives the type's default.</summary>
    public static T? Get<T>(string id)
    {
        if (!VarsDict.TryGetValue(id, out var variable) || variable.Text == null)
        {
            Log.Error("RemoteVars " + id + " does not exist.");
            return default;
        }

        if (!TryRead(typeof(T), variable.Text, out var value))
        {
            Log.Error($"RemoteVars {id} holds \"{variable.Text}\", which is not of type {typeof(T).Name}.");
            return default;
        }

        return (T?)value;
    }

    /// <summary>Sets a registered variable here and caches it; an unregistered id logs an error and changes nothing.</summary>
    public static void ForceSet<T>(string id, T value)
    {
        if (!VarsDict.TryGetValue(id, out var variable))
        {
            Log.Error("RemoteVars " + id + " does not exist.");
            return;
        }

        var text = ToText(value);
        VarsDict[id] = variable with { Text = text };
        SecurePrefs.SetString(GetSecurePrefsKey(id), text ?? "");
    }

    /// <summary>The refresh: asks the lookup for every registered variable (id, current text) and caches the answers that read as their type.</summary>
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
            var variable = VarsDict[id];
            var text = lookup(id, variable.Text ?? "");
            var key = GetSecurePrefsKey(id);
            if (variable.Reads(text))
            {
                VarsDict[id] = variable with { Text = text };
                SecurePrefs.SetString(key, text ?? "");
            }
            else
            {
                VarsDict[id] = variable with { Text = Unreadable(id, "fetched", text, variable) };
                SecurePrefs.DeleteKey(key);
            }
        }
    }

    /// <summary>Forgets every registered variable; the cached values in the store stay.</summary>
    public static void Clear() => Runtime.Current?.GetService<Registered>()?.Vars.Clear();

    /// <summary>The running game's variables; remote variables need a running game.</summary>
    private static Dictionary<string, Variable> VarsDict => (Runtime.Current
        ?? throw new InvalidOperationException("Remote variables belong to a running game, and no game is running.")).GetOrAddService<Registered>().Vars;

    private static string? Unreadable(string id, string how, string? text, Variable variable)
    {
        Log.Warning($"RemoteVars {id}: the {how} value \"{text}\" is not of type {variable.Type.Name}; it is taken as absent and the default serves.");
        return variable.Default;
    }

    private static string? ToText<T>(T value) => value switch
    {
        null => null,
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    private static bool TryRead(Type asked, string? text, out object? value)
    {
        var type = Nullable.GetUnderlyingType(asked) ?? asked;
        value = null;
        if (text == null)
        {
            return false;
        }

        if (type == typeof(string))
        {
            value = text;
            return true;
        }

        try
        {
            value = TypeDescriptor.GetConverter(type).ConvertFromString(null, CultureInfo.InvariantCulture, text);
            return value != null;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or NotSupportedException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>One game's registered variables.</summary>
    private sealed class Registered
    {
        public Dictionary<string, Variable> Vars { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>A registered variable: its type, its default's text and its current text.</summary>
    private sealed record Variable(Type Type, string? Default, string? Text = null)
    {
        public bool Reads(string? text) => TryRead(Type, text, out _);
    }
}
