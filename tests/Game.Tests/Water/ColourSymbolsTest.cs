/*
 * Checks the symbols built from the colour template and the setting that turns them on. Each pair
 * of palette colours is compared by shape, sprite name and pixels, so two colours cannot pass with
 * different names for near-equal pictures. Another test pins the exact shape or shapes of each
 * colour, and the last follows the switch from the player settings into the water and the settings
 * store.
 */
using Engine.Core;
using Engine.Rendering;
using Tintrill.Content;
using Tintrill.Services;
using Tintrill.Water;

namespace Game.Tests.Water;

/// <summary>The colour-blind aid: a symbol for every palette colour, no two alike, mixed colours from their ingredients.</summary>
public sealed class ColourSymbolsTest
{
    /// <summary>
    /// The palette is set before the names are asked for. The runtime is returned with them because
    /// the sprites have to be looked up in the registry of that same runtime.
    /// </summary>
    private static (Runtime Runtime, string[] Names) PaletteSymbols()
    {
        var runtime = new Runtime();
        WaterContext.SetPalette(runtime, Palette.CreateColorTemplate());
        return (runtime, ColourSymbols.SpriteNames(runtime));
    }

    /// <summary>
    /// The inner loop starts one past the outer, so a colour is not paired with itself and no pair
    /// comes twice: nine names give 9 * 8 / 2 = 36 cases.
    /// </summary>
    public static TheoryData<string, string> Pairs()
    {
        var data = new TheoryData<string, string>();
        var names = Palette.Names;
        for (var i = 0; i < names.Count; i++)
        {
            for (var j = i + 1; j < names.Count; j++)
            {
                data.Add(names[i], names[j]);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_symbols_of_two_palette_colours_differ_in_shape_and_picture(string one, string two)
    {
        var (runtime, names) = PaletteSymbols();
        var (first, second) = ColourSymbols.Shapes(Palette.CreateColorTemplate());
        int a = Palette.IndexOf(one), b = Palette.IndexOf(two);
        Assert.NotEqual((first[a], second[a]), (first[b], second[b]));
        Assert.NotEqual(names[a], names[b]);

        // The pictures themselves differ over a good share of their pixels (2 %), not in a stray one.
        var sprites = SpriteRegistry.Of(runtime);
        var pa = sprites.Find(names[a])!.Pixels;
        var pb = sprites.Find(names[b])!.Pixels;
        var differing = 0;
        // Starting at 3 in steps of 4 compares only the fourth component of each pixel, and a
        // pixel counts when it differs by more than 128. Length / 4 is the number of pixels and /
        // 50 takes 2 % of it: 64 by 64 pixels would need more than 81.
        for (var i = 3; i < pa.Length; i += 4)
        {
            differing += Math.Abs(pa[i] - pb[i]) > 128 ? 1 : 0;
        }

        Assert.True(differing > pa.Length / 4 / 50, $"{one} and {two} differ in only {differing} pixels");
    }

    [Fact]
    public void Pure_colours_get_one_shape_each_and_a_mixed_colour_shows_the_shapes_of_its_ingredients()
    {
        var (first, second) = ColourSymbols.Shapes(Palette.CreateColorTemplate());
        // A negative second shape means the colour has only one. Otherwise the names are joined in
        // stored order, so "dot+triangle" would not match "triangle+dot".
        string Describe(string colour)
        {
            var i = Palette.IndexOf(colour);
            return second[i] < 0 ? ColourSymbols.ShapeNames[first[i]] : ColourSymbols.ShapeNames[first[i]] + "+" + ColourSymbols.ShapeNames[second[i]];
        }

        Assert.Equal(
            ["dot", "triangle", "square", "ring", "dot+triangle", "triangle+square", "dot+square", "dot+ring", "square+ring"],
            Palette.Names.Select(Describe));
    }

    [Fact]
    public void The_switch_is_off_by_default_remembered_in_the_settings_store_and_handed_to_the_water()
    {
        var runtime = new Runtime();
        Assert.False(PlayerSettings.IsColourAidOn(runtime));
        Assert.False(WaterContext.IsColourAid(runtime));
        // One toggle has to reach both places: the water's own flag, and the store, which must
        // also be marked as changed.
        PlayerSettings.ToggleColourAid(runtime);
        Assert.True(WaterContext.IsColourAid(runtime));
        Assert.True(SettingsStore.Of(runtime).GetBool(PlayerSettings.ColourAidKey, false));
        Assert.True(SettingsStore.Of(runtime).IsDirty);
    }
}
