namespace Engine.Rendering;

/// <summary>
/// Lays out a text (plain or rich) into pieces on lines, measured with the game's text measurer. Rebuilt
/// only when its inputs change; <see cref="Rebuild"/> forces it.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextPiece> pieces = [];
    private readonly List<TextRun> runs = [];
    private readonly List<float> lineWidths = [];
    private string? lastText;
    private bool lastRich;
    private float lastSize;
    private float lastCharacterSpacing;
    private float lastLineSpacing;
    private ITextMeasurer? lastMeasurer;

    public IReadOnlyList<TextPiece> Pieces => pieces;

    /// <summary>Widths of the lines, for alignment.</summary>
    public IReadOnlyList<float> LineWidths => lineWidths;

    /// <summary>Index of the line each piece is on.</summary>
    public List<int> PieceLines { get; } = [];

    public float Width { get; private set; }

    public float Height { get; private set; }

    /// <summary>Counts the rebuilds, so that a picture made of the layout knows when it is out of date.</summary>
    public int Version { get; private set; }

    /// <summary>Lays the text out when anything changed since the last time; true when it did.</summary>
    public bool Update(string text, bool rich, float size, float characterSpacing, float lineSpacing, ITextMeasurer measurer)
    {
        if (text == lastText && rich == lastRich && size == lastSize && characterSpacing == lastCharacterSpacing
            && lineSpacing == lastLineSpacing && measurer == lastMeasurer)
        {
            return false;
        }

        Rebuild(text, rich, size, characterSpacing, lineSpacing, measurer);
        return true;
    }

    public void Rebuild(string text, bool rich, float size, float characterSpacing, float lineSpacing, ITextMeasurer measurer)
    {
        Version++;
        lastText = text;
        lastRich = rich;
        lastSize = size;
        lastCharacterSpacing = characterSpacing;
        lastLineSpacing = lineSpacing;
        lastMeasurer = measurer;

        pieces.Clear();
        PieceLines.Clear();
        lineWidths.Clear();
        if (rich)
        {
            RichText.Parse(text, runs);
        }
        else
        {
            runs.Clear();
            runs.Add(new TextRun(text, null, null, false, false));
        }

        var x = 0f;
        var y = 0f;
        var lineHeight = 0f;
        var lineStart = 0;
        var width = 0f;

        void EndLine(float emptyLineSize)
        {
            if (lineHeight == 0)
            {
                lineHeight = emptyLineSize;
            }

            // Pieces sit on a common baseline: smaller ones move down to the line's bottom.
            for (var p = lineStart; p < pieces.Count; p++)
            {
                var piece = pieces[p];
                pieces[p] = piece with { Y = y + (lineHeight - piece.Size) };
            }

            lineWidths.Add(x);
            width = MathF.Max(width, x);
            y += lineHeight * lineSpacing;
            x = 0;
            lineHeight = 0;
            lineStart = pieces.Count;
        }

        foreach (var run in runs)
        {
            var runSize = run.Size ?? size;
            var start = 0;
            var s = run.Text;
            while (start <= s.Length)
            {
                var nl = s.IndexOf('\n', start);
                var segEnd = nl < 0 ? s.Length : nl;
                if (segEnd > start)
                {
                    var seg = s[start..segEnd];
                    if (x > 0)
                    {
                        x += characterSpacing;
                    }

                    var w = measurer.MeasureWidth(seg, runSize, characterSpacing, run.Bold);
                    pieces.Add(new TextPiece(seg, run.Color, runSize, run.Bold, run.Italic, x, y, w));
                    PieceLines.Add(lineWidths.Count);
                    x += w;
                    lineHeight = MathF.Max(lineHeight, runSize);
                }

                if (nl < 0)
                {
                    break;
                }

                EndLine(runSize);
                start = nl + 1;
            }
        }

        EndLine(size);

        // The last line counts its full height, not its spacing.
        Height = y - (lineWidths.Count > 0 ? (lineSpacing - 1f) * LastLineHeight() : 0f);
        Width = width;

        float LastLineHeight()
        {
            var h = size;
            for (var p = lineStart - 1; p >= 0 && PieceLines[p] == lineWidths.Count - 1; p--)
            {
                h = MathF.Max(h, pieces[p].Size);
            }

            return h;
        }
    }

    /// <summary>Horizontal offset of a line for an alignment inside a box of the given width.</summary>
    public float LineOffset(int line, TextAlignment alignment, float boxWidth)
    {
        var free = boxWidth - lineWidths[line];
        return alignment switch
        {
            TextAlignment.Top or TextAlignment.Center or TextAlignment.Bottom => free / 2f,
            TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => free,
            _ => 0f,
        };
    }

    /// <summary>Vertical offset of the block for an alignment inside a box of the given height.</summary>
    public float BlockOffset(TextAlignment alignment, float boxHeight)
    {
        var free = boxHeight - Height;
        return alignment switch
        {
            TextAlignment.Left or TextAlignment.Center or TextAlignment.Right => free / 2f,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => free,
            _ => 0f,
        };
    }
}
