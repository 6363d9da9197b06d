namespace Tintrill.Progress;

/// <summary>
/// A settings asset: three lists of named values (texts, integers, floats) readable by name. The maps
/// are built when the asset is enabled, in list order, so a repeated name takes its last value.
/// </summary>
public sealed class Settings
{
    private Dictionary<string, string> stringDict = new(StringComparer.Ordinal);
    private Dictionary<string, int> intDict = new(StringComparer.Ordinal);
    private Dictionary<string, float> floatDict = new(StringComparer.Ordinal);

    public List<StringItem>? Strings { get; set; } = [];

    public List<IntItem>? Ints { get; set; } = [];

    public List<FloatItem>? Floats { get; set; } = [];

    /// <summary>Builds the maps from the lists anew; the last item of a name wins, a missing list leaves its map empty.</summary>
    public void OnEnable()
    {
        stringDict = Build(Strings);
        intDict = Build(Ints);
        floatDict = Build(Floats);
    }

    public string? GetString(string name) => stringDict.TryGetValue(name, out var value) ? value : null;

    public int GetInt(string name) => intDict.TryGetValue(name, out var value) ? value : 0;

    public float GetFloat(string name) => floatDict.TryGetValue(name, out var value) ? value : 0f;

    private static Dictionary<string, TValue> Build<TValue>(IEnumerable<Item<TValue>>? items)
    {
        var map = new Dictionary<string, TValue>(StringComparer.Ordinal);
        foreach (var item in items ?? [])
        {
            map[item.Name] = item.Value;
        }

        return map;
    }

    /// <summary>One named value of the asset.</summary>
    public abstract class Item<TValue>
    {
        public string Name { get; set; } = "";

        public TValue Value { get; set; } = default!;
    }

    public sealed class StringItem : Item<string>
    {
    }

    public sealed class IntItem : Item<int>
    {
    }

    public sealed class FloatItem : Item<float>
    {
    }
}
