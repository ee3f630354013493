using System.Diagnostics.CodeAnalysis;

namespace Prospector.Platform;

/// <summary>
/// A named object of a scene with a transform and components. A new object is a root of its engine's active
/// scene. Destroying an object destroys its whole tree.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy = true;
    private int layer;
    private string tag = "Untagged";
    private bool destroyQueued;
    private bool destroying;

    /// <summary>Creates an object in the active scene of <see cref="Engine.Current"/>.</summary>
    public SceneObject(string name)
        : this(Engine.Current, name)
    {
    }

    /// <summary>Creates an active object named <paramref name="name"/> at the root of <paramref name="engine"/>'s active scene.</summary>
    public SceneObject(Engine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Engine = engine;
        Name = name ?? string.Empty;
        Transform = new Transform(this);
        RootScene = engine.Scenes.Active;
        RootScene.AddRoot(this);
    }

    /// <summary>The engine whose scene holds this object.</summary>
    public Engine Engine { get; }

    /// <summary>The object's name (find by name, log lines).</summary>
    public string Name { get; set; }

    /// <summary>The object's placement and its place in the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The object's own active flag; it is live only while its ancestors are active too (<see cref="ActiveInHierarchy"/>).</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>The layer number, 0 to 31; names are in <see cref="Engine.Layers"/>.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value >= LayerTable.Count)
            {
                Engine.Log.Error($"A layer must be between 0 and 31 (got {value}) on \"{Name}\"");
                return;
            }
            layer = value;
        }
    }

    /// <summary>The object's tag ("Untagged" by default).</summary>
    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>Editor visibility flags, kept as data.</summary>
    public HideFlags HideFlags { get; set; }

    /// <summary>The scene holding this object's tree.</summary>
    public Scene Scene => Transform.Root.SceneObject.RootScene!;

    /// <summary>True once the object's destruction has run.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Number of components attached.</summary>
    public int ComponentCount => components.Count;

    /// <summary>The scene this object belongs to while it is a root; null while it has a parent.</summary>
    internal Scene? RootScene { get; set; }

    /// <summary>True when the object's tag is exactly <paramref name="otherTag"/>.</summary>
    public bool CompareTag(string otherTag) => tag == otherTag;

    /// <summary>Sets the own active flag; components below get their enable or disable step (and, on first activation, their creation step).</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
            return;
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Adds a component; on an active object its creation (and enable) step runs at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed || destroying)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object \"{Name}\"");
        var component = new T();
        component.Attach(this);
        components.Add(component);
        if (activeInHierarchy)
            CreateComponent(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match)
                return match;
        return null;
    }

    /// <summary>Finds the first component of type <typeparamref name="T"/> on this object.</summary>
    /// <returns>True when one was found.</returns>
    public bool TryGetComponent<T>([MaybeNullWhen(false)] out T component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with this object's components of type <typeparamref name="T"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match)
                results.Add(match);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, depth first; inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the components of type <typeparamref name="T"/> on this object and below it.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        AppendComponentsInChildren(results, includeInactive);
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants (a new array).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        AppendComponentsInChildren(results, includeInactive);
        return results.ToArray();
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its parents; inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.activeInHierarchy)
                continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Destroys the object and its tree at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.destroyQueued)
            return;
        obj.destroyQueued = true;
        obj.Engine.QueueDestroy(obj);
    }

    /// <summary>Destroys the component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || component.destroyQueued)
            return;
        component.destroyQueued = true;
        component.SceneObject.Engine.QueueDestroy(component);
    }

    /// <summary>Destroys the object and its whole tree at once.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.destroying)
            return;
        obj.DestroyTree();
        obj.Transform.DetachDestroyed();
    }

    /// <summary>Destroys the component at once.</summary>
    public static void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed)
            return;
        component.DestroyNow();
        component.SceneObject.components.Remove(component);
    }

    /// <summary>Marks the tree holding <paramref name="obj"/> to survive scene loads (its root moves to the survivors scene).</summary>
    public static void DontDestroyOnLoad(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        obj.Engine.Scenes.MoveToPersistent(obj.Transform.Root.SceneObject);
    }

    /// <summary>Calls OnTriggerEnter on every component of this object (physics delivers contacts through this).</summary>
    internal void SendTriggerEnter(Collider other) => SendTrigger(other, enter: true);

    /// <summary>Calls OnTriggerExit on every component of this object.</summary>
    internal void SendTriggerExit(Collider other) => SendTrigger(other, enter: false);

    internal void AppendComponentsInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match)
                results.Add(match);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.AppendComponentsInChildren(results, includeInactive);
    }

    internal SceneObject? FindInTree(string? name, string? withTag, bool includeInactive)
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        if ((name == null || Name == name) && (withTag == null || tag == withTag))
            return this;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.FindInTree(name, withTag, includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Recomputes the active state after SetActive or a parent change and runs the steps it implies, down the tree.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && (parent == null || parent.SceneObject.activeInHierarchy) && !IsDestroyed;
        if (now == activeInHierarchy)
            return;
        activeInHierarchy = now;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed)
                continue;
            if (now && !component.created)
            {
                CreateComponent(component);
                continue;
            }
            component.RefreshEnabledState();
            if (!now)
                Engine.Routines.StopAll(component);
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.RefreshActiveInHierarchy();
    }

    private void CreateComponent(Component component)
    {
        component.created = true;
        component.Run(LifecycleStep.Create);
        if (component.IsDestroyed)
            return;
        Engine.AddPendingStart(component);
        component.RefreshEnabledState();
    }

    private void DestroyTree()
    {
        destroying = true;
        for (int i = 0; i < components.Count; i++)
            components[i].DestroyNow();
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.DestroyTree();
        components.Clear();
        IsDestroyed = true;
        activeInHierarchy = false;
    }

    private void SendTrigger(Collider other, bool enter)
    {
        if (!activeInHierarchy)
            return;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.created && !component.IsDestroyed)
                component.RunTrigger(other, enter);
        }
    }

    /// <summary>The object's name.</summary>
    public override string ToString() => Name;
}
