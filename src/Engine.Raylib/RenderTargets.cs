using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The render textures behind the off-screen cameras' targets: made at the size the target asks of the
/// window, made anew when that changes, and let go when no camera drew into one for a while (each level
/// attempt makes its own). Also which targets were drawn into this frame, for the composites that show them.
/// Each target has two textures drawn into by turns (<see cref="Turn"/>): clearing the texture the frame
/// before sampled would make a software driver wait until that frame is all drawn.
/// </summary>
internal sealed class RenderTargets : IDisposable
{
    private readonly Dictionary<RenderTarget, RenderTexture2D> targets = [];
    private readonly Dictionary<RenderTarget, RenderTexture2D> others = [];
    private readonly Dictionary<RenderTarget, int> lastUsed = [];
    private readonly List<RenderTarget> stale = [];
    private readonly HashSet<RenderTarget> filled = [];

    public void BeginFrame() => filled.Clear();

    /// <summary>The target's texture, at the size it asks for now; counts it as drawn into this frame.</summary>
    public RenderTexture2D Fill(RenderTarget target, int screenWidth, int screenHeight, int frame)
    {
        filled.Add(target);
        var w = target.Width(screenWidth);
        var h = target.Height(screenHeight);
        lastUsed[target] = frame;
        if (targets.TryGetValue(target, out var existing))
        {
            if (existing.Texture.Width == w && existing.Texture.Height == h)
            {
                return existing;
            }

            RL.UnloadRenderTexture(existing);
            if (others.Remove(target, out var other))
            {
                RL.UnloadRenderTexture(other);
            }
        }

        var rt = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        targets[target] = rt;
        return rt;
    }

    /// <summary>The target's other texture (made at the same size on first use) becomes its texture, to be drawn anew.</summary>
    public RenderTexture2D Turn(RenderTarget target)
    {
        var current = targets[target];
        if (!others.TryGetValue(target, out var other))
        {
            other = RL.LoadRenderTexture(current.Texture.Width, current.Texture.Height);
            RL.SetTextureFilter(other.Texture, TextureFilter.Bilinear);
        }

        others[target] = current;
        targets[target] = other;
        return other;
    }

    /// <summary>The texture of a target a camera drew into this frame.</summary>
    public bool TryGetFilled(RenderTarget target, out RenderTexture2D texture)
    {
        texture = default;
        return filled.Contains(target) && targets.TryGetValue(target, out texture);
    }

    /// <summary>Unloads the targets no camera drew into for over 60 frames and hands them over (the list is reused).</summary>
    public List<RenderTarget> ReleaseStale(int frame)
    {
        stale.Clear();
        foreach (var (target, last) in lastUsed)
        {
            if (frame - last > 60)
            {
                stale.Add(target);
            }
        }

        foreach (var target in stale)
        {
            RL.UnloadRenderTexture(targets[target]);
            targets.Remove(target);
            if (others.Remove(target, out var other))
            {
                RL.UnloadRenderTexture(other);
            }

            lastUsed.Remove(target);
        }

        return stale;
    }

    public void Dispose()
    {
        foreach (var t in targets.Values.Concat(others.Values))
        {
            RL.UnloadRenderTexture(t);
        }

        targets.Clear();
        others.Clear();
        lastUsed.Clear();
    }
}
