using Engine.Core;

namespace Tintrill.Water;

/// <summary>
/// The palette of water colours and the rules by which two of them mix. A colour is known by its name
/// (in level documents) and by its index in <see cref="ColorData"/> (on drops at run time). The lookup
/// maps are built on first use and kept; a map that comes out empty is rebuilt on every access.
/// </summary>
public sealed class ColorTemplate
{
    /// <summary>The colour table; a colour's position is its colour index.</summary>
    public ColorDatum[]? ColorData = [default];

    public ColorMixingDatum[]? ColorMixingData = [];

    private Dictionary<string, Color>? dictionaryColorData;
    private Dictionary<string, Dictionary<string, int>>? dictionaryColorMixingData;
    private Dictionary<int, Dictionary<int, int>>? dictionaryIndexColorMixingData;
    private string[]? colorNames;

    /// <summary>Colour name → colour; the first of two records with the same name wins.</summary>
    public Dictionary<string, Color>? DictionaryColorData
    {
        get
        {
            if (dictionaryColorData is { Count: > 0 } || ColorData is not { Length: > 0 })
            {
                return dictionaryColorData;
            }

            dictionaryColorData = [];
            foreach (var datum in ColorData)
            {
                var name = datum.name ?? "";
                if (!dictionaryColorData.TryAdd(name, datum.color))
                {
                    Log.Error("Color " + name + " is already exist, please don't use a color name more than once");
                }
            }

            return dictionaryColorData;
        }
    }

    /// <summary>First colour name → second colour name → result index, registered both ways round.</summary>
    public Dictionary<string, Dictionary<string, int>>? DictionaryColorMixingData
    {
        get
        {
            if (dictionaryColorMixingData is { Count: > 0 } || !HasRules)
            {
                return dictionaryColorMixingData;
            }

            dictionaryColorMixingData = [];
            foreach (var rule in ColorMixingData!)
            {
                if (ResolveRule(rule) is not (_, _, var result))
                {
                    continue;
                }

                var one = rule.colorNameOne ?? "";
                var two = rule.colorNameTwo ?? "";
                Register(dictionaryColorMixingData, one, two, result, rule);
                Register(dictionaryColorMixingData, two, one, result, rule);
            }

            return dictionaryColorMixingData;
        }
    }

    /// <summary>First colour index → second colour index → result index, registered both ways round.</summary>
    public Dictionary<int, Dictionary<int, int>>? DictionaryIndexColorMixingData
    {
        get
        {
            if (dictionaryIndexColorMixingData is { Count: > 0 } || !HasRules)
            {
                return dictionaryIndexColorMixingData;
            }

            dictionaryIndexColorMixingData = [];
            foreach (var rule in ColorMixingData!)
            {
                if (ResolveRule(rule) is not (_, _, var result))
                {
                    continue;
                }

                Register(dictionaryIndexColorMixingData, rule.colorDataIndexOne, rule.colorDataIndexTwo, result, rule);
                Register(dictionaryIndexColorMixingData, rule.colorDataIndexTwo, rule.colorDataIndexOne, result, rule);
            }

            return dictionaryIndexColorMixingData;
        }
    }

    /// <summary>The colour names in table order, built once (again while it comes out empty).</summary>
    public string[] ColorNames
    {
        get
        {
            if (colorNames is not { Length: > 0 })
            {
                colorNames = GetColorNames();
            }

            return colorNames ?? [];
        }
    }

    private bool HasRules => ColorData is { Length: > 0 } && ColorMixingData is { Length: > 0 };

    /// <summary>A new array of the colour names in table order; null when there is no table.</summary>
    public string[]? GetColorNames()
    {
        if (ColorData == null)
        {
            return null;
        }

        var names = new string[ColorData.Length];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = ColorData[i].name ?? "";
        }

        return names;
    }

    /// <summary>The position of the first entry equal to the name (case-sensitive), or -1 with an error in the log.</summary>
    public int GetColorDataIndexFromName(string? name, string[]? colorNames)
    {
        name ??= "";
        if (colorNames != null)
        {
            for (var i = 0; i < colorNames.Length; i++)
            {
                if (string.Equals(colorNames[i], name, StringComparison.Ordinal))
                {
                    return i;
                }
            }
        }

        Log.Error("Color " + name + " not found");
        return -1;
    }

    /// <summary>Set-up work only: builds a fresh names array on every call.</summary>
    public int GetColorDataIndexFromName(string? colorName) => GetColorDataIndexFromName(colorName, GetColorNames());

    /// <summary>The colour of the name; opaque white (with an error in the log) when the name is not in the table.</summary>
    public Color GetColorFromName(string? colorName)
    {
        var index = GetColorDataIndexFromName(colorName);
        return index == -1 ? Color.White : ColorData![index].color;
    }

    /// <summary>The whole record of the colour two named colours make, or an empty record when no rule covers them.</summary>
    public ColorDatum GetColorMixingResult(string colorOneName, string colorTwoName)
    {
        if (DictionaryColorMixingData is { } byName
            && byName.TryGetValue(colorOneName, out var inner)
            && inner.TryGetValue(colorTwoName, out var result))
        {
            return ColorData![result];
        }

        return default;
    }

    /// <summary>The index of the colour two colours make, or -1. Two map lookups once built: no allocation, no text work.</summary>
    public int GetColorMixingResult(int colorOneIndex, int colorTwoIndex)
    {
        if (DictionaryIndexColorMixingData is { } byIndex
            && byIndex.TryGetValue(colorOneIndex, out var inner)
            && inner.TryGetValue(colorTwoIndex, out var result))
        {
            return result;
        }

        return -1;
    }

    /// <summary>The three names of a rule as positions in the table, each missing one logged; null when any is missing.</summary>
    private (int One, int Two, int Result)? ResolveRule(ColorMixingDatum rule)
    {
        var names = ColorNames;
        var one = GetColorDataIndexFromName(rule.colorNameOne, names);
        var two = GetColorDataIndexFromName(rule.colorNameTwo, names);
        var result = GetColorDataIndexFromName(rule.colorNameResult, names);
        return one == -1 || two == -1 || result == -1 ? null : (one, two, result);
    }

    private static void Register<TKey>(Dictionary<TKey, Dictionary<TKey, int>> map, TKey first, TKey second, int result, ColorMixingDatum rule)
        where TKey : notnull
    {
        if (!map.TryGetValue(first, out var inner))
        {
            inner = [];
            map.Add(first, inner);
        }

        if (!inner.TryAdd(second, result))
        {
            // The rule's own order in both directions, so the text names the rule that was dropped.
            Log.Error("Mixing color " + rule.colorNameOne + " and " + rule.colorNameTwo + " already exist");
        }
    }
}
