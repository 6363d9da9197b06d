using System.Numerics;
using Engine.Rendering;
using Ostra;

namespace Vexa;

/// <summary>
/// Sizes the orthographic game camera so that <see cref="ViewSize"/> (centred on the world's origin) always
/// stays fully in view: a narrow window shows the whole width and more height, a wide one the whole height
/// and more width. The band at the window's top that the HUD takes (<see cref="TopBand"/>) is kept free of
/// that box: where the centred box would reach into it, the box moves down into the spare room below it,
/// and where there is none (a wide window), the box shrinks to fit under the band, its bottom on the
/// window's bottom. A band at the bottom (<see cref="BottomBand"/>, the editor's actions) is kept free the
/// same way. The same world box is in view at any shape.
/// </summary>
public sealed class CameraEx : Singleton<CameraEx>
{
    public Camera? TargetCamera;

    public Vector2 ViewSize = new(10, 10);

    // The aspect and band the camera was last fitted to. A desktop window can be resized at any time, so the
    // fit is renewed when either changes; otherwise the camera is fitted only when enabled.
    private float fittedAspect = float.NaN;
    private float fittedBand = float.NaN;
    private float fittedBottom = float.NaN;
    private float topBand;
    private float bottomBand;

    /// <summary>The fitted camera.</summary>
    public Camera? Camera => TargetCamera;

    /// <summary>Screen pixels at the window's top kept free of the view box (the HUD's band); 0 for none.</summary>
    public float TopBand
    {
        get => topBand;
        set => topBand = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Screen pixels at the window's bottom kept free of the view box; 0 for none.</summary>
    public float BottomBand
    {
        get => bottomBand;
        set => bottomBand = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Orthographic size (half the visible height) that keeps a view of <paramref name="view"/> in a picture of aspect <paramref name="aspect"/> (width / height).</summary>
    public static float FitOrthographicSize(Vector2 view, float aspect)
    {
        var r = view.X / view.Y;
        var width = aspect < r ? view.Y * r : aspect * view.Y;
        return width * (1f / aspect) * 0.5f;
    }

    /// <summary>
    /// The orthographic size and the camera's height above the view box's centre that keep <paramref name="view"/>
    /// in a picture of <paramref name="pixels"/> with its top <paramref name="band"/> pixels (and its bottom
    /// <paramref name="bottom"/> pixels) left free of it.
    /// </summary>
    public static (float OrthographicSize, float CentreY) Fit(Vector2 view, Vector2 pixels, float band, float bottom = 0f)
    {
        if (pixels.X <= 0 || pixels.Y <= 0)
        {
            return (FitOrthographicSize(view, 1f), 0f);
        }

        var size = FitOrthographicSize(view, pixels.X / pixels.Y);
        var ppu = pixels.Y / (2f * size);
        var spare = (pixels.Y - (view.Y * ppu)) / 2f;
        band = Math.Clamp(band, 0f, pixels.Y * 0.5f);
        bottom = Math.Clamp(bottom, 0f, pixels.Y * 0.5f);
        if (spare >= band && spare >= bottom)
        {
            return (size, 0f);
        }

        // The box between the bands, as near the middle as they let it be: shrink only if the room between
        // them is too short for it.
        ppu = MathF.Min(ppu, (pixels.Y - band - bottom) / view.Y);
        var box = view.Y * ppu;
        var top = MathF.Max(band, MathF.Min((pixels.Y - box) / 2f, pixels.Y - bottom - box));
        var boxCentre = top + (box / 2f);
        return (pixels.Y / (2f * ppu), (boxCentre - (pixels.Y / 2f)) / ppu);
    }

    public void Apply()
    {
        if (Entity.Scene is not { IsLoaded: true })
        {
            return;
        }

        TargetCamera ??= GetComponent<Camera>();
        if (TargetCamera == null || ViewSize.X <= 0 || ViewSize.Y <= 0)
        {
            return;
        }

        var (size, centreY) = Fit(ViewSize, TargetCamera.PixelSize, topBand, bottomBand);
        TargetCamera.OrthographicSize = size;
        var at = TargetCamera.Transform.Position;
        TargetCamera.Transform.Position = new Vector3(at.X, centreY, at.Z);
        fittedAspect = TargetCamera.Aspect;
        fittedBand = topBand;
        fittedBottom = bottomBand;
    }

    protected override void OnEnable() => Apply();

    protected override void LateUpdate()
    {
        if (TargetCamera != null && (TargetCamera.Aspect != fittedAspect || topBand != fittedBand || bottomBand != fittedBottom))
        {
            Apply();
        }
    }
}
