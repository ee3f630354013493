namespace Prospector.Platform;

/// <summary>
/// Scenes registered by build index and built in code. <see cref="LoadScene"/> requests a swap that happens at the
/// end of the frame: every object of the active scene is destroyed, except those marked to survive scene loads.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<int, Registration> registry = new();
    private readonly List<SceneObject> unloadScratch = new();
    private int requestedIndex;
    private bool loadRequested;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        Active = new Scene(engine, "Untitled", -1);
        Persistent = new Scene(engine, "DontDestroyOnLoad", -1);
    }

    /// <summary>Raised after a loaded scene has been built.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>The active scene; new objects are created in it.</summary>
    public Scene Active { get; private set; }

    /// <summary>The scene that holds the objects surviving scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>True between <see cref="LoadScene"/> and the swap at the end of the frame.</summary>
    public bool IsLoadPending => loadRequested;

    /// <summary>Registers the scene <paramref name="name"/> under <paramref name="buildIndex"/>; <paramref name="build"/> creates its objects each time it is loaded (replacing an earlier registration).</summary>
    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        registry[buildIndex] = new Registration(name, build);
    }

    /// <summary>True when a scene is registered under <paramref name="buildIndex"/>.</summary>
    public bool IsRegistered(int buildIndex) => registry.ContainsKey(buildIndex);

    /// <summary>Requests the scene registered under <paramref name="buildIndex"/>; it replaces the active scene at the end of the frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!registry.ContainsKey(buildIndex))
        {
            engine.Log.Error($"Scene with build index {buildIndex} is not registered");
            return;
        }
        requestedIndex = buildIndex;
        loadRequested = true;
    }

    internal void SwapIfRequested()
    {
        if (!loadRequested)
            return;
        loadRequested = false;
        var registration = registry[requestedIndex];

        // Destruction steps may create objects in the scene being unloaded; those go with it too.
        var old = Active;
        for (int pass = 0; pass < 8 && old.RootCount > 0; pass++)
        {
            old.GetRootObjects(unloadScratch);
            foreach (var root in unloadScratch)
                SceneObject.DestroyImmediate(root);
        }
        unloadScratch.Clear();
        engine.CancelDelayedCallsForSceneLoad();

        var scene = new Scene(engine, registration.Name, requestedIndex);
        Active = scene;
        try
        {
            registration.Build(scene);
        }
        catch (Exception e)
        {
            engine.Log.Exception(e, $"Building scene \"{scene.Name}\" failed");
        }
        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            engine.Log.Exception(e, $"A SceneLoaded handler failed for \"{scene.Name}\"");
        }
    }

    internal void MoveToPersistent(SceneObject root)
    {
        var from = root.RootScene;
        if (from == Persistent || from == null)
            return;
        from.RemoveRoot(root);
        root.RootScene = Persistent;
        Persistent.AddRoot(root);
    }

    private readonly record struct Registration(string Name, Action<Scene> Build);
}
