namespace Engine.Core;

/// <summary>
/// Stored assets by path. A template ("Items/Glass", "Flows/main") is a named factory that builds a
/// fresh copy each time it is instantiated; a data asset is created once and shared.
/// </summary>
public sealed class AssetRegistry
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, Action<Entity>> templates = [];
    private readonly Dictionary<string, Func<object>> assetFactories = [];
    private readonly Dictionary<string, object> assets = [];

    internal AssetRegistry(Runtime runtime) => this.runtime = runtime;

    /// <summary>Registers a template: <paramref name="build"/> fills a new root entity named after the path's last part.</summary>
    public void RegisterTemplate(string path, Action<Entity> build) => templates[path] = build;

    public bool HasTemplate(string path) => templates.ContainsKey(path);

    /// <summary>Registers a shared data asset, created on first load.</summary>
    public void RegisterAsset<T>(string path, Func<T> create)
        where T : class
    {
        assetFactories[path] = create;
        assets.Remove(path);
    }

    public T? Load<T>(string path)
        where T : class
    {
        if (!assets.TryGetValue(path, out var asset))
        {
            if (!assetFactories.TryGetValue(path, out var create))
            {
                return null;
            }

            asset = create();
            assets[path] = asset;
        }

        return asset as T;
    }

    /// <summary>
    /// Builds a fresh copy of a template under <paramref name="parent"/> (or at the root of
    /// <paramref name="scene"/>, else of the active scene); null when no such template exists.
    /// </summary>
    public Entity? Instantiate(string path, Transform? parent = null, Scene? scene = null)
    {
        if (!templates.TryGetValue(path, out var build))
        {
            return null;
        }

        var slash = path.LastIndexOf('/');
        var name = slash >= 0 ? path[(slash + 1)..] : path;
        using (runtime.DeferAwake())
        {
            var root = runtime.CreateEntity(name, parent, scene);
            root.TemplatePath = path;
            build(root);
            return root;
        }
    }
}
