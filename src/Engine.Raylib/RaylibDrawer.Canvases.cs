/*
 * Walks the UI system's draw list once per call and puts each visible image or text on the window
 * in list order, so later graphics cover earlier ones. DrawCanvases turns a graphic's canvas
 * rectangle into screen pixels and blends its colours, then branches on its kind. Images go
 * through DrawImage, which picks a flat rectangle, a nine-slice or a single textured rectangle.
 * Texts try the cached route first and otherwise are drawn piece by piece under a scaled matrix.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Core.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

// Canvases: their graphics in drawing order, images (filled, nine-sliced) and texts, in screen pixels.
public sealed partial class RaylibDrawer
{
    private void DrawCanvases(Runtime runtime, SpriteRegistry sprites)
    {
        var items = UiSystem.Of(runtime).BuildDrawList();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var g = item.Graphic;
            if (!g.IsActiveAndEnabled || g is RaycastGraphic)
            {
                continue;
            }

            var canvas = item.RootCanvas;
            var scale = canvas.ScaleFactor;
            var rect = g.RectTransform.CanvasRect;
            // The corner with the largest canvas Y is taken because screen Y grows downwards and
            // the rectangle is drawn from its top left.
            var topLeft = canvas.CanvasToScreen(new Vector2(rect.X, rect.YMax));
            var screenRect = new Rectangle(topLeft.X, topLeft.Y, rect.Width * scale, rect.Height * scale);
            // The item's own alpha scales opacity only: 0.5 from the colour, 1 from the tint and
            // 0.5 from the item give 0.25, with red, green and blue untouched.
            var color = (g.Color * g.Tint).WithAlpha(g.Color.A * g.Tint.A * item.Alpha);
            switch (g)
            {
                case Engine.UI.Image image:
                    DrawImage(image, screenRect, color, sprites, scale * image.RectTransform.CanvasScale.Y);
                    break;
                case Text text:
                {
                    var layout = text.GetLayout();
                    var s = g.RectTransform.CanvasScale;
                    var k = scale * s.Y;
                    // Layout works in unscaled text units, so the pixel box is divided by k: 300
                    // pixels at k = 1.5 is a box 200 units wide. A zero k is turned away below,
                    // before anything is drawn.
                    var boxW = screenRect.Width / k;
                    var boxH = screenRect.Height / k;
                    var outlineColor = text.OutlineColor.WithAlpha(text.OutlineColor.A * color.A);
                    var blockY = layout.BlockOffset(text.Alignment, boxH);
                    // The order matters: empty layouts and non-positive scales stop before the
                    // cache is asked, and only a false from DrawCachedText leads on to drawing the
                    // pieces.
                    if (layout.Pieces.Count == 0 || k <= 0 || DrawCachedText(text, layout, text.Alignment, screenRect.X, screenRect.Y, k, 0, blockY, boxW, color, text.OutlineWidth, outlineColor, text.CharacterSpacing, false))
                    {
                        break;
                    }

                    Rlgl.PushMatrix();
                    Rlgl.Translatef(screenRect.X, screenRect.Y, 0);
                    Rlgl.Scalef(k, k, 1);
                    // The matrix already moves and scales, so the pieces start at x 0, and 1 / k
                    // is one screen pixel in layout units (0.5 at k = 2).
                    DrawPieces(layout, text.Alignment, 0, blockY, boxW, 1f, color, text.OutlineWidth, outlineColor, text.CharacterSpacing, 1f / k);
                    Rlgl.PopMatrix();
                    break;
                }
            }
        }
    }

    private void DrawImage(Engine.UI.Image image, Rectangle r, Color color, SpriteRegistry sprites, float uiScale)
    {
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        var fill = image.Type == ImageType.FilledHorizontal ? Math.Clamp(image.FillAmount, 0f, 1f) : 1f;
        if (fill <= 0)
        {
            return;
        }

        var sprite = spriteTextures.Resolve(sprites, image.Sprite);
        var tint = ToRaylib(color);
        if (sprite == null)
        {
            RL.DrawRectangleRec(r with { Width = r.Width * fill }, tint);
            return;
        }

        var texture = spriteTextures.TextureFor(sprite);
        // A partly filled image skips slicing, since its picture has to be cut off at the fill
        // edge.
        if (sprite.SliceBorder > 0 && fill >= 1f)
        {
            NineSlice(texture, sprite, r, uiScale, tint);
            return;
        }

        // Source and destination shrink by the same fraction, so the picture is revealed from the
        // left, not squeezed: a 64-pixel sprite at fill 0.25 shows its first 16 columns.
        RL.DrawTexturePro(texture, new Rectangle(0, 0, sprite.PixelWidth * fill, sprite.PixelHeight), r with { Width = r.Width * fill }, Vector2.Zero, 0, tint);
    }

    /// <summary>
    /// Stretches a sprite keeping its corners: the border drawn at half its pixel size times the UI scale,
    /// shrunk further for small rectangles so that the corners always fit.
    /// </summary>
    private static void NineSlice(Texture2D texture, Sprite sprite, Rectangle r, float uiScale, RColor tint)
    {
        float b = sprite.SliceBorder;
        // A border of 16 at UI scale 2 gives 16 screen pixels, but in a rectangle 20 high it drops
        // to 10, so opposite corners meet without overlapping.
        var d = MathF.Min(b * 0.5f * MathF.Max(uiScale, 0.01f), MathF.Min(r.Width, r.Height) / 2f);
        float sw = sprite.PixelWidth, sh = sprite.PixelHeight;
        // Four cut positions per axis bound three cells; source and destination lists must keep
        // the same order, as one index reads both.
        Span<float> sx = [0, b, sw - b, sw];
        Span<float> sy = [0, b, sh - b, sh];
        Span<float> dx = [r.X, r.X + d, r.X + r.Width - d, r.X + r.Width];
        Span<float> dy = [r.Y, r.Y + d, r.Y + r.Height - d, r.Y + r.Height];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var dest = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                // The middle cells vanish when the corners take up the whole width or height.
                if (dest.Width <= 0 || dest.Height <= 0)
                {
                    continue;
                }

                var src = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                RL.DrawTexturePro(texture, src, dest, Vector2.Zero, 0, tint);
            }
        }
    }
}
