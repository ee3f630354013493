namespace Prospector.Platform;

// Component scheduling. Each pass works over a copy of the pending or live list, so components created or
// destroyed during a pass take effect at the next frame, and a first-frame step always precedes the first
// per-frame step. The copy lists are kept and reused: a steady frame allocates nothing.
public sealed partial class Engine
{
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> pendingStartCopy = new();
    private readonly List<Component> live = new();
    private readonly List<Component> liveCopy = new();
    private readonly List<SceneObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();

    /// <summary>The first component of type <typeparamref name="T"/> in the active scene or among the survivors of scene loads.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class =>
        Scenes.Active.FindFirst<T>(includeInactive) ?? Scenes.Persistent.FindFirst<T>(includeInactive);

    /// <summary>Appends every component of type <typeparamref name="T"/> in the active scene and among the survivors to <paramref name="results"/>.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        Scenes.Active.FindAll(results, includeInactive);
        Scenes.Persistent.FindAll(results, includeInactive);
    }

    /// <summary>
    /// Every component of type <typeparamref name="T"/> in the active scene and among the survivors, in a new array
    /// (allocates: not for per-frame use).
    /// </summary>
    public T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        FindAll(results, includeInactive);
        return results.ToArray();
    }

    /// <summary>The first active object named <paramref name="name"/> in the active scene or among the survivors.</summary>
    public SceneObject? FindObject(string name) => Scenes.Active.FindObject(name) ?? Scenes.Persistent.FindObject(name);

    /// <summary>The first active object tagged <paramref name="tag"/> in the active scene or among the survivors.</summary>
    public SceneObject? FindWithTag(string tag) => Scenes.Active.FindWithTag(tag) ?? Scenes.Persistent.FindWithTag(tag);

    internal void AddPendingStart(Component component) => pendingStart.Add(component);

    internal void QueueDestroy(SceneObject obj) => destroyObjects.Add(obj);

    internal void QueueDestroy(Component component) => destroyComponents.Add(component);

    private void RunFirstFrameSteps()
    {
        CopyInto(pendingStart, pendingStartCopy);
        for (int i = 0; i < pendingStartCopy.Count; i++)
        {
            var component = pendingStartCopy[i];
            if (component.started || !component.IsActiveAndEnabled)
                continue;
            component.started = true;
            live.Add(component);
            component.Run(LifecycleStep.Start);
        }
        pendingStartCopy.Clear();
        pendingStart.RemoveAll(static c => c.started || c.IsDestroyed);
    }

    private void RunPerFrameSteps()
    {
        CopyInto(live, liveCopy);
        for (int i = 0; i < liveCopy.Count; i++)
        {
            var component = liveCopy[i];
            if (component.IsActiveAndEnabled)
                component.Run(LifecycleStep.Update);
        }
    }

    private void RunLateSteps()
    {
        for (int i = 0; i < liveCopy.Count; i++)
        {
            var component = liveCopy[i];
            if (component.IsActiveAndEnabled)
                component.Run(LifecycleStep.LateUpdate);
        }
        liveCopy.Clear();
    }

    private void RunDeferredDestruction()
    {
        // Destruction steps may queue further destruction; it runs in this same pass.
        while (destroyComponents.Count > 0 || destroyObjects.Count > 0)
        {
            for (int i = 0; i < destroyComponents.Count; i++)
                SceneObject.DestroyImmediate(destroyComponents[i]);
            destroyComponents.Clear();
            for (int i = 0; i < destroyObjects.Count; i++)
                SceneObject.DestroyImmediate(destroyObjects[i]);
            destroyObjects.Clear();
        }
    }

    private void CompactSchedule()
    {
        live.RemoveAll(static c => c.IsDestroyed);
        pendingStart.RemoveAll(static c => c.IsDestroyed);
    }

    private static void CopyInto(List<Component> source, List<Component> copy)
    {
        copy.Clear();
        if (copy.Capacity < source.Count)
            copy.Capacity = source.Count;
        for (int i = 0; i < source.Count; i++)
            copy.Add(source[i]);
    }
}
