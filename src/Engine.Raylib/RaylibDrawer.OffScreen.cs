using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

// Off-screen cameras and the liquid: the water's camera draws the drops into its target, the liquid
// composite draws that target through the threshold shader over the on-screen view.
public sealed partial class RaylibDrawer
{
    private void DrawOffScreenCameras(RenderWorld world, IReadOnlyList<Camera> cameras, SpriteRegistry sprites, int width, int height)
    {
        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            if (camera.TargetTexture == null || !camera.IsActiveAndEnabled)
            {
                continue;
            }

            // A target nothing would be drawn into (no water yet) is neither cleared nor composited.
            var renderers = world.DrawnBy(camera);
            if (!AnyEnabled(renderers))
            {
                continue;
            }

            var target = renderTargets.Fill(camera.TargetTexture, width, height, frame);

            // Water at rest: the picture from an earlier frame is still true.
            if (TargetStillTrue(camera, renderers, sprites, target))
            {
                continue;
            }

            target = renderTargets.Turn(camera.TargetTexture);
            RL.BeginTextureMode(target);
            Rlgl.DisableBackfaceCulling();
            RL.ClearBackground(camera.ClearsBackground ? ToRaylib(camera.BackgroundColor) : new RColor(0, 0, 0, 0));

            // Coverage must add up, not square: colour blends over, alpha accumulates.
            Rlgl.SetBlendFactorsSeparate(RL_SRC_ALPHA, RL_ONE_MINUS_SRC_ALPHA, RL_ONE, RL_ONE_MINUS_SRC_ALPHA, RL_FUNC_ADD, RL_FUNC_ADD);
            RL.BeginBlendMode(BlendMode.CustomSeparate);
            noteDrawnSprites = CachesStillPictures;
            DrawWorld(camera, renderers, sprites, target.Texture.Width, target.Texture.Height, DrawSection.LiquidTarget);
            noteDrawnSprites = false;
            RL.EndBlendMode();
            RL.EndTextureMode();
            NoteTargetDrawn(camera, target, sprites);
        }
    }

    /// <summary>
    /// Whether one of the camera's renderers would draw: enabled (one destroyed this frame stays in its list
    /// until its destruction), and not an empty cloud (the drops' picture before the first drop).
    /// </summary>
    private static bool AnyEnabled(IReadOnlyList<Renderer> renderers)
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].IsActiveAndEnabled && renderers[i] is not SpriteCloud { Count: 0 })
            {
                return true;
            }
        }

        return false;
    }

    private void DrawLiquid(LiquidComposite liquid, Camera camera)
    {
        if (liquid.Source == null || !renderTargets.TryGetFilled(liquid.Source, out var target))
        {
            return;
        }

        batch.Flush();
        var back = profile?.Enter(DrawSection.LiquidComposite);
        liquidPass.Draw(liquid, camera, target, TextureOf(liquid.Source, target));
        if (back is { } section)
        {
            profile!.Enter(section);
        }
    }

    /// <summary>Counts the frame; now and then frees the targets no camera drew into for a while (each level attempt makes its own).</summary>
    private void ReleaseStaleTargets()
    {
        frame++;
        if (frame % 60 != 0)
        {
            return;
        }

        foreach (var target in renderTargets.ReleaseStale(frame))
        {
            ForgetCopy(target);
        }
    }
}
