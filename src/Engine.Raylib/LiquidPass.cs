using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The liquid: an off-screen target's soft circles drawn over the camera's view through the threshold
/// shader (<see cref="LiquidShader"/>); where the shader does not compile, the soft picture as it is.
/// </summary>
internal sealed class LiquidPass : IDisposable
{
    private Shader shader;
    private bool valid;
    private readonly int locThreshold;
    private readonly int locSoftness;
    private readonly int locRimWidth;
    private readonly int locRimLight;
    private readonly int locRimDark;
    private readonly int locTexel;
    private readonly int locSmoothing;

    public LiquidPass()
    {
        shader = RL.LoadShaderFromMemory(null, LiquidShader.FragmentSource);
        valid = RL.IsShaderValid(shader);
        if (valid)
        {
            locThreshold = RL.GetShaderLocation(shader, "threshold");
            locSoftness = RL.GetShaderLocation(shader, "softness");
            locRimWidth = RL.GetShaderLocation(shader, "rimWidth");
            locRimLight = RL.GetShaderLocation(shader, "rimLight");
            locRimDark = RL.GetShaderLocation(shader, "rimDark");
            locTexel = RL.GetShaderLocation(shader, "texel");
            locSmoothing = RL.GetShaderLocation(shader, "smoothing");
        }
        else
        {
            Log.Warning("The liquid shader could not be compiled; water is drawn as its soft picture.");
        }
    }

    /// <summary>Draws the target's picture (sampled from <paramref name="texture"/>) over the camera's view, under the world's matrix.</summary>
    public void Draw(LiquidComposite liquid, Camera camera, RenderTexture2D target, uint texture)
    {
        var (left, bottom, w, h) = camera.WorldBounds;
        if (valid)
        {
            RL.SetShaderValue(shader, locThreshold, liquid.Threshold, ShaderUniformDataType.Float);
            RL.SetShaderValue(shader, locSoftness, liquid.EdgeSoftness, ShaderUniformDataType.Float);
            RL.SetShaderValue(shader, locRimWidth, liquid.RimWidth, ShaderUniformDataType.Float);
            RL.SetShaderValue(shader, locRimLight, liquid.RimLight, ShaderUniformDataType.Float);
            RL.SetShaderValue(shader, locRimDark, liquid.RimDark, ShaderUniformDataType.Float);
            var texel = new Vector2(1f / Math.Max(1, target.Texture.Width), 1f / Math.Max(1, target.Texture.Height));
            RL.SetShaderValue(shader, locTexel, texel, ShaderUniformDataType.Vec2);

            // The smoothing's reach in the target's pixels: world units times the target's pixels per unit.
            var smoothing = liquid.SurfaceSmoothing * target.Texture.Height / MathF.Max(2f * camera.OrthographicSize, 1e-3f);
            RL.SetShaderValue(shader, locSmoothing, MathF.Max(smoothing, 1f), ShaderUniformDataType.Float);
            RL.BeginShaderMode(shader);
        }

        // Render textures are stored bottom row first, which in this y-up world is already the right way round.
        ImmediateQuad(texture, new Vector2(left, bottom + h), new Vector2(left, bottom), new Vector2(left + w, bottom), new Vector2(left + w, bottom + h), 0, 1, 1, 0, RaylibDrawer.ToRaylib(liquid.Color));
        if (valid)
        {
            RL.EndShaderMode();
        }
    }

    public void Dispose()
    {
        if (valid)
        {
            RL.UnloadShader(shader);
            valid = false;
        }
    }

    /// <summary>A quad through raylib's own batch, for draws under a shader of their own.</summary>
    private static void ImmediateQuad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, RColor c)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
