using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Core.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws one game's frame with raylib: off-screen cameras into their targets, on-screen cameras in depth
/// order (each drawing the renderers of its layers in sorting order), then the canvases in their order.
/// The world is drawn with y up under a matrix per camera; back-face culling is off because of that flip.
/// </summary>
public sealed partial class RaylibDrawer : IFrameDrawer, IDisposable
{
    private const int CircleSegments = 24;
    private const int MinCircleSegments = 6;
    private const float PebbleSpacing = 0.85f;
    private const int RL_SRC_ALPHA = 0x0302;
    private const int RL_ONE_MINUS_SRC_ALPHA = 0x0303;
    private const int RL_ONE = 1;
    private const int RL_FUNC_ADD = 0x8006;

    /// <summary>(sin, cos) of a disc's corner angles for each number of corners, worked out once.</summary>
    private static readonly (float Sin, float Cos)[][] UnitCircles = MakeUnitCircles();

    private readonly Dictionary<Sprite, Texture2D> textures = [];
    private readonly List<Sprite> released = [];
    private readonly Dictionary<RenderTarget, RenderTexture2D> targets = [];
    private readonly Dictionary<RenderTarget, int> targetLastUsed = [];
    private readonly List<RenderTarget> staleTargets = [];
    private readonly HashSet<RenderTarget> filledTargets = [];
    private int frame;
    private readonly HashSet<string> missingSprites = [];
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, byte[]> utf8 = [];
    private readonly FontSet fonts;
    private readonly TriangleBatch batch = new();
    private readonly TextCache textCache = new();
    private readonly List<(TextCache.Entry Entry, TextLayout Layout, TextCache.TextKey Key)> pendingPictures = [];
    private DrawProfile? profile;
    private float pixelsPerUnit = 50f;
    private string? lastSpriteName;
    private SpriteRegistry? lastSprites;
    private uint lastSpriteTexture;
    private (float Left, float Bottom, float Width, float Height) view;
    private (int Width, int Height, float PixelsPerUnit, Vector2 Centre) worldMatrix;
    private bool worldOnScreen;
    private Shader liquidShader;
    private bool liquidShaderValid;
    private int locThreshold;
    private int locSoftness;
    private int locRimWidth;
    private int locRimLight;
    private int locRimDark;
    private int locTexel;
    private int locSmoothing;

    public RaylibDrawer(FontSet fonts)
    {
        this.fonts = fonts;
        liquidShader = RL.LoadShaderFromMemory(null, LiquidShader.FragmentSource);
        liquidShaderValid = RL.IsShaderValid(liquidShader);
        if (liquidShaderValid)
        {
            locThreshold = RL.GetShaderLocation(liquidShader, "threshold");
            locSoftness = RL.GetShaderLocation(liquidShader, "softness");
            locRimWidth = RL.GetShaderLocation(liquidShader, "rimWidth");
            locRimLight = RL.GetShaderLocation(liquidShader, "rimLight");
            locRimDark = RL.GetShaderLocation(liquidShader, "rimDark");
            locTexel = RL.GetShaderLocation(liquidShader, "texel");
            locSmoothing = RL.GetShaderLocation(liquidShader, "smoothing");
        }
        else
        {
            Log.Warning("The liquid shader could not be compiled; water is drawn as its soft picture.");
        }
    }

    /// <summary>When set, the next frame is saved there as a PNG before it is shown.</summary>
    public string? CapturePath { get; set; }

    /// <summary>Whether the last capture was written.</summary>
    public bool CaptureSucceeded { get; private set; }

    /// <summary>Called once a frame's draw calls are all submitted, just before the buffer swap (the render benchmark times it).</summary>
    public Action? Submitted { get; set; }

    /// <summary>Draw calls of the world passes' own batch in the last frame.</summary>
    public int LastBatchDrawCalls { get; private set; }

    /// <summary>When set, each frame's time is summed into it per section (the render benchmark's breakdown).</summary>
    public DrawProfile? Profile
    {
        get => profile;
        set => profile = batch.Profile = value;
    }

    public void Draw(Runtime runtime)
    {
        profile?.BeginFrame();
        batch.BeginFrame();
        filledTargets.Clear();
        lastSpriteName = null;
        stretchFrom = frame - 1;
        var width = runtime.ScreenWidth;
        var height = runtime.ScreenHeight;
        var world = RenderWorld.Of(runtime);
        var sprites = SpriteRegistry.Of(runtime);

        // Read once: every pass of the frame walks the same list in drawing order.
        var renderers = world.Renderers;
        ReleaseRemoved(sprites);

        RL.BeginDrawing();
        Rlgl.DisableBackfaceCulling();
        var main = world.MainCamera;
        RL.ClearBackground(ToRaylib(main?.BackgroundColor ?? new Color(0.1f, 0.1f, 0.12f)));

        // 1. Off-screen cameras render their layers into their targets.
        var cameras = world.Cameras;
        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            if (camera.TargetTexture == null || !camera.IsActiveAndEnabled)
            {
                continue;
            }

            // A target nothing would be drawn into (no water yet) is neither cleared nor composited.
            if (!HasRendererFor(camera, renderers))
            {
                continue;
            }

            var target = TargetFor(camera.TargetTexture, width, height);
            filledTargets.Add(camera.TargetTexture);

            // Water at rest: the picture from an earlier frame is still true.
            if (TargetStillTrue(camera, renderers, sprites, target))
            {
                continue;
            }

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

        // 2. On-screen cameras, by depth; the main camera's still runs are drawn from their pictures.
        PlanStillRuns(main, renderers, sprites, width, height);
        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            if (camera.TargetTexture != null || !camera.IsActiveAndEnabled)
            {
                continue;
            }

            if (camera.ClearsBackground && camera != main)
            {
                RL.DrawRectangle(0, 0, width, height, ToRaylib(camera.BackgroundColor));
            }

            DrawWorld(camera, renderers, sprites, width, height, DrawSection.World);
        }

        // 3. Canvases over the world.
        profile?.Enter(DrawSection.Canvases);
        DrawCanvases(runtime, sprites);
        profile?.Enter(DrawSection.Setup);
        textCache.ReleaseStale(frame);
        ReleaseStaleTargets();

        if (CapturePath != null)
        {
            Capture(CapturePath, width, height);
            CapturePath = null;
        }

        profile?.Enter(DrawSection.FinalFlush);
        Rlgl.DrawRenderBatchActive();
        BuildPendingPictures();
        profile?.EndFrame();
        LastBatchDrawCalls = batch.DrawCalls;
        Submitted?.Invoke();
        RL.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            RL.UnloadTexture(t);
        }

        foreach (var t in targets.Values)
        {
            RL.UnloadRenderTexture(t);
        }

        textures.Clear();
        targets.Clear();
        UnloadStillPictures();
        batch.Dispose();
        textCache.Dispose();
        if (liquidShaderValid)
        {
            RL.UnloadShader(liquidShader);
            liquidShaderValid = false;
        }
    }

    /// <summary>
    /// Saves the framebuffer as it is, <paramref name="width"/> × <paramref name="height"/> pixels (the render
    /// size). raylib's own screen capture multiplies the window's size by the display's scale, which reads
    /// past the framebuffer where the window is already in pixels.
    /// </summary>
    private unsafe void Capture(string path, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var image = new Raylib_cs.Image { Data = Rlgl.ReadScreenPixels(width, height), Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null)
        {
            Directory.CreateDirectory(dir);
        }

        CaptureSucceeded = RL.ExportImage(image, path);
        RL.UnloadImage(image);
        if (CaptureSucceeded)
        {
            Log.Info($"Screenshot saved to {path}");
        }
        else
        {
            Log.Error($"Screenshot could not be saved to {path}");
        }
    }

    private void DrawWorld(Camera camera, IReadOnlyList<Renderer> renderers, SpriteRegistry sprites, int pixelWidth, int pixelHeight, DrawSection section)
    {
        profile?.Enter(section);
        var ppu = pixelHeight / (2f * camera.OrthographicSize);
        pixelsPerUnit = ppu;
        var centre = camera.Transform.Position2D;
        Rlgl.PushMatrix();
        worldMatrix = (pixelWidth, pixelHeight, ppu, centre);
        worldOnScreen = camera.TargetTexture == null;
        ApplyWorldMatrix();
        view = camera.WorldBounds;
        passDrawn = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!IsDrawnBy(camera, r))
            {
                continue;
            }

            // A run of renderers that kept still is drawn as the picture made of it.
            if (camera == stillCamera && StillRunAt(i) is { } run)
            {
                DrawStillPicture(run, camera);
                i = run.End - 1;
                continue;
            }

            passDrawn++;
            if (camera == stillWatched)
            {
                var before = batch.Written;
                DrawRenderer(r, camera, sprites, ppu);
                NoteVertices(r, batch.Written - before);
            }
            else
            {
                DrawRenderer(r, camera, sprites, ppu);
            }
        }

        batch.Flush();
        Rlgl.PopMatrix();
        profile?.Enter(DrawSection.Setup);
    }

    private void DrawRenderer(Renderer r, Camera camera, SpriteRegistry sprites, float ppu)
    {
        switch (r)
        {
            case SpriteRenderer s:
                DrawSprite(s, sprites);
                break;
            case LineRenderer l:
                DrawLine(l);
                break;
            case SplineShape shape:
                DrawSplineShape(shape);
                break;
            case TextRenderer t:
                DrawWorldText(t, ppu);
                break;
            case ParticleSystem p:
                DrawParticles(p, sprites);
                break;
            case LiquidComposite liquid:
                DrawLiquid(liquid, camera);
                break;
        }
    }

    private static bool HasRendererFor(Camera camera, IReadOnlyList<Renderer> renderers)
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            if (IsDrawnBy(camera, renderers[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether the camera draws the renderer. The liquid is the picture of layers other cameras captured:
    /// every on-screen camera draws it, no off-screen one does (it would feed on itself).
    /// </summary>
    private static bool IsDrawnBy(Camera camera, Renderer r) =>
        r.IsActiveAndEnabled && (r is LiquidComposite ? camera.TargetTexture == null : camera.DrawsLayer(r.SortingLayerIndex));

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
            var sprite = Resolve(sprites, s.Sprite);
            texture = sprite == null ? Rlgl.GetTextureIdDefault() : TextureFor(sprite).Id;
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
        Quad(texture, tl, bl, br, tr, u0, v0, u1, v1, color);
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
        Quad(texture, centre + a - c, centre - a - c, centre - a + c, centre + a + c, 0, 0, 1, 1, color);
        return true;
    }

    private void DrawLine(LineRenderer line)
    {
        var n = line.PositionCount;
        if (n == 0)
        {
            return;
        }

        var segments = line.Loop ? n : n - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = line.GetWorldPosition(i);
            var b = line.GetWorldPosition((i + 1) % n);
            var ta = n == 1 ? 0 : i / (float)(n - 1);
            var tb = n == 1 ? 0 : (i + 1) / (float)(n - 1);
            var wa = line.WidthAt(ta) / 2f;
            var wb = line.WidthAt(tb) / 2f;
            var d = b - a;
            if (d.LengthSquared() < 1e-12f)
            {
                continue;
            }

            var normal = Vector2.Normalize(new Vector2(-d.Y, d.X));
            var ca = ToRaylib(line.ColorAt(ta));
            var cb = ToRaylib(line.ColorAt(tb));
            batch.Reserve(Rlgl.GetTextureIdDefault(), 6);
            Vertex(a + (normal * wa), ca);
            Vertex(a - (normal * wa), ca);
            Vertex(b - (normal * wb), cb);
            Vertex(a + (normal * wa), ca);
            Vertex(b - (normal * wb), cb);
            Vertex(b + (normal * wb), cb);
        }

        // Round caps, and a join wherever the line bends.
        for (var i = 0; i < n; i++)
        {
            var isEnd = !line.Loop && (i == 0 || i == n - 1);
            if (isEnd ? !line.RoundCaps : !line.RoundJoins)
            {
                continue;
            }

            var here = line.GetWorldPosition(i);
            var t = n == 1 ? 0 : i / (float)(n - 1);
            var half = line.WidthAt(t) / 2f;
            var color = ToRaylib(line.ColorAt(t));
            if (isEnd)
            {
                Disc(here, half, color);
            }
            else
            {
                Join(line.GetWorldPosition((i + n - 1) % n), here, line.GetWorldPosition((i + 1) % n), half, color);
            }
        }
    }

    private void DrawSplineShape(SplineShape shape)
    {
        shape.EnsureTessellated();
        var m = shape.Transform.LocalToWorld;
        var profile = shape.Profile;
        if (profile.Tube)
        {
            DrawTube(shape, m);
            return;
        }

        var tint = shape.Color;
        var outline = shape.Outline;
        var closed = !shape.Spline.IsOpenEnded;

        // The warm outline: the fill grown by the outline width, drawn first, as one mitred strip.
        if (profile.OutlineWidth > 0 && outline.Count >= 2)
        {
            MitredStrip(shape.BandOuter, m, closed, profile.OutlineWidth / 2f, ToRaylib(profile.OutlineColor * tint));
        }

        var fill = shape.FillTriangles;
        if (fill.Count >= 3)
        {
            var fc = ToRaylib(profile.FillColor * tint);
            for (var i = 0; i + 2 < fill.Count; i += 3)
            {
                var (a, b, c) = (Apply(m, fill[i]), Apply(m, fill[i + 1]), Apply(m, fill[i + 2]));
                if (!OutOfView(Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c))))
                {
                    batch.Triangle(a, b, c, fc);
                }
            }
        }

        if (closed is false && (profile.Strata.Count > 0 || profile.PebbleColor.A > 0))
        {
            DrawEarth(shape, m, tint);
        }

        // The edge band: body colour inside, the lighter top along the outer edge, per span's style.
        var outer = shape.BandOuter;
        var top = shape.BandTop;
        var inner = shape.BandInner;
        var sprites = shape.OutlineSprites;
        var count = outer.Count;
        var bandSpans = closed ? count : count - 1;
        if (count < 2)
        {
            return;
        }

        for (var i = 0; i < bandSpans; i++)
        {
            var style = profile.EdgeFor(sprites[i]);
            if (style == null || style.Thickness <= 0)
            {
                continue;
            }

            var j = (i + 1) % count;
            var (ti, ii, ij, tj) = (Apply(m, top[i]), Apply(m, inner[i]), Apply(m, inner[j]), Apply(m, top[j]));
            var (oi, oj) = (Apply(m, outer[i]), Apply(m, outer[j]));
            if (OutOfView(Vector2.Min(Vector2.Min(Vector2.Min(ti, ii), Vector2.Min(ij, tj)), Vector2.Min(oi, oj)), Vector2.Max(Vector2.Max(Vector2.Max(ti, ii), Vector2.Max(ij, tj)), Vector2.Max(oi, oj))))
            {
                continue;
            }

            var body = ToRaylib(style.Body * tint);
            var light = ToRaylib(style.Top * tint);
            QuadVerts(ti, ii, ij, tj, body);
            QuadVerts(oi, ti, tj, oj, light);
        }
    }

    /// <summary>
    /// The inside of an open line's fill: strata following the curve at their depths, then pebbles placed
    /// along it by a fixed pattern (the same every frame, so they never flicker).
    /// </summary>
    private void DrawEarth(SplineShape shape, Matrix4x4 m, Color tint)
    {
        var profile = shape.Profile;
        var curve = shape.Outline;
        var n = curve.Count;
        if (n < 2)
        {
            return;
        }

        for (var k = 0; k < profile.Strata.Count; k++)
        {
            var stratum = profile.Strata[k];
            var color = ToRaylib(stratum.Color * tint);
            var top0 = Apply(m, curve[0]) - new Vector2(0, stratum.Depth);
            var bottom0 = top0 - new Vector2(0, stratum.Thickness);
            for (var i = 1; i < n; i++)
            {
                // Straight down from the curve, so that the layers keep their thickness on slopes as earth does.
                var top1 = Apply(m, curve[i]) - new Vector2(0, stratum.Depth);
                var bottom1 = top1 - new Vector2(0, stratum.Thickness);
                if (!OutOfView(Vector2.Min(Vector2.Min(top0, bottom0), Vector2.Min(top1, bottom1)), Vector2.Max(Vector2.Max(top0, bottom0), Vector2.Max(top1, bottom1))))
                {
                    QuadVerts(top0, bottom0, bottom1, top1, color);
                }

                top0 = top1;
                bottom0 = bottom1;
            }
        }

        if (profile.PebbleColor.A <= 0)
        {
            return;
        }

        var pebble = ToRaylib(profile.PebbleColor * tint);

        // The earth ends below the line's first and last points; a pebble that would stick out past them is left out.
        var left = MathF.Min(Apply(m, curve[0]).X, Apply(m, curve[n - 1]).X);
        var right = MathF.Max(Apply(m, curve[0]).X, Apply(m, curve[n - 1]).X);
        var carried = 0f;
        for (var i = 1; i < n; i++)
        {
            var a = Apply(m, curve[i - 1]);
            var b = Apply(m, curve[i]);
            var length = Vector2.Distance(a, b);
            for (var along = carried; along < length; along += PebbleSpacing)
            {
                var p = Vector2.Lerp(a, b, along / length);

                // A fixed pattern from the pebble's place: its depth, size and squash.
                var h = Hash(MathF.Round(p.X * 8f));
                var depth = 0.75f + (h * 2.6f);
                var radius = 0.06f + (Hash(h * 91.7f) * 0.08f);
                var centre = p - new Vector2(Hash(h * 13.1f) * 0.4f, depth);
                var reach = new Vector2(radius * 1.5f, radius);
                if (centre.X - reach.X >= left && centre.X + reach.X <= right && !OutOfView(centre - reach, centre + reach))
                {
                    Ellipse(centre, radius * 1.5f, radius, pebble);
                }
            }

            carried = ((carried - length) % PebbleSpacing + PebbleSpacing) % PebbleSpacing;
        }
    }

    private static float Hash(float x)
    {
        var v = MathF.Sin(x * 12.9898f) * 43758.5453f;
        return v - MathF.Floor(v);
    }

    private void Ellipse(Vector2 centre, float rx, float ry, RColor color)
    {
        var segments = Math.Clamp((int)MathF.Ceiling(rx * pixelsPerUnit * 1.5f), MinCircleSegments, CircleSegments);
        var corners = UnitCircles[segments];
        batch.Reserve(Rlgl.GetTextureIdDefault(), segments * 3);
        var prev = centre + new Vector2(rx, 0);
        for (var i = 1; i <= segments; i++)
        {
            var (sin, cos) = corners[i];
            var next = centre + new Vector2(cos * rx, sin * ry);
            Vertex(centre, color);
            Vertex(prev, color);
            Vertex(next, color);
            prev = next;
        }
    }

    /// <summary>
    /// A tube along the shape's curve (with its straight lead-in): the outline all round, the body, then a
    /// highlight along the upper side; round joins keep the bend smooth at any size.
    /// </summary>
    private void DrawTube(SplineShape shape, Matrix4x4 m)
    {
        var profile = shape.Profile;
        var style = profile.EdgeFor(0);
        var points = shape.Outline;
        if (style == null || points.Count < 2)
        {
            return;
        }

        var tint = shape.Color;
        var half = style.Thickness / 2f;
        var first = Apply(m, points[0]);
        var lead = first - Apply(m, points[1]);
        var outline = ToRaylib(profile.OutlineColor * tint);
        var body = ToRaylib(style.Body * tint);

        // A tube heading out towards the nearer side comes in from beyond the view; one heading inwards
        // (it would cross the level) starts at a short stub on a wall mount instead.
        var leadIn = first;
        var mounted = false;
        if (lead.LengthSquared() > 1e-12f && profile.TubeLeadIn > 0)
        {
            var direction = Vector2.Normalize(lead);
            mounted = direction.X * first.X < 0 && MathF.Abs(direction.X) > 0.5f;
            // Far enough to pass the view's farthest corner, no farther: long strips cost the rasteriser.
            var reach = MathF.Max(Vector2.Distance(first, new Vector2(view.Left, view.Bottom)), Vector2.Distance(first, new Vector2(view.Left + view.Width, view.Bottom + view.Height)));
            reach = MathF.Max(reach, MathF.Max(Vector2.Distance(first, new Vector2(view.Left, view.Bottom + view.Height)), Vector2.Distance(first, new Vector2(view.Left + view.Width, view.Bottom))));
            leadIn = first + (direction * (mounted ? half * 1.6f : MathF.Min(profile.TubeLeadIn, reach + 1f)));
        }

        TubePass(points, m, leadIn, half + profile.OutlineWidth, Vector2.Zero, outline);
        TubePass(points, m, leadIn, half, Vector2.Zero, body);
        TubePass(points, m, leadIn, half * 0.32f, new Vector2(-0.25f, 0.45f) * half, ToRaylib(style.Top * tint));
        if (mounted)
        {
            // The mount: a rounded plate across the tube's end with two bolts.
            var along = Vector2.Normalize(lead);
            var across = new Vector2(-along.Y, along.X) * (half * 1.45f);
            var depth = half * 0.95f;
            Band(leadIn - across, leadIn + across, depth + profile.OutlineWidth, outline);
            Disc(leadIn - across, depth + profile.OutlineWidth, outline);
            Disc(leadIn + across, depth + profile.OutlineWidth, outline);
            Band(leadIn - across, leadIn + across, depth, body);
            Disc(leadIn - across, depth, body);
            Disc(leadIn + across, depth, body);
            Disc(leadIn - (across * 0.8f), depth * 0.3f, outline);
            Disc(leadIn + (across * 0.8f), depth * 0.3f, outline);
        }
    }

    /// <summary>
    /// One stroke of a tube: from the lead-in's start along the curve, shifted by a fixed offset, as one
    /// strip with mitred corners (two triangles a piece) and round ends.
    /// </summary>
    private void TubePass(IReadOnlyList<Vector2> points, Matrix4x4 m, Vector2 leadIn, float half, Vector2 offset, RColor color)
    {
        var previous = leadIn + offset;
        Disc(previous, half, color);
        var hasCurrent = false;
        var current = previous;
        var (left, right) = (previous, previous);
        for (var i = 0; i <= points.Count; i++)
        {
            var atEnd = i == points.Count;
            var next = atEnd ? current : Apply(m, points[i]) + offset;
            if (!atEnd && Vector2.DistanceSquared(next, hasCurrent ? current : previous) < 1e-10f)
            {
                continue;
            }

            if (!hasCurrent)
            {
                // The strip's first edge, square to the first piece.
                current = next;
                hasCurrent = true;
                var n0 = Normal(previous, current) * half;
                (left, right) = (previous + n0, previous - n0);
                continue;
            }

            // The corner at the current point: along the mean of the two pieces' normals, long enough to keep
            // the width, at most twice the half-width on a sharp turn.
            var n1 = Normal(previous, current);
            var n2 = atEnd ? n1 : Normal(current, next);
            var mitre = n1 + n2;
            mitre = mitre.LengthSquared() < 1e-8f ? n1 : Vector2.Normalize(mitre);
            var length = MathF.Min(half / MathF.Max(Vector2.Dot(mitre, n1), 0.2f), half * 2f);
            var (nextLeft, nextRight) = (current + (mitre * length), current - (mitre * length));
            QuadVerts(left, right, nextRight, nextLeft, color);
            (left, right) = (nextLeft, nextRight);
            previous = current;
            current = next;
            if (atEnd)
            {
                break;
            }
        }

        Disc(previous, half, color);
    }

    /// <summary>
    /// A band of half-width <paramref name="half"/> along a polyline (closed or open, round ends), two
    /// triangles a piece with mitred corners; a corner sharper than about 120 degrees gets a disc too.
    /// </summary>
    private void MitredStrip(IReadOnlyList<Vector2> points, Matrix4x4 m, bool closed, float half, RColor color)
    {
        var n = points.Count;
        var spans = closed ? n : n - 1;
        for (var i = 0; i < spans; i++)
        {
            var a = Apply(m, points[i]);
            var b = Apply(m, points[(i + 1) % n]);
            if (Vector2.DistanceSquared(a, b) < 1e-12f)
            {
                continue;
            }

            var hasBefore = closed || i > 0;
            var hasAfter = closed || i + 2 < n;
            // A piece wholly outside the view (a ground running on past the window) is left out, its corners too.
            var reachOut = new Vector2(half * 2f);
            if (OutOfView(Vector2.Min(a, b) - reachOut, Vector2.Max(a, b) + reachOut))
            {
                continue;
            }

            var ma = Mitre(hasBefore ? Apply(m, points[(i + n - 1) % n]) : a, a, b, half, color, hasBefore);
            var mb = Mitre(a, b, hasAfter ? Apply(m, points[(i + 2) % n]) : b, half, color, false);
            QuadVerts(a + ma, a - ma, b - mb, b + mb, color);
            if (!hasBefore)
            {
                Disc(a, half, color);
            }

            if (!hasAfter)
            {
                Disc(b, half, color);
            }
        }
    }

    /// <summary>The offset of a strip's corner at b between the pieces a-b and b-c (a piece of no length counts as straight).</summary>
    private Vector2 Mitre(Vector2 a, Vector2 b, Vector2 c, float half, RColor color, bool roundSharp)
    {
        var n1 = Vector2.DistanceSquared(a, b) < 1e-12f ? Normal(b, c) : Normal(a, b);
        var n2 = Vector2.DistanceSquared(b, c) < 1e-12f ? n1 : Normal(b, c);
        var sum = n1 + n2;
        if (sum.LengthSquared() < 1e-8f)
        {
            return n1 * half;
        }

        var mitre = Vector2.Normalize(sum);
        var cos = Vector2.Dot(mitre, n1);
        if (cos < 0.5f && roundSharp)
        {
            Disc(b, half, color);
        }

        return mitre * MathF.Min(half / MathF.Max(cos, 0.25f), half * 2f);
    }

    /// <summary>Whether a box of world points lies wholly outside the view being drawn (it would draw no pixel).</summary>
    private bool OutOfView(Vector2 min, Vector2 max) =>
        max.X < view.Left || min.X > view.Left + view.Width || max.Y < view.Bottom || min.Y > view.Bottom + view.Height;

    private static Vector2 Normal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        return d.LengthSquared() < 1e-12f ? new Vector2(0, 1) : Vector2.Normalize(new Vector2(-d.Y, d.X));
    }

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

    private void DrawParticles(ParticleSystem p, SpriteRegistry sprites)
    {
        var sprite = Resolve(sprites, p.Sprite);
        var texture = sprite == null ? Rlgl.GetTextureIdDefault() : TextureFor(sprite).Id;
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
            Quad(texture, tl, bl, br, tr, 0, 0, 1, 1, color);
        }
    }

    private void DrawLiquid(LiquidComposite liquid, Camera camera)
    {
        if (liquid.Source == null || !filledTargets.Contains(liquid.Source) || !targets.TryGetValue(liquid.Source, out var target))
        {
            return;
        }

        batch.Flush();
        var back = profile?.Enter(DrawSection.LiquidComposite);
        var (left, bottom, w, h) = camera.WorldBounds;
        if (liquidShaderValid)
        {
            RL.SetShaderValue(liquidShader, locThreshold, liquid.Threshold, ShaderUniformDataType.Float);
            RL.SetShaderValue(liquidShader, locSoftness, liquid.EdgeSoftness, ShaderUniformDataType.Float);
            RL.SetShaderValue(liquidShader, locRimWidth, liquid.RimWidth, ShaderUniformDataType.Float);
            RL.SetShaderValue(liquidShader, locRimLight, liquid.RimLight, ShaderUniformDataType.Float);
            RL.SetShaderValue(liquidShader, locRimDark, liquid.RimDark, ShaderUniformDataType.Float);
            var texel = new Vector2(1f / Math.Max(1, target.Texture.Width), 1f / Math.Max(1, target.Texture.Height));
            RL.SetShaderValue(liquidShader, locTexel, texel, ShaderUniformDataType.Vec2);

            // The smoothing's reach in the target's pixels: world units times the target's pixels per unit.
            var smoothing = liquid.SurfaceSmoothing * target.Texture.Height / MathF.Max(2f * camera.OrthographicSize, 1e-3f);
            RL.SetShaderValue(liquidShader, locSmoothing, MathF.Max(smoothing, 1f), ShaderUniformDataType.Float);
            RL.BeginShaderMode(liquidShader);
        }

        // Render textures are stored bottom row first, which in this y-up world is already the right way round.
        ImmediateQuad(TextureOf(liquid.Source, target), new Vector2(left, bottom + h), new Vector2(left, bottom), new Vector2(left + w, bottom), new Vector2(left + w, bottom + h), 0, 1, 1, 0, ToRaylib(liquid.Color));
        if (liquidShaderValid)
        {
            RL.EndShaderMode();
        }

        if (back is { } section)
        {
            profile!.Enter(section);
        }
    }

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
            var topLeft = canvas.CanvasToScreen(new Vector2(rect.X, rect.YMax));
            var screenRect = new Rectangle(topLeft.X, topLeft.Y, rect.Width * scale, rect.Height * scale);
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
                    var boxW = screenRect.Width / k;
                    var boxH = screenRect.Height / k;
                    var outlineColor = text.OutlineColor.WithAlpha(text.OutlineColor.A * color.A);
                    var blockY = layout.BlockOffset(text.Alignment, boxH);
                    if (layout.Pieces.Count == 0 || k <= 0 || DrawCachedText(text, layout, text.Alignment, screenRect.X, screenRect.Y, k, 0, blockY, boxW, color, text.OutlineWidth, outlineColor, text.CharacterSpacing, false))
                    {
                        break;
                    }

                    Rlgl.PushMatrix();
                    Rlgl.Translatef(screenRect.X, screenRect.Y, 0);
                    Rlgl.Scalef(k, k, 1);
                    DrawPieces(layout, text.Alignment, 0, blockY, boxW, 1f, color, text.OutlineWidth, outlineColor, text.CharacterSpacing, 1f / k);
                    Rlgl.PopMatrix();
                    break;
                }
            }
        }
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
            Quad(entry.Texture.Id, ScreenToWorld(left, top), ScreenToWorld(left, top + h), ScreenToWorld(left + w, top + h), ScreenToWorld(left + w, top), 0, 0, 1, 1, RColor.White);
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

    private Vector2 ScreenToWorld(float x, float y) => new(
        worldMatrix.Centre.X + ((x - (worldMatrix.Width / 2f)) / worldMatrix.PixelsPerUnit),
        worldMatrix.Centre.Y - ((y - (worldMatrix.Height / 2f)) / worldMatrix.PixelsPerUnit));

    private void ApplyWorldMatrix()
    {
        var (width, height, ppu, centre) = worldMatrix;
        Rlgl.Translatef(width / 2f, height / 2f, 0);
        Rlgl.Scalef(ppu, -ppu, 1);
        Rlgl.Translatef(-centre.X, -centre.Y, 0);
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

        var sprite = Resolve(sprites, image.Sprite);
        var tint = ToRaylib(color);
        if (sprite == null)
        {
            RL.DrawRectangleRec(r with { Width = r.Width * fill }, tint);
            return;
        }

        var texture = TextureFor(sprite);
        if (sprite.SliceBorder > 0 && fill >= 1f)
        {
            NineSlice(texture, sprite, r, uiScale, tint);
            return;
        }

        RL.DrawTexturePro(texture, new Rectangle(0, 0, sprite.PixelWidth * fill, sprite.PixelHeight), r with { Width = r.Width * fill }, Vector2.Zero, 0, tint);
    }

    /// <summary>
    /// Stretches a sprite keeping its corners: the border drawn at half its pixel size times the UI scale,
    /// shrunk further for small rectangles so that the corners always fit.
    /// </summary>
    private static void NineSlice(Texture2D texture, Sprite sprite, Rectangle r, float uiScale, RColor tint)
    {
        float b = sprite.SliceBorder;
        var d = MathF.Min(b * 0.5f * MathF.Max(uiScale, 0.01f), MathF.Min(r.Width, r.Height) / 2f);
        float sw = sprite.PixelWidth, sh = sprite.PixelHeight;
        Span<float> sx = [0, b, sw - b, sw];
        Span<float> sy = [0, b, sh - b, sh];
        Span<float> dx = [r.X, r.X + d, r.X + r.Width - d, r.X + r.Width];
        Span<float> dy = [r.Y, r.Y + d, r.Y + r.Height - d, r.Y + r.Height];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var dest = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (dest.Width <= 0 || dest.Height <= 0)
                {
                    continue;
                }

                var src = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                RL.DrawTexturePro(texture, src, dest, Vector2.Zero, 0, tint);
            }
        }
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

    private Sprite? Resolve(SpriteRegistry sprites, string? name)
    {
        if (name == null)
        {
            return null;
        }

        var sprite = sprites.Find(name);
        if (sprite == null && missingSprites.Add(name))
        {
            Log.Error($"Sprite '{name}' is not registered; drawing a plain shape instead.");
        }

        return sprite;
    }

    /// <summary>Unloads the textures of sprites the game let go (remote pictures pushed out of their cache).</summary>
    private void ReleaseRemoved(SpriteRegistry sprites)
    {
        sprites.TakeRemoved(released);
        foreach (var sprite in released)
        {
            if (textures.Remove(sprite, out var texture))
            {
                RL.UnloadTexture(texture);
            }
        }

        released.Clear();
    }

    private unsafe Texture2D TextureFor(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var t))
        {
            return t;
        }

        var pixels = sprite.Pixels;
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = sprite.PixelWidth, Height = sprite.PixelHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (sprite.Smooth)
            {
                // Mipmaps made on the CPU and uploaded with the texture: a software GL driver compiles a
                // shader of its own for each mipmap generation, tens of milliseconds at start-up each.
                var copy = RL.ImageCopy(image);
                RL.ImageMipmaps(ref copy);
                t = RL.LoadTextureFromImage(copy);
                RL.UnloadImage(copy);
                RL.SetTextureFilter(t, TextureFilter.Trilinear);
            }
            else
            {
                t = RL.LoadTextureFromImage(image);
            }
        }

        RL.SetTextureWrap(t, TextureWrap.Clamp);
        textures[sprite] = t;
        return t;
    }

    private RenderTexture2D TargetFor(RenderTarget target, int screenWidth, int screenHeight)
    {
        var w = target.Width(screenWidth);
        var h = target.Height(screenHeight);
        targetLastUsed[target] = frame;
        if (targets.TryGetValue(target, out var existing))
        {
            if (existing.Texture.Width == w && existing.Texture.Height == h)
            {
                return existing;
            }

            RL.UnloadRenderTexture(existing);
        }

        var rt = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        targets[target] = rt;
        return rt;
    }

    /// <summary>Frees targets no camera drew into for a while (each level attempt makes its own).</summary>
    private void ReleaseStaleTargets()
    {
        frame++;
        if (frame % 60 != 0)
        {
            return;
        }

        staleTargets.Clear();
        foreach (var (target, last) in targetLastUsed)
        {
            if (frame - last > 60)
            {
                staleTargets.Add(target);
            }
        }

        foreach (var target in staleTargets)
        {
            RL.UnloadRenderTexture(targets[target]);
            targets.Remove(target);
            targetLastUsed.Remove(target);
            ForgetCopy(target);
        }
    }

    private static Vector2 Apply(Matrix4x4 m, Vector2 p) => new((p.X * m.M11) + (p.Y * m.M21) + m.M41, (p.X * m.M12) + (p.Y * m.M22) + m.M42);

    private void Vertex(Vector2 p, RColor c) => batch.Add(p, 0, 0, c);

    private void QuadVerts(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor color) => batch.Quad(a, b, c, d, color);

    /// <summary>A straight band of half-width <paramref name="half"/> from a to b, square ends.</summary>
    private void Band(Vector2 a, Vector2 b, float half, RColor color)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-12f)
        {
            return;
        }

        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * half;
        QuadVerts(a + n, a - n, b - n, b + n, color);
    }

    /// <summary>
    /// Closes the gap where two bands of half-width <paramref name="half"/> meet at b: nothing where the
    /// polyline runs almost straight, a bevel (a triangle on each side) where it bends gently, a round
    /// join where it turns sharply.
    /// </summary>
    private void Join(Vector2 a, Vector2 b, Vector2 c, float half, RColor color)
    {
        var u = b - a;
        var v = c - b;
        var lu = u.LengthSquared();
        var lv = v.LengthSquared();
        if (lu < 1e-12f || lv < 1e-12f)
        {
            return;
        }

        // cos² of the turn: above cos² 4° nothing shows; below cos² 50° a disc reads better than a bevel.
        var dot = Vector2.Dot(u, v);
        var cos2 = dot * dot / (lu * lv);
        if (dot > 0 && cos2 > 0.9951f)
        {
            return;
        }

        if (dot <= 0 || cos2 < 0.413f)
        {
            Disc(b, half, color);
            return;
        }

        var nu = new Vector2(-u.Y, u.X) * (half / MathF.Sqrt(lu));
        var nv = new Vector2(-v.Y, v.X) * (half / MathF.Sqrt(lv));
        batch.Reserve(Rlgl.GetTextureIdDefault(), 6);
        Vertex(b, color);
        Vertex(b + nu, color);
        Vertex(b + nv, color);
        Vertex(b, color);
        Vertex(b - nu, color);
        Vertex(b - nv, color);
    }

    private void Disc(Vector2 centre, float radius, RColor color)
    {
        if (radius <= 0)
        {
            return;
        }

        // As many corners as the disc's size on screen needs: a few for a thin line's cap, more for a big one.
        var segments = Math.Clamp((int)MathF.Ceiling(radius * pixelsPerUnit * 1.5f), MinCircleSegments, CircleSegments);
        var corners = UnitCircles[segments];
        batch.Reserve(Rlgl.GetTextureIdDefault(), segments * 3);
        var prev = centre + new Vector2(radius, 0);
        for (var i = 1; i <= segments; i++)
        {
            var (sin, cos) = corners[i];
            var next = centre + new Vector2(cos * radius, sin * radius);
            Vertex(centre, color);
            Vertex(prev, color);
            Vertex(next, color);
            prev = next;
        }
    }

    private void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, RColor c) =>
        batch.Quad(texture, tl, bl, br, tr, u0, v0, u1, v1, c);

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

    private static (float, float)[][] MakeUnitCircles()
    {
        var tables = new (float, float)[CircleSegments + 1][];
        for (var n = 0; n <= CircleSegments; n++)
        {
            tables[n] = new (float, float)[n + 1];
            for (var i = 0; i <= n && n > 0; i++)
            {
                tables[n][i] = MathF.SinCos(i * (MathF.Tau / n));
            }
        }

        return tables;
    }

    private static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
