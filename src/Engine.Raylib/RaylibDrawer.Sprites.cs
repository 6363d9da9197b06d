using System.Numerics;
using Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

// Sprites and particles: textured quads into the world's batch, a run of one sprite looked up once.
public sealed partial class RaylibDrawer
{
    private string? lastSpriteName;
    private SpriteRegistry? lastSprites;
    private uint lastSpriteTexture;

    private void DrawSprite(SpriteRenderer s, SpriteRegistry sprites)
    {
        // Runs of one sprite (a thousand drops) look it up once.
        uint texture;
        if (ReferenceEquals(s.Sprite, lastSpriteName) && ReferenceEquals(sprites, lastSprites) && s.Sprite != null)
        {
            texture = lastSpriteTexture;
        }
        else
        {
            texture = spriteTextures.IdFor(spriteTextures.Resolve(sprites, s.Sprite));
            (lastSpriteName, lastSprites, lastSpriteTexture) = (s.Sprite, sprites, texture);
        }

        var m = s.Transform.LocalToWorld;
        var size = s.Size;
        var min = -size * s.Pivot;
        var max = min + size;
        var color = ToRaylib(s.Color);
        var (u0, u1) = s.FlipX ? (1f, 0f) : (0f, 1f);
        var (v0, v1) = s.FlipY ? (1f, 0f) : (0f, 1f);
        var stretched = s.MotionStretch > 0 && DrawStretched(s, texture, m, size, color);
        if (noteDrawnSprites)
        {
            s.BackendNote = new RendererNote { Stamp = s.Transform.ChangeStamp, LookVersion = s.LookVersion, DrawnAt = frame, Stretched = stretched };
        }

        if (stretched)
        {
            return;
        }

        // Texture rows run from the top, so the top of the quad takes v0.
        var tl = Apply(m, new Vector2(min.X, max.Y));
        var bl = Apply(m, min);
        var br = Apply(m, new Vector2(max.X, min.Y));
        var tr = Apply(m, max);
        batch.Quad(texture, tl, bl, br, tr, u0, v0, u1, v1, color);
    }

    /// <summary>
    /// A centred sprite stretched along the way it moved since the last frame, trailing behind; false when it
    /// barely moved (or was not drawn the frame before), so that it is drawn as it is.
    /// </summary>
    private bool DrawStretched(SpriteRenderer s, uint texture, Matrix4x4 m, Vector2 size, RColor color)
    {
        var at = new Vector2(m.M41, m.M42);
        var (last, lastFrame) = s.LastDrawn;
        s.LastDrawn = (at, frame);
        var moved = lastFrame < frame && lastFrame >= stretchFrom ? at - last : Vector2.Zero;
        var distance = moved.Length();
        var stretch = MathF.Min(distance * s.MotionStretch, s.MaxMotionStretch);
        if (stretch < 0.01f)
        {
            return false;
        }

        var along = moved / distance;
        var across = new Vector2(-along.Y, along.X);
        var scale = new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        var half = size * scale * 0.5f;
        var centre = at - (along * (stretch * 0.5f));
        var a = along * (half.Y + (stretch * 0.5f));
        var c = across * (half.X * 0.92f);
        batch.Quad(texture, centre + a - c, centre - a - c, centre - a + c, centre + a + c, 0, 0, 1, 1, color);
        return true;
    }

    private void DrawParticles(ParticleSystem p, SpriteRegistry sprites)
    {
        var texture = spriteTextures.IdFor(spriteTextures.Resolve(sprites, p.Sprite));
        foreach (ref readonly var particle in p.Particles)
        {
            var pos = p.WorldPositionOf(particle);
            var half = p.SizeOf(particle) / 2f;
            var color = ToRaylib(p.ColorOf(particle));
            var rot = Matrix3x2.CreateRotation(particle.Rotation * (MathF.PI / 180f));
            var tl = pos + Vector2.Transform(new Vector2(-half, half), rot);
            var bl = pos + Vector2.Transform(new Vector2(-half, -half), rot);
            var br = pos + Vector2.Transform(new Vector2(half, -half), rot);
            var tr = pos + Vector2.Transform(new Vector2(half, half), rot);
            batch.Quad(texture, tl, bl, br, tr, 0, 0, 1, 1, color);
        }
    }
}
