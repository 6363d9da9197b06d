using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Everything a frame would draw, folded into one number: the screen's size, the cameras, each enabled
/// renderer (which one, its transform's stamp, its look version and the settings of its kind that have no
/// version), the sprites' registry and every graphic of the canvases with its rectangle, colours, alpha
/// and text. Two frames with the same signature draw the same picture, so a window may keep showing the
/// last one instead of drawing it again. Living particles count as a change in every frame. Reading it
/// walks the renderers and the canvases once and allocates nothing.
/// </summary>
public sealed class ScreenSignature
{
    private const ulong Prime1 = 0x9E3779B185EBCA87UL;
    private const ulong Prime2 = 0xC2B2AE3D27D4EB4FUL;

    private ulong hash;
    private long moving;

    /// <summary>The signature of what <paramref name="runtime"/> would draw now.</summary>
    public ulong Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        hash = 0x27D4EB2F165667C5UL;
        Mix(runtime.ScreenWidth);
        Mix(runtime.ScreenHeight);
        Mix(SpriteRegistry.Of(runtime).Version);
        var world = RenderWorld.Of(runtime);
        var cameras = world.Cameras;
        Mix(cameras.Count);
        for (var i = 0; i < cameras.Count; i++)
        {
            MixCamera(cameras[i]);
        }

        var renderers = world.Renderers;
        Mix(renderers.Count);
        for (var i = 0; i < renderers.Count; i++)
        {
            MixRenderer(renderers[i]);
        }

        var ui = UiSystem.Of(runtime);
        Mix(ui.TextScale);
        var items = ui.BuildDrawList();
        Mix(items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            MixGraphic(items[i]);
        }

        return hash;
    }

    private void MixCamera(Camera camera)
    {
        Mix(Identity(camera));
        Mix(camera.IsActiveAndEnabled);
        Mix(camera.Transform.ChangeStamp);
        Mix(camera.OrthographicSize);
        Mix(camera.BackgroundColor);
        Mix(camera.ClearsBackground);
        Mix(camera.CullingMask);
        Mix(camera.Depth);
        Mix(camera.IsMain);
        Mix(Identity(camera.TargetTexture));
    }

    private void MixRenderer(Renderer r)
    {
        Mix(Identity(r));
        Mix(r.IsActiveAndEnabled);
        Mix(r.Transform.ChangeStamp);
        Mix(r.LookVersion);
        switch (r)
        {
            case LineRenderer line:
                MixLine(line);
                break;
            case SplineShape shape:
                Mix(shape.Version);
                Mix(Identity(shape.Profile));
                break;
            case TextRenderer text:
                Mix(text.Text);
                MixStyle(text.Style);
                break;
            case ParticleSystem particles:
                // Living particles move in every frame.
                Mix(particles.ParticleCount > 0 ? ++moving : 0);
                Mix(Identity(particles.Sprite));
                break;
            case LiquidComposite liquid:
                Mix(Identity(liquid.Source));
                Mix(liquid.Threshold);
                Mix(liquid.EdgeSoftness);
                Mix(liquid.RimWidth);
                Mix(liquid.RimLight);
                Mix(liquid.RimDark);
                Mix(liquid.SurfaceSmoothing);
                break;
        }
    }

    private void MixLine(LineRenderer line)
    {
        Mix(line.UseWorldSpace);
        Mix(line.StartWidth);
        Mix(line.EndWidth);
        Mix(line.StartColor);
        Mix(line.EndColor);
        Mix(line.Loop);
        Mix(line.RoundCaps);
        Mix(line.RoundJoins);
        var points = line.Positions;
        Mix(points.Length);
        for (var i = 0; i < points.Length; i++)
        {
            Mix(points[i]);
        }
    }

    private void MixGraphic(in UiDrawItem item)
    {
        var g = item.Graphic;
        Mix(Identity(g));
        Mix(g.IsActiveAndEnabled);
        Mix(item.Alpha);
        Mix(item.RootCanvas.ScaleFactor);
        var rect = g.RectTransform.CanvasRect;
        Mix(new Vector2(rect.X, rect.Y));
        Mix(new Vector2(rect.Width, rect.Height));
        Mix(g.RectTransform.CanvasScale);
        Mix(g.Color);
        Mix(g.Tint);
        switch (g)
        {
            case Image image:
                Mix(image.Sprite);
                Mix((int)image.Type);
                Mix(image.FillAmount);
                break;
            case Text text:
                Mix(text.Value);
                MixStyle(text.Style);
                break;
        }
    }

    private void MixStyle(TextStyle style)
    {
        Mix(style.FontSize);
        Mix(style.CharacterSpacing);
        Mix(style.LineSpacing);
        Mix((int)style.Alignment);
        Mix(style.RichText);
        Mix(style.OutlineWidth);
        Mix(style.OutlineColor);
    }

    private static long Identity(object? o) => o == null ? 0 : RuntimeHelpers.GetHashCode(o) + 1L;

    private void Mix(string? s) => Mix(s == null ? 0L : s.GetHashCode(StringComparison.Ordinal) + ((long)s.Length << 32));

    private void Mix(bool b) => Mix(b ? 1L : 0L);

    private void Mix(int v) => Mix((long)v);

    private void Mix(float v) => Mix((long)BitConverter.SingleToInt32Bits(v));

    private void Mix(Vector2 v) => Mix(((long)BitConverter.SingleToInt32Bits(v.X) << 32) ^ (uint)BitConverter.SingleToInt32Bits(v.Y));

    private void Mix(Color c)
    {
        Mix(new Vector2(c.R, c.G));
        Mix(new Vector2(c.B, c.A));
    }

    private void Mix(long v)
    {
        hash = BitOperations.RotateLeft(hash ^ ((ulong)v * Prime2), 31) * Prime1;
    }
}
