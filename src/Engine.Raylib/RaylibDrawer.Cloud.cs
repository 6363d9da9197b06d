using System.Numerics;
using Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

// Sprite clouds (the drops): one point a copy where the driver allows (CloudPoints), else the same quads
// written into the batch straight from the packed array; either way no matrix and no look-up per copy.
public sealed partial class RaylibDrawer
{
    private CloudPoints? cloudPoints;
    private bool cloudPointsTried;

    /// <summary>Whether sprite clouds are drawn one point a copy where the driver allows (on by default; off, they are written as quads).</summary>
    public bool DrawsCloudPoints { get; set; } = true;

    private void DrawCloud(SpriteCloud cloud, SpriteRegistry sprites)
    {
        var texture = spriteTextures.IdFor(spriteTextures.Resolve(sprites, cloud.Sprite));
        lastSpriteName = null;
        var items = cloud.Items;
        if (noteDrawnSprites)
        {
            cloud.BackendNote = new RendererNote { Stamp = cloud.ContentVersion, LookVersion = cloud.LookVersion, DrawnAt = frame, Stretched = cloud.Largest.Trail > 0 };
        }

        if (items.IsEmpty)
        {
            return;
        }

        if (DrawsCloudPoints && !cloudPointsTried)
        {
            cloudPointsTried = true;
            cloudPoints = CloudPoints.TryCreate();
        }

        // The widest point any copy could need, in pixels: its quad's half sides summed, twice, and a pixel each way.
        var (half, trail) = cloud.Largest;
        var widest = (2f * ((2f * half) + (trail * 0.5f)) * painter.PixelsPerUnit) + 2f;
        if (DrawsCloudPoints && cloudPoints != null && widest <= cloudPoints.LargestPoint)
        {
            batch.Flush();
            cloudPoints.Draw(items, texture, widest);
            return;
        }

        foreach (ref readonly var item in items)
        {
            var color = new RColor((byte)item.Color, (byte)(item.Color >> 8), (byte)(item.Color >> 16), (byte)(item.Color >> 24));
            var h = item.HalfSize;
            var stretch = item.Trail.Length();
            if (stretch <= 0)
            {
                var p = item.Position;
                batch.Quad(texture, p + new Vector2(-h, h), p + new Vector2(-h, -h), p + new Vector2(h, -h), p + new Vector2(h, h), 0, 0, 1, 1, color);
                continue;
            }

            // As a stretched sprite: trailing behind along its trail, a little narrower across it.
            var along = item.Trail / stretch;
            var across = new Vector2(-along.Y, along.X);
            var centre = item.Position - (along * (stretch * 0.5f));
            var a = along * (h + (stretch * 0.5f));
            var c = across * (h * SpriteCloud.StretchedWidth);
            batch.Quad(texture, centre + a - c, centre - a - c, centre - a + c, centre + a + c, 0, 0, 1, 1, color);
        }
    }

    private void DisposeCloudPoints() => cloudPoints?.Dispose();
}
