using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Core.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

// Text: world text and canvas text, glyph by glyph with outline copies, or from a picture kept of a
// text that held still (TextCache), made at the frame's end.
public sealed partial class RaylibDrawer
{
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, byte[]> utf8 = [];
    private readonly TextCache textCache = new();
    private readonly List<(TextCache.Entry Entry, TextLayout Layout, TextCache.TextKey Key)> pendingPictures = [];

    private void DrawWorldText(TextRenderer t, float pixelsPerUnit)
    {
        var layout = t.GetLayout();
        if (layout.Pieces.Count == 0)
        {
            return;
        }

        // Anchor box of zero size at the transform: the alignment picks which side of the text sits there.
        var (ax, ay) = AlignmentAnchor(t.Alignment);
        var originX = -layout.Width * ax;
        var originY = -layout.Height * ay;
        var p = t.Transform.Position2D;
        var scale = t.Transform.LossyScale;

        // Upright text on screen is drawn from its picture, placed to the pixel.
        if (worldOnScreen && t.Transform.EulerZ == 0 && scale.X == scale.Y && scale.Y > 0)
        {
            var (width, height, ppu, centre) = worldMatrix;
            var x = ((p.X - centre.X) * ppu) + (width / 2f);
            var y = (height / 2f) - ((p.Y - centre.Y) * ppu);
            if (DrawCachedText(t, layout, t.Alignment, x, y, ppu * scale.Y, originX, originY, layout.Width, t.Color, t.OutlineWidth, t.OutlineColor, t.CharacterSpacing, true))
            {
                return;
            }
        }

        batch.Flush();
        Rlgl.PushMatrix();
        Rlgl.Translatef(p.X, p.Y, 0);
        Rlgl.Rotatef(t.Transform.EulerZ, 0, 0, 1);
        Rlgl.Scalef(scale.X, -scale.Y, 1);
        DrawPieces(layout, t.Alignment, originX, originY, layout.Width, 1f, t.Color, t.OutlineWidth, t.OutlineColor, t.CharacterSpacing, 1f / pixelsPerUnit);
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// Draws a text from its picture (made now if it held still since the last frame), its layout's origin at
    /// screen pixel (x, y) and k pixels to a layout unit; false when it must be drawn glyph by glyph: it is
    /// changing, or it is see-through (a fading text's outline copies darken where they overlap, which a
    /// picture faded as a whole would not show). In the world pass the picture goes into the batch, placed
    /// back in world units.
    /// </summary>
    private bool DrawCachedText(object owner, TextLayout layout, TextAlignment alignment, float x, float y, float k, float originX, float originY, float boxW, Color color, float outlineWidth, Color outlineColor, float spacing, bool inWorld)
    {
        if (ToRaylib(color).A != 255)
        {
            return false;
        }

        var pixelX = MathF.Floor(x);
        var pixelY = MathF.Floor(y);
        var key = new TextCache.TextKey(layout, layout.Version, alignment, originX, originY, boxW, k, color, outlineWidth, outlineColor, spacing, x - pixelX, y - pixelY);
        var entry = textCache.Find(owner, key, frame, out var build);
        if (entry == null)
        {
            return false;
        }

        if (build)
        {
            // Made at the end of the frame, where no matrix is pushed (a target's own drawing resets the
            // matrices); this frame draws it glyph by glyph.
            pendingPictures.Add((entry, layout, key));
            return false;
        }

        var back = profile?.Enter(DrawSection.Text);
        var left = pixelX + entry.Left;
        var top = pixelY + entry.Top;
        if (inWorld)
        {
            var (w, h) = (entry.Texture.Width, entry.Texture.Height);
            batch.Quad(entry.Texture.Id, ScreenToWorld(left, top), ScreenToWorld(left, top + h), ScreenToWorld(left + w, top + h), ScreenToWorld(left + w, top), 0, 0, 1, 1, RColor.White);
        }
        else
        {
            RL.DrawTexture(entry.Texture, (int)left, (int)top, RColor.White);
        }

        if (back is { } section)
        {
            profile!.Enter(section);
        }

        return true;
    }

    /// <summary>Makes the pictures of texts that held still this frame.</summary>
    private void BuildPendingPictures()
    {
        for (var i = 0; i < pendingPictures.Count; i++)
        {
            var (entry, layout, key) = pendingPictures[i];
            if (!BuildTextPicture(entry, layout, key))
            {
                textCache.Refuse(entry);
            }
        }

        pendingPictures.Clear();
    }

    /// <summary>
    /// Draws the text into a target of its own size, then keeps it as a texture of straight (not
    /// premultiplied) colour, so that it is drawn over the canvas with the usual blending and comes out as
    /// the glyphs would.
    /// </summary>
    private unsafe bool BuildTextPicture(TextCache.Entry entry, TextLayout layout, in TextCache.TextKey key)
    {
        // The pixels the glyphs and their outlines may touch, from the text's whole-pixel origin.
        var blockY = key.OriginY;
        var pieces = layout.Pieces;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var pad = MathF.Max(key.OutlineWidth, 1f / key.Scale) + (piece.Size * 0.35f);
            var px = key.OriginX + layout.LineOffset(layout.PieceLines[i], key.Alignment, key.BoxWidth) + piece.X;
            var py = blockY + piece.Y;
            minX = MathF.Min(minX, px - pad);
            maxX = MathF.Max(maxX, px + piece.Width + pad);
            minY = MathF.Min(minY, py - pad);
            maxY = MathF.Max(maxY, py + piece.Size + pad);
        }

        var left = (int)MathF.Floor(key.FractionX + (minX * key.Scale)) - 1;
        var top = (int)MathF.Floor(key.FractionY + (minY * key.Scale)) - 1;
        var width = (int)MathF.Ceiling(key.FractionX + (maxX * key.Scale)) + 1 - left;
        var height = (int)MathF.Ceiling(key.FractionY + (maxY * key.Scale)) + 1 - top;
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
        {
            return false;
        }

        var back = profile?.Enter(DrawSection.Text);
        var target = RL.LoadRenderTexture(width, height);
        RL.BeginTextureMode(target);
        RL.ClearBackground(new RColor(0, 0, 0, 0));

        // Colour blends over, alpha accumulates: the target holds the text premultiplied by its coverage.
        Rlgl.SetBlendFactorsSeparate(RL_SRC_ALPHA, RL_ONE_MINUS_SRC_ALPHA, RL_ONE, RL_ONE_MINUS_SRC_ALPHA, RL_FUNC_ADD, RL_FUNC_ADD);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        // The target's own matrix is the identity (no matrix is pushed at the frame's end) and is reset after.
        Rlgl.Translatef(key.FractionX - left, key.FractionY - top, 0);
        Rlgl.Scalef(key.Scale, key.Scale, 1);
        DrawPieces(layout, key.Alignment, key.OriginX, blockY, key.BoxWidth, 1f, key.Color, key.OutlineWidth, key.OutlineColor, key.Spacing, 1f / key.Scale);
        RL.EndBlendMode();
        RL.EndTextureMode();

        // Render targets keep their rows bottom first; the colour is divided back out of the coverage.
        var image = RL.LoadImageFromTexture(target.Texture);
        RL.UnloadRenderTexture(target);
        RL.ImageFlipVertical(ref image);
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var pixels = (byte*)image.Data;
        for (var i = 0; i < width * height * 4; i += 4)
        {
            var a = pixels[i + 3];
            if (a is > 0 and < 255)
            {
                pixels[i] = (byte)Math.Min(255, ((pixels[i] * 255) + (a / 2)) / a);
                pixels[i + 1] = (byte)Math.Min(255, ((pixels[i + 1] * 255) + (a / 2)) / a);
                pixels[i + 2] = (byte)Math.Min(255, ((pixels[i + 2] * 255) + (a / 2)) / a);
            }
        }

        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(texture, TextureFilter.Point);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        textCache.Store(entry, texture, left, top);
        if (back is { } section)
        {
            profile!.Enter(section);
        }

        return true;
    }

    /// <summary>Draws laid-out text with y down from (originX, originY); each line is aligned in a box of boxWidth.</summary>
    private void DrawPieces(TextLayout layout, TextAlignment alignment, float originX, float originY, float boxWidth, float sizeScale, Color color, float outlineWidth, Color outlineColor, float spacing, float pixel)
    {
        var back = profile?.Enter(DrawSection.Text);
        var pieces = layout.Pieces;
        var lines = layout.PieceLines;
        for (var pass = outlineWidth > 0 ? 0 : 1; pass < 2; pass++)
        {
            for (var i = 0; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                var font = fonts.Pick(piece.Bold, piece.Italic);
                var x = originX + layout.LineOffset(lines[i], alignment, boxWidth) + piece.X;
                var y = originY + piece.Y;
                var size = piece.Size * sizeScale;
                if (pass == 0)
                {
                    // Offset copies all round make an outline without a special font; eight are enough up to a
                    // few pixels wide, wider ones take sixteen so that no gap shows between them.
                    var o = MathF.Max(outlineWidth, pixel);
                    var oc = ToRaylib(outlineColor);
                    var copies = o <= 3f * pixel ? 8 : 16;
                    for (var k = 0; k < copies; k++)
                    {
                        var angle = k * (MathF.Tau / copies);
                        DrawText(font, piece.Text, new Vector2(x + (MathF.Cos(angle) * o), y + (MathF.Sin(angle) * o)), size, spacing, oc);
                    }

                    continue;
                }

                var c = piece.Color is { } own ? own.WithAlpha(own.A * color.A) : color;
                DrawText(font, piece.Text, new Vector2(x, y), size, spacing, ToRaylib(c));
            }
        }

        if (back is { } section)
        {
            profile!.Enter(section);
        }
    }

    private unsafe void DrawText(Font font, string text, Vector2 at, float size, float spacing, RColor color)
    {
        // Texts keep their strings until they change, so their UTF-8 copies are made once, not per frame.
        if (!utf8.TryGetValue(text, out var bytes))
        {
            bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
            System.Text.Encoding.UTF8.GetBytes(text, bytes);
            utf8.Add(text, bytes);
        }

        fixed (byte* p = bytes)
        {
            RL.DrawTextEx(font, (sbyte*)p, at, size, spacing, color);
        }
    }

    private static (float X, float Y) AlignmentAnchor(TextAlignment a) => a switch
    {
        TextAlignment.TopLeft => (0f, 0f),
        TextAlignment.Top => (0.5f, 0f),
        TextAlignment.TopRight => (1f, 0f),
        TextAlignment.Left => (0f, 0.5f),
        TextAlignment.Center => (0.5f, 0.5f),
        TextAlignment.Right => (1f, 0.5f),
        TextAlignment.BottomLeft => (0f, 1f),
        TextAlignment.Bottom => (0.5f, 1f),
        _ => (1f, 1f),
    };
}
