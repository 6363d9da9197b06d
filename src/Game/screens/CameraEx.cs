using System.Numerics;
using Engine.Rendering;
using Ostra;

namespace Vexa;

/// <summary>
/// Sizes the orthographic game camera so that <see cref="viewSize"/> always stays fully in view: a narrow
/// window shows the whole width and more height, a wide one the whole height and more width.
/// </summary>
public sealed class CameraEx : Singleton<CameraEx>
{
    public Camera? targetCamera;

    public Vector2 viewSize = new(10, 10);

    // The aspect the camera was last fitted to. A desktop window can be resized at any time, so the fit
    // is renewed when the aspect changes; otherwise the camera is fitted only when enabled.
    private float fittedAspect = float.NaN;

    /// <summary>The fitted camera.</summary>
    public Camera? Camera => targetCamera;

    /// <summary>Orthographic size (half the visible height) that keeps a view of <paramref name="view"/> in a picture of aspect <paramref name="aspect"/> (width / height).</summary>
    public static float FitOrthographicSize(Vector2 view, float aspect)
    {
        var r = view.X / view.Y;
        var width = aspect < r ? view.Y * r : aspect * view.Y;
        return width * (1f / aspect) * 0.5f;
    }

    public void Apply()
    {
        if (Entity.Scene is not { IsLoaded: true })
        {
            return;
        }

        targetCamera ??= GetComponent<Camera>();
        if (targetCamera == null || viewSize.X <= 0 || viewSize.Y <= 0)
        {
            return;
        }

        var aspect = targetCamera.Aspect;
        targetCamera.OrthographicSize = FitOrthographicSize(viewSize, aspect);
        fittedAspect = aspect;
    }

    protected override void OnEnable() => Apply();

    protected override void LateUpdate()
    {
        if (targetCamera != null && targetCamera.Aspect != fittedAspect)
        {
            Apply();
        }
    }
}
