using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The enabled renderers and cameras of one game, kept in drawing order for the backend, and for each
/// enabled camera the renderers it draws (<see cref="DrawnBy"/>). Both are kept sorted as renderers come,
/// go and change layer or sorting order, so that a frame reads them without walking or sorting anything.
/// </summary>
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

    private static readonly IComparer<Renderer> DrawOrder = Comparer<Renderer>.Create(ByDrawOrder);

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
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>
    /// Whether the camera draws the renderer, enabled or not. The liquid is the picture of layers other cameras
    /// captured: every on-screen camera draws it, whatever its culling mask, and no off-screen one does (it
    /// would feed on itself).
    /// </summary>
    public static bool Draws(Camera camera, Renderer r) =>
        r is LiquidComposite ? camera.TargetTexture == null : camera.DrawsLayer(r.SortingLayerIndex);

    /// <summary>
    /// The enabled renderers an enabled camera draws, in drawing order (a renderer destroyed this frame stays
    /// until its destruction). Made from <see cref="Renderers"/> when the camera is enabled or its culling
    /// mask or target changes; kept from then on.
    /// </summary>
    public IReadOnlyList<Renderer> DrawnBy(Camera camera)
    {
        var list = camera.DrawList;
        if (camera.DrawListStale)
        {
            list.Clear();
            foreach (var r in renderers)
            {
                if (Draws(camera, r))
                {
                    list.Add(r);
                }
            }

            camera.DrawListStale = false;
        }

        return list;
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
        if (r.InWorld)
        {
            return;
        }

        r.EnableSequence = ++sequence;
        Insert(r);
    }

    internal void Remove(Renderer r)
    {
        if (!r.InWorld)
        {
            return;
        }

        Take(renderers, r);
        foreach (var camera in cameras)
        {
            if (!camera.DrawListStale && Draws(camera, r))
            {
                Take(camera.DrawList, r);
            }
        }

        r.InWorld = false;
    }

    /// <summary>Called before a renderer's layer or sorting order changes: it leaves its places under its old key.</summary>
    internal void BeforeKeyChange(Renderer r)
    {
        if (r.InWorld)
        {
            Remove(r);
            r.KeyChanging = true;
        }
    }

    /// <summary>Called once the key has changed: it goes back in at its new places, keeping its place among equals.</summary>
    internal void AfterKeyChange(Renderer r)
    {
        if (r.KeyChanging)
        {
            r.KeyChanging = false;
            Insert(r);
        }
    }

    internal void Add(Camera c)
    {
        if (!cameras.Contains(c))
        {
            c.EnableSequence = ++sequence;
            c.DrawListStale = true;
            cameras.Add(c);
            camerasDirty = true;
        }
    }

    internal void Remove(Camera c)
    {
        cameras.Remove(c);
        c.DrawListStale = true;
        c.DrawList.Clear();
    }

    internal void CameraChanged() => camerasDirty = true;

    private void Insert(Renderer r)
    {
        Put(renderers, r);
        foreach (var camera in cameras)
        {
            if (!camera.DrawListStale && Draws(camera, r))
            {
                Put(camera.DrawList, r);
            }
        }

        r.InWorld = true;
    }

    // Keys are unique (the enabling sequence breaks ties), so a binary search finds a renderer's one place.
    private static void Put(List<Renderer> list, Renderer r)
    {
        var at = list.BinarySearch(r, DrawOrder);
        list.Insert(at < 0 ? ~at : at, r);
    }

    private static void Take(List<Renderer> list, Renderer r)
    {
        var at = list.BinarySearch(r, DrawOrder);
        if (at >= 0 && ReferenceEquals(list[at], r))
        {
            list.RemoveAt(at);
        }
        else
        {
            list.Remove(r);
        }
    }
}
