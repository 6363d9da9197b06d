using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Tintrill.App;

/// <summary>Keeps a sprite covering the main camera's whole view, whatever the window's aspect.</summary>
public sealed class ViewFitter : Component
{
    protected override void LateUpdate()
    {
        var camera = Camera.MainOf(Runtime);
        var sprite = GetComponent<SpriteRenderer>();
        if (camera == null || sprite == null)
        {
            return;
        }

        var (left, bottom, width, height) = camera.WorldBounds;
        Transform.Position = new Vector3(left + (width / 2f), bottom + (height / 2f), 0);
        sprite.Size = new Vector2(width * 1.02f, height * 1.02f);
    }
}
