/*
 * Checks the game's colour palette as the colour template serves it: which pairs mix and into
 * what, which do not, and whether the colours can be told apart. Each test creates its own
 * template and works on it directly, without a runtime. Colours are addressed by name in the test
 * data and turned into indices, so reordering the palette does not break the tests.
 */
using Engine.Core;
using Tintrill.Content;

namespace Game.Tests.Water;

public class ColorTemplatePaletteTest
{
    [Theory]
    [InlineData(Palette.Red, Palette.Yellow, Palette.Orange)]
    [InlineData(Palette.Blue, Palette.Yellow, Palette.Green)]
    [InlineData(Palette.Red, Palette.Blue, Palette.Purple)]
    [InlineData(Palette.Red, Palette.White, Palette.Pink)]
    [InlineData(Palette.Blue, Palette.White, Palette.LightBlue)]
    public void The_palette_mixes_both_ways_round_without_a_complaint(string one, string two, string result)
    {
        var template = Palette.CreateColorTemplate();
        using var log = Log.Capture();

        var names = template.ColorNames;
        int Index(string name) => template.GetColorDataIndexFromName(name, names);
        // Both orders are asked for, since either colour may come first when two meet. The lookup
        // by name must agree with the one by index.
        Assert.Equal(Index(result), template.GetColorMixingResult(Index(one), Index(two)));
        Assert.Equal(Index(result), template.GetColorMixingResult(Index(two), Index(one)));
        Assert.Equal(result, template.GetColorMixingResult(two, one).name);
        Assert.Equal(template.GetColorFromName(result), template.ColorData![Index(result)].color);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// A result of -1 means that the pair does not mix. The inner check runs over all names, so a
    /// mixed colour is also tried with itself and with other mixed colours.
    /// </summary>
    [Fact]
    public void Mixed_colours_never_mix_again_and_unrelated_pure_colours_do_not_mix()
    {
        var template = Palette.CreateColorTemplate();
        var names = template.ColorNames;
        int Index(string name) => template.GetColorDataIndexFromName(name, names);
        foreach (var mixed in new[] { Palette.Orange, Palette.Green, Palette.Purple, Palette.Pink, Palette.LightBlue })
        {
            Assert.All(names, other => Assert.Equal(-1, template.GetColorMixingResult(Index(mixed), Index(other))));
        }

        Assert.Equal(-1, template.GetColorMixingResult(Index(Palette.Yellow), Index(Palette.White)));
    }

    [Fact]
    public void The_colours_are_opaque_and_far_enough_apart_to_tell_at_a_glance()
    {
        var colours = Palette.CreateColorTemplate().ColorData!;
        // Names must be unique because the loop below skips pairs by name: two colours sharing one
        // would never be compared.
        Assert.Equal(colours.Length, colours.Select(c => c.name).Distinct().Count());
        foreach (var a in colours)
        {
            Assert.Equal(1f, a.color.A);
            foreach (var b in colours.Where(b => b.name != a.name))
            {
                // This is the straight-line distance in RGB; alpha is left out, being 1
                // throughout. Two colours that differ by 0.17 in each channel are about 0.294
                // apart and fail, while 0.18 gives about 0.312 and passes.
                var distance = MathF.Sqrt(Sq(a.color.R - b.color.R) + Sq(a.color.G - b.color.G) + Sq(a.color.B - b.color.B));
                Assert.True(distance > 0.3f, $"{a.name} and {b.name} are only {distance:0.00} apart");
            }
        }

        static float Sq(float x) => x * x;
    }
}
