/*
 * Checks how marked-up text is cut into styled runs and how those runs are laid out as pieces on
 * lines. The parsing cases flatten each TextRun into a short string through Describe, so one row
 * of data states a whole result. The layout test goes through a TextRenderer on a headless runtime
 * instead and reads positions from its Layout.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RichTextTest
{
    /// <summary>
    /// A closing tag brings back the enclosing value, as c returning to size 2 shows. Tags that are
    /// unknown, unmatched or carry a bad value stay in the text as written, while an unclosed
    /// &lt;b&gt; holds to the end.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // text, runs as "text|color|size|b|i" joined by " / "
        { "plain", "plain|-|-|-|-" },
        { "<b>a<color=#ff0000>b<i>c</i></color></b>d", "a|-|-|b|- / b|#FF0000|-|b|- / c|#FF0000|-|b|i / d|-|-|-|-" },
        { "<size=2>a<size=3>b</size>c</size>", "a|-|2|-|- / b|-|3|-|- / c|-|2|-|-" },
        { "<color=#00ff0080>x<color=#0000ff>y</color>z</color>", "x|#00FF0080|-|-|- / y|#0000FF|-|-|- / z|#00FF0080|-|-|-" },
        { "<u>x</u>", "<u>x</u>|-|-|-|-" },
        { "<color=red>x</color>", "<color=red>x</color>|-|-|-|-" },
        { "a</b>b", "a</b>b|-|-|-|-" },
        { "<b>open", "open|-|-|b|-" },
        { "2 < 3 > 1", "2 < 3 > 1|-|-|-|-" },
        { "<size=-1>x", "<size=-1>x|-|-|-|-" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Markup_becomes_runs(string text, string expected)
    {
        var runs = RichText.Parse(text).Select(Describe);
        Assert.Equal(expected, string.Join(" / ", runs));
    }

    [Fact]
    public void Layout_puts_lines_under_each_other_and_sizes_them_by_their_largest_piece()
    {
        var runtime = new HeadlessHost().Runtime;
        var text = runtime.CreateEntity("Text").AddComponent<TextRenderer>();
        text.FontSize = 1f;
        text.LineSpacing = 1.5f;
        text.Text = "ab\n<size=2>cd</size>e";
        text.ForceMeshUpdate();
        var layout = text.Layout;

        Assert.Equal(3, layout.Pieces.Count);
        Assert.Equal([0, 1, 1], layout.PieceLines);
        Assert.Equal(0f, layout.Pieces[0].Y);

        // Second line starts one spaced line down; the small piece sits on the big one's baseline.
        Assert.Equal(1.5f, layout.Pieces[1].Y, 4);
        // The size 1 piece drops by the size difference: 1.5 + (2 - 1) = 2.5.
        Assert.Equal(2.5f, layout.Pieces[2].Y, 4);
        Assert.Equal(1.5f + 2f, layout.Height, 4);
        Assert.True(layout.Pieces[2].X > layout.Pieces[1].X);
        Assert.Equal(layout.LineWidths.Max(), layout.Width);

        text.Text = "";
        Assert.Equal(0f, text.PreferredWidth);
    }

    /// <summary>
    /// A dash means the run sets no value of its own. Alpha is added to the hex colour below 1, so
    /// an opaque colour has six digits and #00FF0080 has eight.
    /// </summary>
    private static string Describe(TextRun r)
    {
        static string Hex(Color c)
        {
            static string B(float v) => ((int)MathF.Round(v * 255)).ToString("X2");
            var hex = "#" + B(c.R) + B(c.G) + B(c.B);
            return c.A < 1 ? hex + B(c.A) : hex;
        }

        return $"{r.Text}|{(r.Color is { } c ? Hex(c) : "-")}|{(r.Size is { } s ? s.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-")}|{(r.Bold ? "b" : "-")}|{(r.Italic ? "i" : "-")}";
    }
}
