namespace Prospector.Platform;

/// <summary>A loaded scene: a named set of root objects. Finds walk the roots and their children in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>The engine that owns the scene.</summary>
    public Engine Engine { get; }

    /// <summary>The name the scene was registered under.</summary>
    public string Name { get; }

    /// <summary>The index the scene was registered under; -1 for the start-up and the survivors scene.</summary>
    public int BuildIndex { get; }

    /// <summary>The objects at the root of the scene, in creation order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => roots;

    /// <summary>Number of root objects.</summary>
    public int RootCount => roots.Count;

    /// <summary>Fills <paramref name="results"/> (cleared first) with the root objects.</summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        results.Clear();
        results.AddRange(roots);
    }

    /// <summary>The first component of type <typeparamref name="T"/>, searching active objects unless <paramref name="includeInactive"/>.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = roots[i].GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> to <paramref name="results"/> (not cleared).</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
            roots[i].AppendComponentsInChildren(results, includeInactive);
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the scene, roots and children in order (a new array).</summary>
    public T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        FindAll(results, includeInactive);
        return results.ToArray();
    }

    /// <summary>The first object (active unless <paramref name="includeInactive"/>) named <paramref name="name"/>.</summary>
    public SceneObject? FindObject(string name, bool includeInactive = false)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = roots[i].FindInTree(name, null, includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>The first active object tagged <paramref name="tag"/>.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = roots[i].FindInTree(null, tag, false);
            if (found != null)
                return found;
        }
        return null;
    }

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    /// <summary>The scene's name.</summary>
    public override string ToString() => Name;
}
