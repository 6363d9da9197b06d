using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// An orthographic camera: it looks at its transform's position and shows <see cref="OrthographicSize"/>
/// world units above and below the centre. Screen points are pixels with the origin at the top left.
/// </summary>
public sealed class Camera : Component
{
    private float depth;
    private RenderTarget? targetTexture;
    private int cullingMask = -1;

    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Whether the camera clears its picture with the background colour before drawing.</summary>
    public bool ClearsBackground { get; set; } = true;

    /// <summary>Sorting layers drawn by this camera, as bits of their indices; all by default.</summary>
    public int CullingMask
    {
        get => cullingMask;
        set
        {
            if (cullingMask != value)
            {
                cullingMask = value;
                DrawListStale = true;
            }
        }
    }

    /// <summary>Marks the main camera (the one the game converts the pointer with).</summary>
    public bool IsMain { get; set; } = true;

    public float Depth
    {
        get => depth;
        set
        {
            depth = value;
            RenderWorld.Of(Runtime).CameraChanged();
        }
    }

    /// <summary>Off-screen picture to draw into instead of the screen.</summary>
    public RenderTarget? TargetTexture
    {
        get => targetTexture;
        set
        {
            targetTexture = value;
            DrawListStale = true;
            RenderWorld.Of(Runtime).CameraChanged();
        }
    }

    internal long EnableSequence { get; set; }

    /// <summary>The renderers it draws, in drawing order, kept by its world (<see cref="RenderWorld.DrawnBy"/>).</summary>
    internal List<Renderer> DrawList { get; } = [];

    /// <summary>Whether <see cref="DrawList"/> must be made anew from the world's renderers before it is read.</summary>
    internal bool DrawListStale { get; set; } = true;

    public static Camera? MainOf(Runtime runtime) => RenderWorld.Of(runtime).MainCamera;

    /// <summary>Size in pixels of what the camera draws into.</summary>
    public Vector2 PixelSize => TargetTexture == null
        ? new Vector2(Runtime.ScreenWidth, Runtime.ScreenHeight)
        : new Vector2(TargetTexture.Width(Runtime.ScreenWidth), TargetTexture.Height(Runtime.ScreenHeight));

    /// <summary>Width over height of the picture.</summary>
    public float Aspect
    {
        get
        {
            var s = PixelSize;
            return s.Y <= 0 ? 1f : s.X / s.Y;
        }
    }

    /// <summary>Pixels per world unit.</summary>
    public float PixelsPerUnit => PixelSize.Y / (2f * OrthographicSize);

    public bool DrawsLayer(int sortingLayerIndex) => (CullingMask & (1 << sortingLayerIndex)) != 0;

    public Vector2 WorldToScreen(Vector2 world)
    {
        var size = PixelSize;
        var centre = Transform.Position2D;
        var ppu = PixelsPerUnit;
        return new Vector2((size.X * 0.5f) + ((world.X - centre.X) * ppu), (size.Y * 0.5f) - ((world.Y - centre.Y) * ppu));
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var size = PixelSize;
        var centre = Transform.Position2D;
        var ppu = PixelsPerUnit;
        return new Vector2(centre.X + ((screen.X - (size.X * 0.5f)) / ppu), centre.Y - ((screen.Y - (size.Y * 0.5f)) / ppu));
    }

    /// <summary>The world rectangle in view: (left, bottom, width, height).</summary>
    public (float Left, float Bottom, float Width, float Height) WorldBounds
    {
        get
        {
            var h = OrthographicSize * 2f;
            var w = h * Aspect;
            var c = Transform.Position2D;
            return (c.X - (w / 2f), c.Y - (h / 2f), w, h);
        }
    }

    protected override void OnEnable() => RenderWorld.Of(Runtime).Add(this);

    protected override void OnDisable() => RenderWorld.Of(Runtime).Remove(this);

    protected override void OnDestroy() => RenderWorld.Of(Runtime).Remove(this);
}
