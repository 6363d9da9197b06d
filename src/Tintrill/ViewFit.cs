using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Tintrill.App;

/// <summary>
/// Keeps a world rectangle fully in view on the camera of its entity: narrow windows show more height,
/// wide ones more width. Cameras listed in <see cref="Followers"/> take the same view (the water camera).
/// </summary>
public sealed class ViewFit : Component
{
    public Vector2 ViewSize { get; set; } = new(10.4f, 2f * AppScenes.ViewHalfHeight);

    public List<Camera> Followers { get; } = [];

    protected override void LateUpdate()
    {
        var camera = GetComponent<Camera>();
        if (camera == null || ViewSize.X <= 0 || ViewSize.Y <= 0)
        {
            return;
        }

        var aspect = camera.Aspect;
        camera.OrthographicSize = MathF.Max(ViewSize.Y, ViewSize.X / aspect) / 2f;
        foreach (var follower in Followers)
        {
            follower.OrthographicSize = camera.OrthographicSize;
            follower.Transform.Position = camera.Transform.Position;
        }
    }
}
