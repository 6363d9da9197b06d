using Engine.Core;

namespace Engine.Rendering;

/// <summary>The enabled renderers and cameras of one game, kept in drawing order for the backend.</summary>
public sealed class RenderWorld
{
    private static readonly Comparison<Renderer> ByDrawOrder = (a, b) =>
    {
        var c = a.SortingLayerIndex.CompareTo(b.SortingLayerIndex);
        if (c != 0)
        {
            return c;
        }

        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.EnableSequence.CompareTo(b.EnableSequence);
    };

    private static readonly Comparison<Camera> ByDepth = (a, b) =>
    {
        // Off-screen cameras first, so their pictures exist when the on-screen ones draw them.
        var c = (a.TargetTexture == null).CompareTo(b.TargetTexture == null);
        if (c != 0)
        {
            return c;
        }

        c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.EnableSequence.CompareTo(b.EnableSequence);
    };

    private readonly List<Renderer> renderers = [];
    private readonly List<Camera> cameras = [];
    private long sequence;
    private bool camerasDirty;

    public static RenderWorld Of(Runtime runtime)
    {
        return runtime.GetOrAddService<RenderWorld>();
    }

    /// <summary>Enabled renderers in drawing order.</summary>
    public IReadOnlyList<Renderer> Renderers
    {
        get
        {
            // Sorting orders can change without notice, so every read checks the order; a list still in order
            // (the usual frame) costs one pass, not a sort.
            if (!InDrawOrder())
            {
                renderers.Sort(ByDrawOrder);
            }

            return renderers;
        }
    }

    private bool InDrawOrder()
    {
        for (var i = 1; i < renderers.Count; i++)
        {
            if (ByDrawOrder(renderers[i - 1], renderers[i]) > 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Enabled cameras in rendering order: off-screen targets first, then by depth.</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (camerasDirty)
            {
                cameras.Sort(ByDepth);
                camerasDirty = false;
            }

            return cameras;
        }
    }

    /// <summary>The main camera: the on-screen camera marked main with the lowest depth, else any on-screen camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? fallback = null;
            var list = Cameras;
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.TargetTexture != null)
                {
                    continue;
                }

                if (c.IsMain)
                {
                    return c;
                }

                fallback ??= c;
            }

            return fallback;
        }
    }

    internal void Add(Renderer r)
    {
        if (!renderers.Contains(r))
        {
            r.EnableSequence = ++sequence;
            renderers.Add(r);
        }
    }

    internal void Remove(Renderer r) => renderers.Remove(r);

    internal void Add(Camera c)
    {
        if (!cameras.Contains(c))
        {
            c.EnableSequence = ++sequence;
            cameras.Add(c);
            camerasDirty = true;
        }
    }

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void CameraChanged() => camerasDirty = true;
}
