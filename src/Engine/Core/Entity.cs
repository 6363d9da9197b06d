/*
 * Holds a component list and a cached active flag, and keeps both consistent with the transform
 * tree, the scene and the runtime. The tree itself lives in Transform, so searches and updates
 * walk its children recursively or its parents upward. SetActive leads through OnHierarchyChanged
 * to UpdateActive, which refreshes the cached flags from this entity downward and tells the
 * runtime about each change. An entity without a parent is listed as a root of its scene, while
 * one with a parent takes its parent's scene.
 */
namespace Engine.Core;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, an active flag, a transform and a list of components.
/// Create entities through <see cref="Runtime.CreateEntity"/>; destroy them through the runtime.
/// </summary>
public sealed class Entity
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    internal Entity(Runtime runtime, string name, Scene scene)
    {
        Runtime = runtime;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        // Set directly, so construction raises no activation callback. The scene's root list is
        // not touched here either; AttachToOwner does that.
        ActiveInHierarchy = true;
    }

    public Runtime Runtime { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer index (0 is "Default"); a change reaches the entity's colliders at the next physics step.</summary>
    public int Layer
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                Runtime.Physics.OnLayerChanged(this);
            }
        }
    }

    /// <summary>Its layer changed since the last physics step (see PhysicsWorld).</summary>
    internal bool LayerChangePending;

    public Transform Transform { get; }

    public Scene Scene { get; private set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Stored rather than computed on read, so it is only as fresh as the last UpdateActive pass
    /// over this entity.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>The template path this entity was instantiated from (its root only), else null.</summary>
    public string? TemplatePath { get; internal set; }

    internal bool DestroyPending { get; set; }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        // Under an inactive parent only this flag changes: the entity stays inactive in the
        // hierarchy and no callback is raised until the parent becomes active.
        activeSelf = value;
        OnHierarchyChanged();
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to the destroyed entity {Name}");
        }

        if (component.Entity != null)
        {
            throw new InvalidOperationException("this component already belongs to an entity");
        }

        // The owner and the list entry are set before the runtime is told, so code run from that
        // notification can already use component.Entity and find the component through
        // GetComponent.
        component.Entity = this;
        components.Add(component);
        Runtime.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            // Destroyed components can still be in the list until RemoveComponentInternal takes
            // them out, so they are skipped here. Among several matches the one added first wins.
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing the list, which lets GetComponentsInChildren collect a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of the type on this entity or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // An inactive entity has no active descendants, so the whole branch can be skipped.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).Entity.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).Entity.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first component of the type on this entity or its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        // Starts at this entity and, unlike the downward search, does not check whether entities
        // are active.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.Entity.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    internal void RemoveComponentInternal(Component component) => components.Remove(component);

    internal void DetachFromOwner()
    {
        if (Transform.Parent != null)
        {
            Transform.Parent.RemoveChildInternal(Transform);
            Transform.ClearParentInternal();
        }
        else
        {
            Scene.RemoveRoot(this);
        }
    }

    internal void AttachToOwner(Transform? parent)
    {
        if (parent == null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            // Only the scene is carried down the subtree here; the parent's child list is not
            // changed.
            SetSceneRecursive(parent.Entity.Scene);
        }
    }

    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent != null)
        {
            throw new InvalidOperationException("only root entities move between scenes");
        }

        // Must come before the scene is reassigned, because Scene still has to name the old owner
        // whose root list is being left.
        Scene.RemoveRoot(this);
        SetSceneRecursive(scene);
        scene.AddRoot(this);
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).Entity.SetSceneRecursive(scene);
        }
    }

    /// <summary>Recomputes the active-in-hierarchy flags below here and raises enable and disable callbacks.</summary>
    internal void OnHierarchyChanged()
    {
        // A root counts as having an active parent. Otherwise the parent's cached flag is trusted,
        // so it must already be up to date.
        var parentActive = Transform.Parent?.Entity.ActiveInHierarchy ?? true;
        UpdateActive(parentActive);
    }

    private void UpdateActive(bool parentActive)
    {
        var now = parentActive && activeSelf && !IsDestroyed;
        if (now != ActiveInHierarchy)
        {
            // The flag changes before the runtime is notified, so callbacks see the new state.
            // Parents are also notified before their children.
            ActiveInHierarchy = now;
            if (now)
            {
                Runtime.OnEntityActivated(this);
            }
            else
            {
                Runtime.OnEntityDeactivated(this);
            }
        }

        // With a parent switched on, a child whose own flag is true gets true && true and
        // activates, while a child switched off stays inactive and passes false to its own
        // children.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).Entity.UpdateActive(now);
        }
    }
}
