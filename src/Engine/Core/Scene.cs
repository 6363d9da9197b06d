/*
 * Keeps an ordered list of root entities, whose order doubles as the sibling order of parentless
 * transforms and the search order of component lookups. The internal methods edit only this list;
 * an entity's own link to its scene is kept elsewhere.
 */
namespace Engine.Core;

/// <summary>A set of root entities that are loaded and unloaded together.</summary>
public sealed class Scene
{
    private readonly List<Entity> roots = [];

    internal Scene(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public Runtime Runtime { get; }

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<Entity> Roots => roots;

    internal void AddRoot(Entity entity)
    {
        if (!roots.Contains(entity))
        {
            roots.Add(entity);
        }
    }

    internal void RemoveRoot(Entity entity) => roots.Remove(entity);

    internal int RootIndexOf(Entity entity) => roots.IndexOf(entity);

    /// <summary>
    /// The index counts positions after the removal: with roots A, B, C, moving A to 2 gives B, C,
    /// A. An entity that is not a root here is ignored.
    /// </summary>
    internal void MoveRoot(Entity entity, int index)
    {
        if (roots.Remove(entity))
        {
            roots.Insert(Math.Clamp(index, 0, roots.Count), entity);
        }
    }

    public T? FindComponent<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var root in roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public override string ToString() => Name;
}
