using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

// What the still pictures keep: each renderer's look, the runs planned this frame and the pictures made of them.
public sealed partial class RaylibDrawer
{
    /// <summary>
    /// Everything a renderer's drawing depends on: its pose, its look version (colour, sprite, size and the
    /// like), what it draws (a shape's profile, the sprite behind a sprite's name) and that thing's version.
    /// </summary>
    private readonly record struct Look(
        float M11,
        float M12,
        float M21,
        float M22,
        float M41,
        float M42,
        int LookVersion,
        object? Content,
        int Version);

    private struct StillRecord
    {
        public Look Look;
        public int ChangedAt;
        public int SeenAt;
        public int Vertices;
    }

    private readonly record struct ViewKey((float Left, float Bottom, float Width, float Height) Bounds, int Width, int Height);

    /// <summary>Renderers Start up to End (exclusive) in drawing order, drawn from picture number Slot.</summary>
    private readonly record struct StillRun(int Start, int End, int Slot);

    private sealed class StillPicture
    {
        public RenderTexture2D Target;
        public bool Loaded;

        /// <summary>What the picture was cleared to: the window's clearing colour (opaque, drawn without blending) or nothing.</summary>
        public RColor Ground;

        /// <summary>The world extent of what was drawn into it (everything, for an opaque picture).</summary>
        public (Vector2 Min, Vector2 Max) Extent;

        /// <summary>The last frame the picture was drawn in.</summary>
        public int UsedAt;

        /// <summary>What is drawn each frame: the target's pixels in a texture of their own.</summary>
        public PlainCopy Copy { get; } = new();
        public ViewKey View;

        // Room for a level's worth of renderers from the start, so that a run growing later allocates nothing.
        public List<Renderer> Members { get; } = new(256);

        public List<Look> Looks { get; } = new(256);

        /// <summary>Whether the picture shows exactly the run's drawn renderers, each as it looks now, in this view.</summary>
        public bool Shows(StillRun run, Camera camera, IReadOnlyList<Renderer> renderers, Dictionary<Renderer, StillRecord> records, ViewKey viewKey)
        {
            if (!Loaded || View != viewKey)
            {
                return false;
            }

            var j = 0;
            for (var i = run.Start; i < run.End; i++)
            {
                var r = renderers[i];
                if (!r.IsActiveAndEnabled)
                {
                    continue;
                }

                if (j >= Members.Count || !ReferenceEquals(Members[j], r) || Looks[j] != records[r].Look)
                {
                    return false;
                }

                j++;
            }

            return j == Members.Count;
        }
    }
}
