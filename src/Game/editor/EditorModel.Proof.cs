using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tessel;
using Tintrill.Kinds;
using Tintrill.Shell;

namespace Tintrill.Editor;

// Proving and saving: the author's win on the tested level, the budget it leaves three stars, the
// document saved as finished or as a draft, and the hint strokes a finished level brings as its proof.
public sealed partial class EditorModel
{
    /// <summary>The level as the author tests it: the same document without hint strokes, so the author solves it alone.</summary>
    public byte[] TestDocument() => Write(records.Select(r => IsMetadata(r) ? Make(MetadataKind.Lines(Ink, [])) : r).ToList());

    /// <summary>Takes the author's win on <paramref name="tested"/>.</summary>
    public void Proved(byte[] tested, UserLevelWin win)
    {
        Proof = (WithoutMetadata(StageDocumentReader.ReadAll(tested)), win);
        if (IsProved)
        {
            Tell("editor.status.won", ("stars", win.Stars.ToString(CultureInfo.CurrentCulture)));
        }
        else
        {
            Tell("editor.status.won_budget", ("ink", Num(MinimumInkForThreeStars)));
        }
    }

    /// <summary>Whether the last win was on this very level (its metadata aside) and the budget leaves it three stars.</summary>
    public bool IsWonAsItStands => Proof is { } proof && proof.Level.AsSpan().SequenceEqual(WithoutMetadata(records));

    public bool IsProved => IsWonAsItStands && MainFlow.StarsFor(Ink, Proof!.Value.Win.InkUsed) == 3;

    /// <summary>The smallest budget (a tenth above the line) that leaves three stars to the last win's ink.</summary>
    public float MinimumInkForThreeStars =>
        Proof is { } proof ? MathF.Ceiling(proof.Win.InkUsed / (1f - MainFlow.StarThreeRatio) * 10f + 0.5f) / 10f : 0f;

    /// <summary>
    /// The document to save: finished (the winning strokes as its hints) when the level is proved as it
    /// stands, otherwise a draft without hints.
    /// </summary>
    public (byte[] Document, bool Finished) SaveDocument()
    {
        if (!IsProved)
        {
            return (TestDocument(), false);
        }

        // A stroke starts with its first point twice (pressed, then moved); one of each is enough.
        var hints = Proof!.Value.Win.Strokes.Select(stroke =>
            stroke.Where((p, i) => i == 0 || Num(p.X) + " " + Num(p.Y) != Num(stroke[i - 1].X) + " " + Num(stroke[i - 1].Y)));
        var metadata = Make(MetadataKind.Lines(Ink, hints));
        return (Write(records.Select(r => IsMetadata(r) ? metadata : r).ToList()), true);
    }

    /// <summary>The metadata's hint strokes in world points, as the hint feature places them.</summary>
    private List<Vector2[]> HintStrokes()
    {
        var strokes = new List<Vector2[]>();
        using var json = MetadataJson();
        if (!json.RootElement.TryGetProperty("hints", out var hints) || hints.ValueKind != JsonValueKind.Array)
        {
            return strokes;
        }

        foreach (var hint in hints.EnumerateArray())
        {
            var origin = hint.TryGetProperty("position", out var position) ? KindShapes.Vec(position) : Vector2.Zero;
            var degrees = hint.TryGetProperty("rotation", out var rotation) ? rotation.GetSingle() : 0f;
            var turn = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f);
            if (hint.TryGetProperty("points", out var points) && points.ValueKind == JsonValueKind.Array)
            {
                strokes.Add(points.EnumerateArray().Select(p => origin + Vector2.Transform(KindShapes.Vec(p), turn)).ToArray());
            }
        }

        return strokes;
    }

    /// <summary>
    /// A level that comes with hint strokes (a finished user level, a copied main level) is proved by them
    /// as long as it stays as it is: they are a solution, and their length is the ink they take.
    /// </summary>
    private void TakeHintsAsProof()
    {
        var strokes = HintStrokes();
        if (strokes.Count == 0)
        {
            Proof = null;
            return;
        }

        var ink = strokes.Sum(s => s.Zip(s.Skip(1), Vector2.Distance).Sum());
        Proof = (WithoutMetadata(records), new UserLevelWin(strokes, ink, MainFlow.StarsFor(Ink, ink)));
    }
}
