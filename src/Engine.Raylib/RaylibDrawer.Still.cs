using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Core.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

// Still pictures. Where no graphics card draws, most of a frame's main-thread time goes into the vertices
// of shapes that have not changed for seconds: the ground, blocks, pipes. A run of renderers next to each
// other in drawing order that have all kept still for a while is drawn once into a picture the size of
// the window and from then on drawn as that one picture, until one of them, the camera or the window
// changes. The picture holds its colours multiplied by their coverage, so that drawing it over what is
// behind gives what drawing its renderers one by one would. Likewise an off-screen target (the water's
// picture) is not drawn again while none of its sprites moved or changed. What is sampled each frame is a
// plain copy of such a target, never the target itself (see PlainCopy).
public sealed partial class RaylibDrawer
{
    /// <summary>Frames an off-screen target must be kept before its pixels are copied into a plain texture.</summary>
    private const int KeptFramesBeforeCopy = 10;

    /// <summary>Frames a renderer (and the camera) must stay unchanged before it goes into a picture.</summary>
    private const int StillFramesNeeded = 20;

    /// <summary>Pictures at most: each is a target the size of the window.</summary>
    private const int MaxStillRuns = 3;

    /// <summary>Below about this many vertices a run is cheaper to draw than a picture the size of the window.</summary>
    private const int MinRunVertices = 400;

    private readonly Dictionary<Renderer, StillRecord> stillRecords = [];
    private readonly List<Renderer> forgottenRecords = [];
    private readonly List<Camera> forgottenCameras = [];
    private readonly Dictionary<Camera, TargetMemory> targetMemories = [];
    private readonly Dictionary<RenderTarget, PlainCopy> targetCopies = [];
    private readonly StillRun[] plannedRuns = new StillRun[MaxStillRuns];
    private readonly StillPicture?[] pictures = new StillPicture?[MaxStillRuns];
    private int plannedRunCount;
    private Camera? stillCamera;
    private Camera? stillWatched;
    private ViewKey lastView;
    private int viewChangedAt;

    /// <summary>The first renderer the main camera draws this frame: a run from it lies on the cleared window alone.</summary>
    private int firstDrawn;

    /// <summary>A stretched sprite last drawn in this frame or later (and before this one) counts its motion from there.</summary>
    private int stretchFrom;

    /// <summary>Whether sprites drawn now note how they were drawn (while an off-screen target is drawn).</summary>
    private bool noteDrawnSprites;

    /// <summary>Renderers the current world pass has drawn so far.</summary>
    private int passDrawn;

    /// <summary>
    /// Whether runs of renderers that keep still are drawn from pictures of them (on by default). The host
    /// turns it off where the window is multisampled: a picture would lose the smoothing of its edges.
    /// </summary>
    public bool CachesStillPictures { get; set; } = true;

    /// <summary>Runs drawn from their pictures in the last frame.</summary>
    public int LastStillPictures { get; private set; }

    /// <summary>Frames since the drawer was made in which an off-screen camera's target was kept, not drawn again.</summary>
    public int KeptTargetFrames { get; private set; }

    /// <summary>Pictures drawn anew since the drawer was made (a renderer, the camera or the window changed).</summary>
    public int StillPictureBuilds { get; private set; }

    /// <summary>
    /// Before the on-screen pass: notes how each renderer the camera draws looks, finds the runs of those that
    /// kept still, and draws anew the pictures whose renderers changed.
    /// </summary>
    private void PlanStillRuns(Camera? camera, IReadOnlyList<Renderer> renderers, SpriteRegistry sprites, int width, int height)
    {
        plannedRunCount = 0;
        stillCamera = null;
        stillWatched = null;
        LastStillPictures = 0;
        ForgetUnseenRecords();
        if (!CachesStillPictures || camera == null || camera.TargetTexture != null || !camera.IsActiveAndEnabled)
        {
            return;
        }

        stillWatched = camera;

        var viewKey = new ViewKey(camera.WorldBounds, width, height);
        if (viewKey != lastView)
        {
            lastView = viewKey;
            viewChangedAt = frame;
        }

        var viewStill = frame - viewChangedAt >= StillFramesNeeded;
        firstDrawn = -1;
        var runStart = -1;
        var runEnd = -1;
        var runVertices = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!IsDrawnBy(camera, r))
            {
                continue;
            }

            if (firstDrawn < 0)
            {
                firstDrawn = i;
            }

            var still = false;
            var vertices = 0;
            if (LookOf(r, sprites) is { } look)
            {
                ref var record = ref CollectionsMarshal.GetValueRefOrAddDefault(stillRecords, r, out var known);
                if (!known || record.Look != look)
                {
                    record.Look = look;
                    record.ChangedAt = frame;
                }

                record.SeenAt = frame;
                vertices = record.Vertices;
                still = frame - record.ChangedAt >= StillFramesNeeded;
            }

            if (still && viewStill)
            {
                if (runStart < 0)
                {
                    runStart = i;
                    runVertices = 0;
                }

                runEnd = i + 1;
                runVertices += vertices;
            }
            else
            {
                CloseRun(runStart, runEnd, runVertices);
                runStart = -1;
            }
        }

        CloseRun(runStart, runEnd, runVertices);
        if (plannedRunCount == 0)
        {
            return;
        }

        stillCamera = camera;
        for (var k = 0; k < plannedRunCount; k++)
        {
            EnsurePicture(plannedRuns[k], camera, renderers, sprites, width, height);
        }
    }

    private void CloseRun(int start, int end, int vertices)
    {
        if (start >= 0 && vertices >= MinRunVertices && plannedRunCount < MaxStillRuns)
        {
            plannedRuns[plannedRunCount] = new StillRun(start, end, plannedRunCount);
            plannedRunCount++;
        }
    }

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
            if (!IsDrawnBy(camera, r))
            {
                continue;
            }

            count++;

            // Sprites only (the drops, a thousand of them), each by what was noted as it was drawn into this
            // target: drawn then, not stretched, and neither its transform nor its look changed since.
            ref var note = ref r.BackendNote;
            if (r is not SpriteRenderer || note.DrawnAt != memory.DrawnAt || note.Stretched
                || note.Stamp != r.Transform.ChangeStamp || note.LookVersion != r.LookVersion)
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

    /// <summary>How many vertices the renderer took when last drawn: what drawing it from a picture saves.</summary>
    private void NoteVertices(Renderer r, int vertices)
    {
        ref var record = ref CollectionsMarshal.GetValueRefOrNullRef(stillRecords, r);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref record))
        {
            record.Vertices = vertices;
        }
    }

    private static bool SameColour(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>The still run that begins at renderer <paramref name="index"/> this frame, if one does.</summary>
    private StillRun? StillRunAt(int index)
    {
        for (var k = 0; k < plannedRunCount; k++)
        {
            if (plannedRuns[k].Start == index)
            {
                return plannedRuns[k];
            }
        }

        return null;
    }

    /// <summary>What a renderer's drawing depends on, for the kinds a picture may hold; null for the others.</summary>
    private Look? LookOf(Renderer r, SpriteRegistry sprites)
    {
        switch (r)
        {
            case SplineShape shape:
            {
                shape.EnsureTessellated();
                var m = shape.Transform.LocalToWorld;
                return new Look(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42, shape.LookVersion, shape.Profile, shape.Version);
            }

            case SpriteRenderer s when s.MotionStretch <= 0:
            {
                // The sprite the name stands for now: a name may be registered anew with another picture.
                var m = s.Transform.LocalToWorld;
                return new Look(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42, s.LookVersion, spriteTextures.Resolve(sprites, s.Sprite), 0);
            }

            default:
                return null;
        }
    }

    /// <summary>Draws the run's picture anew unless it already shows these renderers, looking as they do now, in this view.</summary>
    private void EnsurePicture(StillRun run, Camera camera, IReadOnlyList<Renderer> renderers, SpriteRegistry sprites, int width, int height)
    {
        // A run that lies on the cleared window alone takes the clearing colour in: its picture is opaque
        // and is drawn without blending, over the whole window. Any other is drawn over its extent only.
        var picture = pictures[run.Slot] ??= new StillPicture();
        var ground = run.Start == firstDrawn ? ToRaylib(camera.BackgroundColor) with { A = 255 } : new RColor(0, 0, 0, 0);
        if (picture.Shows(run, camera, renderers, stillRecords, lastView) && SameColour(picture.Ground, ground))
        {
            return;
        }

        var back = profile?.Enter(DrawSection.StillPictures);
        if (!picture.Loaded || picture.Target.Texture.Width != width || picture.Target.Texture.Height != height)
        {
            if (picture.Loaded)
            {
                RL.UnloadRenderTexture(picture.Target);
            }

            picture.Target = RL.LoadRenderTexture(width, height);
            picture.Loaded = true;
        }

        picture.Members.Clear();
        picture.Looks.Clear();
        picture.View = lastView;
        picture.Ground = ground;
        RL.BeginTextureMode(picture.Target);
        Rlgl.DisableBackfaceCulling();
        RL.ClearBackground(ground);

        // Colour blends over, alpha accumulates: the picture holds colour times coverage.
        Rlgl.SetBlendFactorsSeparate(RL_SRC_ALPHA, RL_ONE_MINUS_SRC_ALPHA, RL_ONE, RL_ONE_MINUS_SRC_ALPHA, RL_FUNC_ADD, RL_FUNC_ADD);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        var ppu = height / (2f * camera.OrthographicSize);
        painter.PixelsPerUnit = ppu;
        worldMatrix = (width, height, ppu, camera.Transform.Position2D);
        worldOnScreen = true;
        painter.View = camera.WorldBounds;
        Rlgl.PushMatrix();
        ApplyWorldMatrix();
        batch.Flush();
        batch.TracksBounds = true;
        batch.Bounds = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        for (var i = run.Start; i < run.End; i++)
        {
            var r = renderers[i];
            if (!IsDrawnBy(camera, r))
            {
                continue;
            }

            picture.Members.Add(r);
            picture.Looks.Add(stillRecords[r].Look);
            var before = batch.Written;
            DrawRenderer(r, camera, sprites, ppu);
            NoteVertices(r, batch.Written - before);
        }

        batch.Flush();
        batch.TracksBounds = false;
        picture.Extent = ground.A == 255 ? (new Vector2(float.MinValue), new Vector2(float.MaxValue)) : batch.Bounds;
        Rlgl.PopMatrix();
        RL.EndBlendMode();
        RL.EndTextureMode();
        picture.Copy.Refresh(picture.Target, TextureFilter.Point);
        StillPictureBuilds++;
        if (back is { } section)
        {
            profile!.Enter(section);
        }
    }

    /// <summary>The run's picture over its extent (an opaque one over the whole view), its texels on the window's pixels one to one.</summary>
    private void DrawStillPicture(StillRun run, Camera camera)
    {
        var picture = pictures[run.Slot]!;
        batch.Flush();
        var (left, bottom, w, h) = camera.WorldBounds;

        // The picture's extent in whole pixels of the window (from its bottom left), a pixel to spare.
        var (pw, ph) = (picture.View.Width, picture.View.Height);
        var ppu = ph / h;
        var (min, max) = picture.Extent;
        var x0 = Math.Clamp(MathF.Floor((min.X - left) * ppu) - 1, 0, pw);
        var x1 = Math.Clamp(MathF.Ceiling((max.X - left) * ppu) + 1, 0, pw);
        var y0 = Math.Clamp(MathF.Floor((min.Y - bottom) * ppu) - 1, 0, ph);
        var y1 = Math.Clamp(MathF.Ceiling((max.Y - bottom) * ppu) + 1, 0, ph);
        if (x1 > x0 && y1 > y0)
        {
            var opaque = picture.Ground.A == 255;
            if (opaque)
            {
                Rlgl.DisableColorBlend();
            }
            else
            {
                RL.BeginBlendMode(BlendMode.AlphaPremultiply);
            }

            // Render textures are stored bottom row first, which in this y-up world is already the right way
            // round: texture v runs up from the window's bottom as world y does.
            var (wx0, wx1, wy0, wy1) = (left + (x0 / ppu), left + (x1 / ppu), bottom + (y0 / ppu), bottom + (y1 / ppu));
            batch.Quad(picture.Copy.Texture.Id, new Vector2(wx0, wy1), new Vector2(wx0, wy0), new Vector2(wx1, wy0), new Vector2(wx1, wy1), x0 / pw, y1 / ph, x1 / pw, y0 / ph, new RColor(255, 255, 255, 255));
            batch.Flush();
            if (opaque)
            {
                Rlgl.EnableColorBlend();
            }
            else
            {
                RL.EndBlendMode();
            }
        }

        picture.UsedAt = frame;
        LastStillPictures++;
    }

    /// <summary>Now and then, drops the records of renderers no longer drawn (taken away, or hidden for a while) and of cameras no longer drawing.</summary>
    private void ForgetUnseenRecords()
    {
        if (frame % 120 != 0)
        {
            return;
        }

        forgottenRecords.Clear();
        foreach (var (r, record) in stillRecords)
        {
            if (frame - record.SeenAt > 120)
            {
                forgottenRecords.Add(r);
            }
        }

        foreach (var r in forgottenRecords)
        {
            stillRecords.Remove(r);
        }

        forgottenRecords.Clear();

        // And the memories of cameras gone with their level (they would keep its whole scene alive).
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

        // Pictures not drawn for a while let go of their renderers and their textures.
        foreach (var picture in pictures)
        {
            if (picture is { Loaded: true } && frame - picture.UsedAt > 120)
            {
                picture.Members.Clear();
                picture.Looks.Clear();
                RL.UnloadRenderTexture(picture.Target);
                picture.Copy.Unload();
                picture.Loaded = false;
            }
        }
    }

    private void UnloadStillPictures()
    {
        for (var k = 0; k < pictures.Length; k++)
        {
            if (pictures[k] is { Loaded: true } picture)
            {
                RL.UnloadRenderTexture(picture.Target);
                picture.Copy.Unload();
                picture.Loaded = false;
            }

            pictures[k] = null;
        }

        stillRecords.Clear();
        targetMemories.Clear();
        foreach (var copy in targetCopies.Values)
        {
            copy.Unload();
        }

        targetCopies.Clear();
    }

    /// <summary>
    /// Everything a renderer's drawing depends on: its pose, its look version (colour, sprite, size and the
    /// like), what it draws (a shape's profile, the sprite behind a sprite's name) and that thing's version.
    /// </summary>
    private readonly record struct Look(
        float M11,
        float M12,
        float M21,
        float M22,
        float M41,
        float M42,
        int LookVersion,
        object? Content,
        int Version);

    private struct StillRecord
    {
        public Look Look;
        public int ChangedAt;
        public int SeenAt;
        public int Vertices;
    }

    /// <summary>When an off-screen camera's target was last drawn and up to which frame it has been kept since, of how many renderers, into which texture, in which view.</summary>
    private readonly record struct TargetMemory(int DrawnAt, int SkippedThrough, int Count, uint Texture, ViewKey View, Color Background, int Sprites);

    private readonly record struct ViewKey((float Left, float Bottom, float Width, float Height) Bounds, int Width, int Height);

    /// <summary>Renderers Start up to End (exclusive) in drawing order, drawn from picture number Slot.</summary>
    private readonly record struct StillRun(int Start, int End, int Slot);

    private sealed class StillPicture
    {
        public RenderTexture2D Target;
        public bool Loaded;

        /// <summary>What the picture was cleared to: the window's clearing colour (opaque, drawn without blending) or nothing.</summary>
        public RColor Ground;

        /// <summary>The world extent of what was drawn into it (everything, for an opaque picture).</summary>
        public (Vector2 Min, Vector2 Max) Extent;

        /// <summary>The last frame the picture was drawn in.</summary>
        public int UsedAt;

        /// <summary>What is drawn each frame: the target's pixels in a texture of their own.</summary>
        public PlainCopy Copy { get; } = new();
        public ViewKey View;

        public List<Renderer> Members { get; } = [];

        public List<Look> Looks { get; } = [];

        /// <summary>Whether the picture shows exactly the run's drawn renderers, each as it looks now, in this view.</summary>
        public bool Shows(StillRun run, Camera camera, IReadOnlyList<Renderer> renderers, Dictionary<Renderer, StillRecord> records, ViewKey viewKey)
        {
            if (!Loaded || View != viewKey)
            {
                return false;
            }

            var j = 0;
            for (var i = run.Start; i < run.End; i++)
            {
                var r = renderers[i];
                if (!IsDrawnBy(camera, r))
                {
                    continue;
                }

                if (j >= Members.Count || !ReferenceEquals(Members[j], r) || Looks[j] != records[r].Look)
                {
                    return false;
                }

                j++;
            }

            return j == Members.Count;
        }
    }

    /// <summary>
    /// A target's pixels copied into a texture that was never drawn into. Sampling a texture a frame buffer
    /// draws into makes a software driver finish everything drawn so far first (about 0.3 ms each frame at
    /// 540 × 960); a plain texture costs nothing of the kind. The copy is made when the target changes, not per frame.
    /// </summary>
    private sealed class PlainCopy
    {
        public Texture2D Texture;
        public bool Loaded;

        /// <summary>For a kept target: the frame the target was drawn in that the copy shows.</summary>
        public int Of = -1;

        /// <summary>For a kept target: the last frame the copy stood in for it.</summary>
        public int UsedAt = -1;

        public unsafe void Refresh(RenderTexture2D from, TextureFilter filter)
        {
            var image = RL.LoadImageFromTexture(from.Texture);
            if (Loaded && Texture.Width == image.Width && Texture.Height == image.Height && Texture.Format == image.Format)
            {
                RL.UpdateTexture(Texture, image.Data);
            }
            else
            {
                Unload();
                Texture = RL.LoadTextureFromImage(image);
                Loaded = true;
            }

            RL.SetTextureFilter(Texture, filter);
            RL.UnloadImage(image);
        }

        public void Unload()
        {
            if (Loaded)
            {
                RL.UnloadTexture(Texture);
                Loaded = false;
            }
        }
    }
}
