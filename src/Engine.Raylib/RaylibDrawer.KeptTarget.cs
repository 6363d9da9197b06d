using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Core.Color;

namespace Engine.Raylib;

// The off-screen target kept: the water's picture is not drawn again while it draws sprites and sprite
// clouds only and none of them came, went or changed since it was drawn; each one drawn into it notes how
// on the renderer itself (Renderer.BackendNote), so settled water costs a look at its cloud, not a redraw.
// What the liquid samples then is a plain copy of the target (PlainCopy).
public sealed partial class RaylibDrawer
{
    /// <summary>Frames an off-screen target must be kept before its pixels are copied into a plain texture.</summary>
    private const int KeptFramesBeforeCopy = 10;

    private readonly Dictionary<Camera, TargetMemory> targetMemories = [];
    private readonly Dictionary<RenderTarget, PlainCopy> targetCopies = [];
    private readonly List<Camera> forgottenCameras = [];

    /// <summary>A stretched sprite last drawn in this frame or later (and before this one) counts its motion from there.</summary>
    private int stretchFrom;

    /// <summary>Whether sprites drawn now note how they were drawn (while an off-screen target is drawn).</summary>
    private bool noteDrawnSprites;

    /// <summary>Frames since the drawer was made in which an off-screen camera's target was kept, not drawn again.</summary>
    public int KeptTargetFrames { get; private set; }

    /// <summary>
    /// Whether an off-screen camera's target still shows what the camera would draw now: it draws sprites
    /// only, each unchanged since it was drawn into the target and not stretched then, none came or went,
    /// same view, size and sprites. Sets where stretched sprites count their motion from.
    /// </summary>
    private bool TargetStillTrue(Camera camera, IReadOnlyList<Renderer> renderers, SpriteRegistry sprites, RenderTexture2D target)
    {
        stretchFrom = frame - 1;
        if (!CachesStillPictures)
        {
            return false;
        }

        ref var memory = ref CollectionsMarshal.GetValueRefOrAddDefault(targetMemories, camera, out var known);
        if (!known || memory.Texture != target.Texture.Id || memory.View != new ViewKey(camera.WorldBounds, target.Texture.Width, target.Texture.Height)
            || memory.Background != camera.BackgroundColor || memory.Sprites != sprites.Version)
        {
            return false;
        }

        // Newest last in drawing order: a drop that just came, and moves, is met first from the end.
        var count = 0;
        for (var i = renderers.Count - 1; i >= 0; i--)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled)
            {
                continue;
            }

            count++;

            // Sprites and clouds only, each by what was noted as it was drawn into this target: drawn then, not
            // stretched, and neither its transform (a cloud: its content) nor its look changed since.
            ref var note = ref r.BackendNote;
            var stamp = r switch
            {
                SpriteRenderer => r.Transform.ChangeStamp,
                SpriteCloud cloud => cloud.ContentVersion,
                _ => long.MinValue,
            };
            if (stamp == long.MinValue || note.DrawnAt != memory.DrawnAt || note.Stretched
                || note.Stamp != stamp || note.LookVersion != r.LookVersion)
            {
                return DrawnAnew(memory);
            }
        }

        if (count != memory.Count)
        {
            return DrawnAnew(memory);
        }

        memory = memory with { SkippedThrough = frame };
        KeptTargetFrames++;

        // Kept for a while: its pixels go into a texture of their own, which the composite then samples.
        if (frame - memory.DrawnAt >= KeptFramesBeforeCopy && camera.TargetTexture is { } source)
        {
            if (!targetCopies.TryGetValue(source, out var copy))
            {
                targetCopies[source] = copy = new PlainCopy();
            }

            if (copy.Of != memory.DrawnAt || !copy.Loaded)
            {
                copy.Refresh(target, TextureFilter.Bilinear);
                copy.Of = memory.DrawnAt;
            }

            copy.UsedAt = frame;
        }

        return true;
    }

    /// <summary>
    /// The texture to sample for an off-screen target's picture: its plain copy while the target is kept this
    /// frame, else the target itself.
    /// </summary>
    private uint TextureOf(RenderTarget source, RenderTexture2D target) =>
        targetCopies.TryGetValue(source, out var copy) && copy.UsedAt == frame ? copy.Texture.Id : target.Texture.Id;

    /// <summary>Lets go of the copy of a target that is let go of.</summary>
    private void ForgetCopy(RenderTarget source)
    {
        if (targetCopies.Remove(source, out var copy))
        {
            copy.Unload();
        }
    }

    /// <summary>The target is drawn anew: stretched sprites measure their motion from where the kept picture showed them.</summary>
    private bool DrawnAnew(in TargetMemory memory)
    {
        stretchFrom = memory.SkippedThrough == frame - 1 ? memory.DrawnAt : frame - 1;
        return false;
    }

    private void NoteTargetDrawn(Camera camera, RenderTexture2D target, SpriteRegistry sprites)
    {
        stretchFrom = frame - 1;
        if (!CachesStillPictures)
        {
            return;
        }

        ref var memory = ref CollectionsMarshal.GetValueRefOrAddDefault(targetMemories, camera, out _);
        memory = new TargetMemory(frame, -1, passDrawn, target.Texture.Id, new ViewKey(camera.WorldBounds, target.Texture.Width, target.Texture.Height), camera.BackgroundColor, sprites.Version);
    }

    /// <summary>Drops the memories of cameras gone with their level (they would keep its whole scene alive).</summary>
    private void ForgetUnseenTargets()
    {
        forgottenCameras.Clear();
        foreach (var (camera, memory) in targetMemories)
        {
            if (frame - Math.Max(memory.DrawnAt, memory.SkippedThrough) > 120)
            {
                forgottenCameras.Add(camera);
            }
        }

        foreach (var camera in forgottenCameras)
        {
            targetMemories.Remove(camera);
        }

        forgottenCameras.Clear();
    }

    private void UnloadTargetCopies()
    {
        targetMemories.Clear();
        foreach (var copy in targetCopies.Values)
        {
            copy.Unload();
        }

        targetCopies.Clear();
    }

    /// <summary>When an off-screen camera's target was last drawn and up to which frame it has been kept since, of how many renderers, into which texture, in which view.</summary>
    private readonly record struct TargetMemory(int DrawnAt, int SkippedThrough, int Count, uint Texture, ViewKey View, Color Background, int Sprites);
}
