using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Prospector.Platform;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the lifecycle steps: <see cref="OnCreate"/> when the
/// component is added to an active object (or when its object first becomes active), <see cref="OnEnable"/> /
/// <see cref="OnDisable"/> as it becomes live or stops being live, <see cref="OnStart"/> once before its first
/// <see cref="OnUpdate"/>, <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/> every frame while enabled on an
/// active object, <see cref="OnDestroy"/> when destroyed. A step that throws is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    private SceneObject? sceneObject;
    private bool enabled = true;
    private bool enableDelivered;

    internal bool created;
    internal bool started;
    internal bool destroyQueued;
    private bool destroying;

    /// <summary>The object this component is attached to.</summary>
    /// <exception cref="InvalidOperationException">The component was created outside <see cref="SceneObject.AddComponent{T}"/>.</exception>
    public SceneObject SceneObject =>
        sceneObject ?? throw new InvalidOperationException("The component is not attached; create components with SceneObject.AddComponent");

    /// <summary>The transform of the component's object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The engine whose scene holds the component's object.</summary>
    public Engine Engine => SceneObject.Engine;

    /// <summary>The name of the component's object.</summary>
    public string Name => SceneObject.Name;

    /// <summary>True once the component's destruction step has run; a destroyed component gets no further steps.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Enabled components of active objects are live: they get per-frame steps. Toggling calls OnEnable / OnDisable.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            RefreshEnabledState();
        }
    }

    /// <summary>True while the component is enabled, not destroyed, and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && sceneObject != null && sceneObject.ActiveInHierarchy;

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Finds the first component of type <typeparamref name="T"/> on this object.</summary>
    /// <returns>True when one was found.</returns>
    public bool TryGetComponent<T>([MaybeNullWhen(false)] out T component) where T : class =>
        SceneObject.TryGetComponent(out component);

    /// <summary>Appends every component of type <typeparamref name="T"/> on this object to <paramref name="results"/> (no allocation).</summary>
    public void GetComponents<T>(List<T> results) where T : class => SceneObject.GetComponents(results);

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants, depth first, or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Appends every component of type <typeparamref name="T"/> on this object and its descendants to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren(results, includeInactive);

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants (a new array).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its ancestors, nearest first, or null.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Starts a routine owned by this component; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(routine, this);

    /// <summary>Stops <paramref name="routine"/> (nothing when null or already finished).</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null)
            Engine.Routines.Stop(routine);
    }

    /// <summary>Stops every routine this component owns.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> seconds (scaled time).</summary>
    public void Invoke(string methodName, float delay) => Engine.AddRepeatingCall(this, methodName, delay, 0f, repeat: false);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds (scaled time).</summary>
    public void InvokeRepeating(string methodName, float delay, float period) =>
        Engine.AddRepeatingCall(this, methodName, delay, period, repeat: true);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds (scaled time).</summary>
    public void InvokeRepeating(Action action, float delay, float period) =>
        Engine.AddRepeatingCall(this, action, null, delay, period, repeat: true);

    /// <summary>Cancels every pending Invoke / InvokeRepeating of this component.</summary>
    public void CancelInvoke() => Engine.CancelRepeatingCalls(this, null);

    /// <summary>Cancels the pending Invoke / InvokeRepeating calls of <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName) => Engine.CancelRepeatingCalls(this, methodName);

    /// <summary>True while a delayed or repeating call of this component is pending.</summary>
    public bool IsInvoking() => Engine.HasRepeatingCalls(this);

    /// <summary>Creation step: once, when the component is added to an active object or its object first becomes active.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>The component became live (created, enabled, object active).</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>First-frame step: once, at the start of the frame before the component's first <see cref="OnUpdate"/>.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Per-frame step, while the component is live.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>Late per-frame step, after every component's <see cref="OnUpdate"/> of the frame.</summary>
    protected internal virtual void OnLateUpdate()
    {
    }

    /// <summary>The component stopped being live (disabled, object deactivated, or about to be destroyed).</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Destruction step: once, when the component or its object is destroyed (if it was created).</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>A collider began to overlap a trigger volume of this object (or this object's collider entered <paramref name="other"/>).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>The overlap with <paramref name="other"/> ended.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>The object's name and the component's type.</summary>
    public override string ToString() => sceneObject == null ? GetType().Name : $"{Name} ({GetType().Name})";

    internal void Attach(SceneObject owner)
    {
        if (sceneObject != null)
            throw new InvalidOperationException("A component belongs to one scene object only");
        sceneObject = owner;
    }

    /// <summary>Delivers OnEnable or OnDisable when the live state (created, enabled, active, not destroyed) changed.</summary>
    internal void RefreshEnabledState()
    {
        bool live = created && enabled && !destroying && !IsDestroyed && sceneObject != null && sceneObject.ActiveInHierarchy;
        if (live == enableDelivered)
            return;
        enableDelivered = live;
        Run(live ? LifecycleStep.Enable : LifecycleStep.Disable);
    }

    /// <summary>Runs the destruction steps; the caller removes the component from its object.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed || destroying)
            return;
        destroying = true;
        RefreshEnabledState();
        if (created)
            Run(LifecycleStep.Destroy);
        IsDestroyed = true;
        var engine = sceneObject!.Engine;
        engine.Routines.StopAll(this);
        engine.CancelRepeatingCalls(this, null);
    }

    internal void Run(LifecycleStep step)
    {
        try
        {
            switch (step)
            {
                case LifecycleStep.Create: OnCreate(); break;
                case LifecycleStep.Enable: OnEnable(); break;
                case LifecycleStep.Start: OnStart(); break;
                case LifecycleStep.Update: OnUpdate(); break;
                case LifecycleStep.LateUpdate: OnLateUpdate(); break;
                case LifecycleStep.Disable: OnDisable(); break;
                case LifecycleStep.Destroy: OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Report(e, step.ToString());
        }
    }

    internal void RunTrigger(Collider other, bool enter)
    {
        try
        {
            if (enter)
                OnTriggerEnter(other);
            else
                OnTriggerExit(other);
        }
        catch (Exception e)
        {
            Report(e, enter ? "TriggerEnter" : "TriggerExit");
        }
    }

    private void Report(Exception e, string step) =>
        sceneObject!.Engine.Log.Exception(e, $"{GetType().Name}.On{step} failed on \"{sceneObject.Name}\"");
}
