using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Tessel;
using Tintrill.Content;
using Tintrill.Kinds;
using Tintrill.Water;
using static Tintrill.Screens.ScreenSceneParts;

namespace Tintrill.Editor;

/// <summary>
/// A small picture of a level for the user levels' list, made of the canvas's own images (no picture is
/// drawn off screen): the world box as a sky panel, the ground as columns under its line, each block as
/// its bounds, each pipe and cup as a dot in its colour (a cup larger, a pipe with a dark ring), the
/// rest as grey dots. A few dozen images a row, made when the page is laid out.
/// </summary>
public static class LevelThumbnail
{
    public static readonly Vector2 Size = new(80, 60);

    private static readonly Color Sky = new(0.78f, 0.88f, 0.96f, 1f);
    private static readonly Color Earth = new(0.33f, 0.25f, 0.2f, 1f);
    private static readonly Color Stone = new(0.42f, 0.38f, 0.36f, 1f);
    private static readonly Color Piece = new(0.55f, 0.55f, 0.58f, 1f);

    private static ColorTemplate? colours;

    /// <summary>Lays the picture of <paramref name="document"/> into <paramref name="parent"/> at its left (a broken level gets the sky alone).</summary>
    public static RectTransform Build(Runtime runtime, Transform parent, Vector2 at, byte[]? document)
    {
        var box = Ui(runtime, "Thumbnail", parent, new Vector2(0, 0.5f), at, Size);
        Rect(box, Vector2.Zero, Size, Sky);
        if (document == null)
        {
            return box;
        }

        List<StageRecord> records;
        try
        {
            records = StageDocumentReader.ReadAll(document);
        }
        catch (StageDocumentException)
        {
            return box;
        }

        colours ??= Palette.CreateColorTemplate();
        foreach (var record in records)
        {
            var kind = ItemKinds.ForRecord(record);
            if (kind == ItemKinds.Ground)
            {
                Ground(box, KindShapes.WorldPoints(record));
            }
            else if (kind == ItemKinds.Block)
            {
                var points = KindShapes.WorldPoints(record);
                if (points.Count > 0)
                {
                    var (min, max) = (points.Aggregate(Vector2.Min), points.Aggregate(Vector2.Max));
                    var (a, b) = (ToBox(min), ToBox(max));
                    Rect(box, (a + b) / 2f, Vector2.Max(b - a, new Vector2(3, 3)), Stone);
                }
            }
            else if (kind == ItemKinds.Pipe || kind == ItemKinds.Cup)
            {
                var colour = colours.GetColorFromName(KindShapes.Text(record, "colorDataName"));
                var size = kind == ItemKinds.Cup ? 9f : 6f;
                if (kind == ItemKinds.Pipe)
                {
                    Rect(box, ToBox(KindShapes.At(record)), new Vector2(size + 3, size + 3), Earth);
                }

                Rect(box, ToBox(KindShapes.At(record)), new Vector2(size, size), colour);
            }
            else if (kind != null && kind != ItemKinds.Metadata && kind != ItemKinds.Caption)
            {
                Rect(box, ToBox(KindShapes.At(record)), new Vector2(5, 5), Piece);
            }
        }

        return box;
    }

    /// <summary>A world point in the box: the world box (<see cref="GameView.ViewSize"/>, centred on 0) scaled into it, kept inside.</summary>
    private static Vector2 ToBox(Vector2 world)
    {
        var p = new Vector2(world.X / GameView.ViewSize.X * Size.X, world.Y / GameView.ViewSize.Y * Size.Y);
        return Vector2.Clamp(p, -Size / 2f, Size / 2f);
    }

    private static void Ground(RectTransform box, List<Vector2> points)
    {
        const int Columns = 12;
        if (points.Count < 2)
        {
            return;
        }

        var width = Size.X / Columns;
        for (var c = 0; c < Columns; c++)
        {
            var x = ((c + 0.5f) * width) - (Size.X / 2f);
            var top = ToBox(new Vector2(0, HeightAt(points, x / Size.X * GameView.ViewSize.X))).Y;
            var height = top + (Size.Y / 2f);
            if (height > 0.5f)
            {
                Rect(box, new Vector2(x, top - (height / 2f)), new Vector2(width + 0.5f, height), Earth);
            }
        }
    }

    private static float HeightAt(List<Vector2> points, float x)
    {
        for (var i = 1; i < points.Count; i++)
        {
            if (x <= points[i].X)
            {
                var (a, b) = (points[i - 1], points[i]);
                return b.X - a.X < 1e-4f ? b.Y : a.Y + ((b.Y - a.Y) * (x - a.X) / (b.X - a.X));
            }
        }

        return points[^1].Y;
    }

    private static void Rect(RectTransform box, Vector2 centre, Vector2 size, Color colour)
    {
        var rect = Ui(box.Entity.Runtime, "Piece", box.Transform, new Vector2(0.5f, 0.5f), centre, size);
        var image = rect.Entity.AddComponent<Image>();
        image.Sprite = SpriteArt.Square;
        image.Color = colour;
        image.RaycastTarget = false;
    }
}
