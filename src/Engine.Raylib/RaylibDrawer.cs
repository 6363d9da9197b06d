using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Core.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws one game's frame with raylib: off-screen cameras into their targets, on-screen cameras in depth
/// order (each walking once the list of what it draws, kept by the world: <see cref="RenderWorld.DrawnBy"/>),
/// then the canvases in their order.
/// The world is drawn with y up under a matrix per camera; back-face culling is off because of that flip.
/// </summary>
/// <remarks>
/// One class in files by what it draws: this file (the frame and the world passes), .Sprites (sprites and
/// particles), .Shapes (spline shapes), .Lines (line strips), .Cloud (sprite clouds: the drops), .Text (world and canvas text and the pictures
/// kept of it), .Canvases (images of the canvases), .OffScreen (the off-screen targets and the liquid drawn
/// from them), .Still and .StillPicture (pictures kept of what is at rest) and .KeptTarget (an off-screen
/// target kept while its sprites keep still). What it owns: the sprites' textures
/// (<see cref="SpriteTextures"/>), the flat shapes of the world (<see cref="WorldPainter"/>, also what a
/// game's own shape art paints through), the off-screen targets (<see cref="RenderTargets"/>), the liquid's
/// shader (<see cref="LiquidPass"/>) and the screenshot (<see cref="ScreenCapture"/>).
/// </remarks>
public sealed partial class RaylibDrawer : IFrameDrawer, IDisposable
{
    private const int RL_SRC_ALPHA = 0x0302;
    private const int RL_ONE_MINUS_SRC_ALPHA = 0x0303;
    private const int RL_ONE = 1;
    private const int RL_FUNC_ADD = 0x8006;

    private readonly FontSet fonts;
    private readonly TriangleBatch batch = new();
    private readonly WorldPainter painter;
    private readonly SpriteTextures spriteTextures = new();
    private readonly RenderTargets renderTargets = new();
    private readonly LiquidPass liquidPass = new();
    private int frame;
    private DrawProfile? profile;
    private (int Width, int Height, float PixelsPerUnit, Vector2 Centre) worldMatrix;
    private bool worldOnScreen;

    public RaylibDrawer(FontSet fonts)
    {
        this.fonts = fonts;
        painter = new WorldPainter(batch);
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
        renderTargets.BeginFrame();
        lastSpriteName = null;
        stretchFrom = frame - 1;
        var width = runtime.ScreenWidth;
        var height = runtime.ScreenHeight;
        var world = RenderWorld.Of(runtime);
        var sprites = SpriteRegistry.Of(runtime);

        spriteTextures.ReleaseRemoved(sprites);

        RL.BeginDrawing();
        Rlgl.DisableBackfaceCulling();
        var main = world.MainCamera;
        RL.ClearBackground(ToRaylib(main?.BackgroundColor ?? new Color(0.1f, 0.1f, 0.12f)));

        // 1. Off-screen cameras render their layers into their targets.
        var cameras = world.Cameras;
        DrawOffScreenCameras(world, cameras, sprites, width, height);

        // 2. On-screen cameras, by depth; the main camera's still runs are drawn from their pictures, which its
        // pass makes anew where their renderers changed.
        BeginStillPass(main, width, height);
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

            DrawWorld(camera, world.DrawnBy(camera), sprites, width, height, DrawSection.World);
        }

        // 3. Canvases over the world.
        profile?.Enter(DrawSection.Canvases);
        DrawCanvases(runtime, sprites);
        profile?.Enter(DrawSection.Setup);
        textCache.ReleaseStale(frame);
        ReleaseStaleTargets();

        if (CapturePath != null)
        {
            CaptureSucceeded = ScreenCapture.Save(CapturePath, width, height);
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
        spriteTextures.Dispose();
        renderTargets.Dispose();
        UnloadStillPictures();
        batch.Dispose();
        textCache.Dispose();
        liquidPass.Dispose();
        DisposeCloudPoints();
    }

    internal static Vector2 Apply(Matrix4x4 m, Vector2 p) => new((p.X * m.M11) + (p.Y * m.M21) + m.M41, (p.X * m.M12) + (p.Y * m.M22) + m.M42);

    internal static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>Draws what the camera draws (its list in the world, <see cref="RenderWorld.DrawnBy"/>), walked once.</summary>
    private void DrawWorld(Camera camera, IReadOnlyList<Renderer> renderers, SpriteRegistry sprites, int pixelWidth, int pixelHeight, DrawSection section)
    {
        profile?.Enter(section);
        var ppu = pixelHeight / (2f * camera.OrthographicSize);
        painter.PixelsPerUnit = ppu;
        var centre = camera.Transform.Position2D;
        Rlgl.PushMatrix();
        worldMatrix = (pixelWidth, pixelHeight, ppu, centre);
        worldOnScreen = camera.TargetTexture == null;
        ApplyWorldMatrix();
        painter.View = camera.WorldBounds;
        passDrawn = 0;
        if (camera == stillWatched)
        {
            // The main camera's pass, with the pictures of what kept still (RaylibDrawer.Still.cs).
            DrawWatchedWorld(camera, renderers, sprites, ppu);
        }
        else
        {
            for (var i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (r.IsActiveAndEnabled)
                {
                    passDrawn++;
                    DrawRenderer(r, camera, sprites, ppu);
                }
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
            case SpriteCloud cloud:
                DrawCloud(cloud, sprites);
                break;
        }
    }

    private void ApplyWorldMatrix()
    {
        var (width, height, ppu, centre) = worldMatrix;
        Rlgl.Translatef(width / 2f, height / 2f, 0);
        Rlgl.Scalef(ppu, -ppu, 1);
        Rlgl.Translatef(-centre.X, -centre.Y, 0);
    }

    private Vector2 ScreenToWorld(float x, float y) => new(
        worldMatrix.Centre.X + ((x - (worldMatrix.Width / 2f)) / worldMatrix.PixelsPerUnit),
        worldMatrix.Centre.Y - ((y - (worldMatrix.Height / 2f)) / worldMatrix.PixelsPerUnit));
}
