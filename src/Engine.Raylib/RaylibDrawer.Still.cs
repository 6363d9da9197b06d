using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

// Still pictures. Where no graphics card draws, most of a frame's main-thread time goes into the vertices
// of shapes that have not changed for seconds: the ground, blocks, pipes. A run of renderers next to each
// other in drawing order that have all kept still for a while is drawn once into a picture the size of
// the window and from then on drawn as that one picture, until one of them, the camera or the window
// changes. The picture holds its colours multiplied by their coverage, so that drawing it over what is
// behind gives what drawing its renderers one by one would. What is drawn each frame is a plain copy of
// such a picture, never its target (see PlainCopy). The off-screen target kept is in .KeptTarget.
public sealed partial class RaylibDrawer
{
    /// <summary>Frames a renderer (and the camera) must stay unchanged before it goes into a picture.</summary>
    private const int StillFramesNeeded = 20;

    /// <summary>Pictures at most: each is a target the size of the window.</summary>
    private const int MaxStillRuns = 3;

    /// <summary>Below about this many vertices a run is cheaper to draw than a picture the size of the window.</summary>
    private const int MinRunVertices = 400;

    private readonly Dictionary<Renderer, StillRecord> stillRecords = [];
    private readonly List<Renderer> forgottenRecords = [];
    private readonly StillPicture?[] pictures = new StillPicture?[MaxStillRuns];
    private int plannedRunCount;
    private Camera? stillWatched;
    private bool viewStill;
    private ViewKey lastView;
    private int viewChangedAt;

    /// <summary>The first renderer the main camera draws this frame: a run from it lies on the cleared window alone.</summary>
    private int firstDrawn;

    /// <summary>Renderers the current world pass has drawn so far.</summary>
    private int passDrawn;

    /// <summary>
    /// Whether runs of renderers that keep still are drawn from pictures of them (on by default). The host
    /// turns it off where the window is multisampled: a picture would lose the smoothing of its edges.
    /// </summary>
    public bool CachesStillPictures { get; set; } = true;

    /// <summary>Runs drawn from their pictures in the last frame.</summary>
    public int LastStillPictures { get; private set; }

    /// <summary>Pictures drawn anew since the drawer was made (a renderer, the camera or the window changed).</summary>
    public int StillPictureBuilds { get; private set; }

    /// <summary>
    /// Before the on-screen passes: whether the main camera's pass looks for runs that kept still this frame
    /// (it notes how each of its renderers looks as it walks them, <see cref="DrawWatchedWorld"/>).
    /// </summary>
    private void BeginStillPass(Camera? camera, int width, int height)
    {
        plannedRunCount = 0;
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

        viewStill = frame - viewChangedAt >= StillFramesNeeded;
    }

    /// <summary>
    /// The main camera's pass, in one walk: each renderer's look is noted as it comes; a renderer that kept
    /// still waits in the run it extends, one that did not first closes the run before it. A closed run worth
    /// a picture (while pictures are left) is drawn from its picture, made anew first when its renderers
    /// changed; a run that is not is drawn renderer by renderer. Either way in drawing order.
    /// </summary>
    private void DrawWatchedWorld(Camera camera, IReadOnlyList<Renderer> renderers, SpriteRegistry sprites, float ppu)
    {
        firstDrawn = -1;
        var runStart = -1;
        var runEnd = -1;
        var runVertices = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled)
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
                continue;
            }

            if (runStart >= 0)
            {
                CloseRun(runStart, runEnd, runVertices, camera, renderers, sprites, ppu);
                runStart = -1;
            }

            passDrawn++;
            DrawNoted(r, camera, sprites, ppu);
        }

        if (runStart >= 0)
        {
            CloseRun(runStart, runEnd, runVertices, camera, renderers, sprites, ppu);
        }
    }

    private void DrawNoted(Renderer r, Camera camera, SpriteRegistry sprites, float ppu)
    {
        var before = batch.Written;
        DrawRenderer(r, camera, sprites, ppu);
        NoteVertices(r, batch.Written - before);
    }

    /// <summary>Draws a run of renderers that kept still: from its picture when it is worth one and one is left, else one by one.</summary>
    private void CloseRun(int start, int end, int vertices, Camera camera, IReadOnlyList<Renderer> renderers, SpriteRegistry sprites, float ppu)
    {
        if (vertices >= MinRunVertices && plannedRunCount < MaxStillRuns)
        {
            var run = new StillRun(start, end, plannedRunCount++);

            // The picture is drawn into a target of its own: the world's matrix is let go meanwhile and set again.
            batch.Flush();
            Rlgl.PopMatrix();
            EnsurePicture(run, camera, renderers, sprites, worldMatrix.Width, worldMatrix.Height);
            Rlgl.PushMatrix();
            ApplyWorldMatrix();
            DrawStillPicture(run, camera);
            return;
        }

        for (var i = start; i < end; i++)
        {
            var r = renderers[i];
            if (r.IsActiveAndEnabled)
            {
                passDrawn++;
                DrawNoted(r, camera, sprites, ppu);
            }
        }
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
            if (!r.IsActiveAndEnabled)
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

        ForgetUnseenTargets();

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
        UnloadTargetCopies();
    }
}
