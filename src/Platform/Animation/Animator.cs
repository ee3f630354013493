using System.Collections.Concurrent;
using System.Reflection;

namespace Prospector.Platform;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: one state at a time, entered by name
/// (<see cref="Play"/>) or by the controller's transitions on bool and trigger parameters. Every frame, in its
/// per-frame step, it takes at most one transition, advances the state's clip by the scaled frame time × speeds,
/// poses the clip's transforms and raises the clip's events whose time was reached: each calls the parameterless
/// method of that name on every component of the animator's object that has one. An event that changes the state
/// ends the old state's events for that frame.
/// </summary>
public sealed class Animator : Component
{
    // Method lookups by (component type, name), shared by all engines: immutable reflection facts only.
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo?> EventMethods = new();

    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly List<Component> receivers = new();
    private AnimatorController? controller;
    private AnimatorState? current;
    private Transform?[] bindings = [];
    private int nextEvent;
    private int stateVersion;

    /// <summary>The controller run by this animator; assigning one resets the parameters and the state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            bools.Clear();
            triggers.Clear();
            current = null;
            bindings = [];
        }
    }

    /// <summary>Factor on the frame time for every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state playing, or null before the first step.</summary>
    public string? CurrentStateName => current?.Name;

    /// <summary>Seconds played in the current state (times its speeds).</summary>
    public float StateTime { get; private set; }

    /// <summary>True while the current state is named <paramref name="stateName"/>.</summary>
    public bool IsInState(string stateName) => current != null && current.Name == stateName;

    /// <summary>Sets the bool parameter <paramref name="name"/>; an unknown name or a trigger parameter is logged as an error.</summary>
    public void SetBool(string name, bool value)
    {
        if (Check(name, AnimatorParameterType.Bool))
            bools[name] = value;
    }

    /// <summary>The bool parameter <paramref name="name"/> (false when unknown, with a logged error).</summary>
    public bool GetBool(string name) => Check(name, AnimatorParameterType.Bool) && bools.TryGetValue(name, out bool v) && v;

    /// <summary>Sets a trigger; it stays set until a transition uses it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        if (Check(name, AnimatorParameterType.Trigger))
            triggers.Add(name);
    }

    /// <summary>Clears the trigger <paramref name="name"/> without a transition using it.</summary>
    public void ResetTrigger(string name)
    {
        if (Check(name, AnimatorParameterType.Trigger))
            triggers.Remove(name);
    }

    /// <summary>True while the trigger <paramref name="name"/> waits for a transition.</summary>
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Switches to the named state at once, from its start; an unknown name is logged and changes nothing.</summary>
    public void Play(string stateName)
    {
        AnimatorState? state = controller?.FindState(stateName);
        if (state == null)
        {
            Engine.Log.Error($"Animator on \"{Name}\": state \"{stateName}\" could not be found");
            return;
        }
        Enter(state);
    }

    /// <summary>Advances the current state's clip by the scaled frame time, raises the events passed, samples the curves and takes the first transition whose condition holds.</summary>
    protected internal override void OnUpdate()
    {
        if (controller == null)
            return;
        if (current == null)
        {
            AnimatorState? initial = controller.DefaultState is { } name ? controller.FindState(name) : null;
            if (initial == null)
                return;
            Enter(initial);
        }

        TakeTransition();
        Advance(Engine.Time.DeltaTime * Speed * current!.Speed);
    }

    private void TakeTransition()
    {
        foreach (AnimatorTransition transition in controller!.Transitions)
        {
            if (transition.From != null && transition.From != current!.Name)
                continue;
            if (transition.ConditionType == AnimatorParameterType.Trigger)
            {
                if (!triggers.Remove(transition.Parameter))
                    continue;
            }
            else
            {
                if (transition.To == current!.Name)
                    continue;
                bool value = bools.TryGetValue(transition.Parameter, out bool v) && v;
                if (value != transition.Value)
                    continue;
            }
            Enter(controller.FindState(transition.To)!);
            return;
        }
    }

    private void Enter(AnimatorState state)
    {
        current = state;
        StateTime = 0f;
        nextEvent = 0;
        stateVersion++;
        AnimationClip? clip = state.Clip;
        int count = clip?.Curves.Count ?? 0;
        bindings = count == 0 ? [] : new Transform?[count];
        for (int i = 0; i < count; i++)
        {
            TransformCurve curve = clip!.Curves[i];
            bindings[i] = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
            if (bindings[i] == null)
                Engine.Log.Error($"Animator on \"{Name}\": clip \"{clip.Name}\" animates \"{curve.Path}\", which is not below it");
        }
    }

    private void Advance(float dt)
    {
        AnimatorState state = current!;
        AnimationClip? clip = state.Clip;
        if (!(dt > 0f) || float.IsInfinity(dt))
            dt = 0f;
        if (clip == null)
        {
            StateTime += dt;
            return;
        }

        float length = clip.Length;
        float to = StateTime + dt;
        int version = stateVersion;
        if (clip.Loop && length > 0f)
        {
            while (to >= length)
            {
                Pose(clip, length);
                if (!RaiseEvents(clip, length, version))
                    return;
                to -= length;
                nextEvent = 0;
            }
            StateTime = to;
            Pose(clip, to);
            RaiseEvents(clip, to, version);
            return;
        }

        StateTime = to;
        float sample = Math.Min(to, length);
        Pose(clip, sample);
        if (!RaiseEvents(clip, sample, version))
            return;
        if (to >= length && state.NextState is { } next)
        {
            AnimatorState? nextState = controller!.FindState(next);
            if (nextState != null)
                Enter(nextState);
            else
                Engine.Log.Error($"Animator on \"{Name}\": state \"{next}\" could not be found");
        }
    }

    private void Pose(AnimationClip clip, float time)
    {
        for (int i = 0; i < bindings.Length; i++)
        {
            Transform? target = bindings[i];
            if (target != null && !target.SceneObject.IsDestroyed)
                clip.Curves[i].Apply(target, time);
        }
    }

    /// <summary>Raises the events up to <paramref name="time"/>; false when one of them changed the state or destroyed the animator.</summary>
    private bool RaiseEvents(AnimationClip clip, float time, int version)
    {
        IReadOnlyList<AnimationEvent> events = clip.Events;
        while (nextEvent < events.Count && events[nextEvent].Time <= time)
        {
            AnimationEvent e = events[nextEvent++];
            Raise(e.FunctionName);
            if (version != stateVersion || IsDestroyed || !IsActiveAndEnabled)
                return false;
        }
        return true;
    }

    private void Raise(string functionName)
    {
        SceneObject.GetComponents(receivers);
        bool received = false;
        for (int i = 0; i < receivers.Count; i++)
        {
            Component component = receivers[i];
            if (component.IsDestroyed)
                continue;
            MethodInfo? method = EventMethods.GetOrAdd((component.GetType(), functionName), static key => FindMethod(key.Type, key.Name));
            if (method == null)
                continue;
            received = true;
            try
            {
                method.Invoke(component, null);
            }
            catch (TargetInvocationException e)
            {
                Engine.Log.Exception(e.InnerException ?? e, $"Animation event \"{functionName}\" failed on \"{Name}\"");
            }
        }
        receivers.Clear();
        if (!received)
            Engine.Log.Error($"Animation event \"{functionName}\" on \"{Name}\" has no receiver");
    }

    private bool Check(string name, AnimatorParameterType type)
    {
        if (controller != null && controller.Parameters.TryGetValue(name, out AnimatorParameterType declared) && declared == type)
            return true;
        if (reported.Add(name))
            Engine.Log.Error($"Animator on \"{Name}\": {type} parameter \"{name}\" does not exist");
        return false;
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? method = t.GetMethod(name, Flags, binder: null, Type.EmptyTypes, modifiers: null);
            if (method != null)
                return method;
        }
        return null;
    }
}
