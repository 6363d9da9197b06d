namespace Engine.Core;

/// <summary>
/// The loaded scenes of one game. Scenes are code: a builder registered under a name creates the
/// scene's entities and wires their references. The application scene lives for the whole run.
/// </summary>
public sealed class SceneManager
{
    public const string ApplicationSceneName = "Application";
    public const string KeptSceneName = "DontDestroyOnLoad";

    private readonly Runtime runtime;
    private readonly Dictionary<string, Action<Scene>> builders = [];
    private readonly List<Scene> loaded = [];
    private readonly List<SceneOperation> unloading = [];

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        ApplicationScene = new Scene(runtime, ApplicationSceneName);
        KeptScene = new Scene(runtime, KeptSceneName);
        loaded.Add(ApplicationScene);
        loaded.Add(KeptScene);
        ActiveScene = ApplicationScene;
    }

    /// <summary>The scene that lives for the whole run.</summary>
    public Scene ApplicationScene { get; }

    /// <summary>Holds the entities kept across scene loads.</summary>
    public Scene KeptScene { get; }

    /// <summary>New root entities go here unless told otherwise.</summary>
    public Scene ActiveScene { get; set; }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>The names of every registered scene, sorted.</summary>
    public IEnumerable<string> RegisteredNames => builders.Keys.Order(StringComparer.Ordinal);

    public Scene? GetLoadedScene(string name)
    {
        foreach (var s in loaded)
        {
            if (s.Name == name && s.IsLoaded)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>
    /// Loads a scene additively: its builder runs now; Awake and OnEnable of everything it built run
    /// once the whole scene exists; Start comes in the next creation phase of the frame.
    /// </summary>
    public Scene? LoadSceneAdditive(string name)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            return null;
        }

        var scene = new Scene(runtime, name);
        loaded.Add(scene);
        using (runtime.BuildInto(scene))
        {
            build(scene);
        }

        return scene;
    }

    /// <summary>Starts unloading; the scene's entities are destroyed at the start of the next frame.</summary>
    public SceneOperation? UnloadSceneAsync(string name)
    {
        var scene = GetLoadedScene(name);
        if (scene == null)
        {
            Log.Error($"Scene to unload is invalid: {name}");
            return null;
        }

        return UnloadSceneAsync(scene);
    }

    public SceneOperation? UnloadSceneAsync(Scene scene)
    {
        if (scene == ApplicationScene || scene == KeptScene)
        {
            Log.Error($"The scene {scene.Name} cannot be unloaded.");
            return null;
        }

        foreach (var op in unloading)
        {
            if (op.Scene == scene)
            {
                return op;
            }
        }

        var operation = new SceneOperation(scene);
        unloading.Add(operation);
        return operation;
    }

    /// <summary>Keeps a root entity (and its children) across scene loads and unloads.</summary>
    public void DontDestroyOnLoad(Entity entity)
    {
        var root = entity;
        while (root.Transform.Parent != null)
        {
            root = root.Transform.Parent.Entity;
        }

        if (root.Scene != KeptScene)
        {
            root.MoveToScene(KeptScene);
        }
    }

    /// <summary>Frame phase 2: finish the unloads started before this frame.</summary>
    internal void FinishPending()
    {
        if (unloading.Count == 0)
        {
            return;
        }

        var ops = unloading.ToArray();
        unloading.Clear();
        foreach (var op in ops)
        {
            var scene = op.Scene!;
            while (scene.Roots.Count > 0)
            {
                runtime.DestroyImmediate(scene.Roots[^1]);
            }

            scene.IsLoaded = false;
            loaded.Remove(scene);
            if (ActiveScene == scene)
            {
                ActiveScene = ApplicationScene;
            }

            op.IsDone = true;
        }
    }
}
