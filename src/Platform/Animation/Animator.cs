using System.Collections.Concurrent;
using System.Reflection;
using Meadow.Platform.Scene;

namespace Meadow.Platform.Animation;

public sealed class AnimatorState(string name, AnimationClip? clip, float speed)
{
    public string name { get; } = name;

    /// <summary>What the state plays; a state without a clip holds still.</summary>
    public AnimationClip? clip { get; } = clip;

    public float speed { get; } = speed;
}

/// <summary>
/// A move from one state (or from any state) to another. It is taken in the first frame in which every
/// condition holds and, when it has an exit time, the state has played that fraction of its clip (1 = once through).
/// A transition with neither conditions nor an exit time leaves when the clip ends.
/// </summary>
public sealed class AnimatorTransition(string? from, string to, IReadOnlyList<(string parameter, bool value)> conditions, float? exitTime)
{
    /// <summary>The state left, or null for any state.</summary>
    public string? from { get; } = from;

    public string to { get; } = to;

    public IReadOnlyList<(string parameter, bool value)> conditions { get; } = conditions;

    public float? exitTime { get; } = conditions.Count == 0 && exitTime is null ? 1 : exitTime;
}

/// <summary>
/// Named states with their clips, bool parameters and the transitions between states, shared by any number of
/// animators. Build one with the chaining methods, e.g. a pop-up:
/// <code>new AnimatorController("Closed").AddBool("IsOpen").AddState("Closed", closeClip).AddState("Open", openClip)
///     .AddTransition("Closed", "Open", ("IsOpen", true)).AddTransition("Open", "Closed", ("IsOpen", false))</code>
/// </summary>
public sealed class AnimatorController(string defaultState)
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> parameters = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> transitions = [];

    public string defaultState { get; } = defaultState;

    public IReadOnlyDictionary<string, AnimatorState> States => states;

    public IReadOnlyDictionary<string, bool> Parameters => parameters;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorController AddState(string name, AnimationClip? clip, float speed = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        states[name] = new AnimatorState(name, clip, speed);
        return this;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        parameters[name] = defaultValue;
        return this;
    }

    /// <summary>A transition from <paramref name="from"/> (null for any state) taken when all conditions hold.</summary>
    public AnimatorController AddTransition(string? from, string to, params (string parameter, bool value)[] conditions) =>
        AddTransition(from, to, null, conditions);

    /// <summary>A transition that also waits for the state to have played <paramref name="exitTime"/> of its clip.</summary>
    public AnimatorController AddTransition(string? from, string to, float? exitTime, params (string parameter, bool value)[] conditions)
    {
        ArgumentException.ThrowIfNullOrEmpty(to);
        transitions.Add(new AnimatorTransition(from, to, conditions ?? [], exitTime));
        return this;
    }
}

/// <summary>What an animator is playing.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length)
{
    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// Plays the states of <see cref="runtimeAnimatorController"/> on the objects below its own, on the runtime's
/// clock, once a frame after the routines and before LateUpdate. A state's clip is sampled each frame while it
/// plays; a clip that is not looping stops at its end and is sampled there once, after which the values it set
/// are left alone until a state plays again. Key-frame events run as the clip passes them (an event at time 0 as
/// the state starts). The transitions of the current state (and those from any state, first) are checked each
/// frame after sampling. Activating the object starts the default state again with the default parameters,
/// unless <see cref="keepAnimatorStateOnDisable"/> is set.
/// </summary>
public sealed class Animator : Behaviour
{
    private static readonly ConcurrentDictionary<(Type type, string name, Type? argument), MethodInfo?> Receivers = new();

    private readonly Dictionary<string, bool> values = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, AnimationTarget?[]> bound = [];
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private AnimatorController? controller;
    private AnimatorState? current;
    private float stateTime;
    private bool entering;
    private bool finished;
    private bool initialised;
    private Runtime? registeredWith;

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            bound.Clear();
            Reset();
        }
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float speed { get; set; } = 1;

    public bool keepAnimatorStateOnDisable { get; set; }

    /// <summary>Whether the current state is still moving (a looping clip, or one not yet at its end).</summary>
    public bool isPlaying => current is not null && !finished;

    public string? currentStateName => current?.name;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo()
    {
        float length = current?.clip?.length ?? 0;
        return new AnimatorStateInfo(current?.name ?? "", length > 0 ? stateTime / length : 1, length);
    }

    public bool HasState(string stateName) => controller?.States.ContainsKey(stateName) ?? false;

    public void SetBool(string name, bool value)
    {
        if (controller is null || !controller.Parameters.ContainsKey(name))
        {
            Warn($"Parameter '{name}' does not exist on the animator of \"{gameObject.name}\"");
            return;
        }

        values[name] = value;
    }

    public bool GetBool(string name)
    {
        if (values.TryGetValue(name, out bool v))
        {
            return v;
        }

        if (controller is null || !controller.Parameters.TryGetValue(name, out bool d))
        {
            Warn($"Parameter '{name}' does not exist on the animator of \"{gameObject.name}\"");
            return false;
        }

        return d;
    }

    /// <summary>Starts <paramref name="stateName"/> from <paramref name="normalizedTime"/> of its clip; it is sampled in this frame's animation step.</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        if (controller is null || !controller.States.TryGetValue(stateName, out AnimatorState? state))
        {
            Warn($"State '{stateName}' could not be found on the animator of \"{gameObject.name}\"");
            return;
        }

        Enter(state, normalizedTime * (state.clip?.length ?? 0));
    }

    protected internal override void OnEnable()
    {
        registeredWith = runtime;
        registeredWith?.RegisterAnimator(this);
        if (!keepAnimatorStateOnDisable || !initialised)
        {
            Reset();
        }
    }

    protected internal override void OnDisable()
    {
        registeredWith?.UnregisterAnimator(this);
        registeredWith = null;
    }

    internal void Evaluate(float deltaTime)
    {
        if (current is null)
        {
            return;
        }

        if (entering)
        {
            entering = false;
            Advance(current, -1, stateTime);
        }
        else if (!finished)
        {
            float from = stateTime;
            stateTime += deltaTime * speed * current.speed;
            Advance(current, from, stateTime);
        }

        // A few hops at most: a chain of states that each leave at once must not spin.
        for (int hops = 0; hops < 8 && current is not null && !entering; hops++)
        {
            AnimatorTransition? t = Due(current);
            if (t is null || !controller!.States.TryGetValue(t.to, out AnimatorState? next))
            {
                break;
            }

            float length = current.clip?.length ?? 0;
            float leftover = t.exitTime is float exit ? Math.Max(0, stateTime - (exit * length)) : 0;
            Enter(next, leftover);
            entering = false;
            Advance(next, -1, stateTime);
        }

        if (isPlaying)
        {
            runtime?.UI.MarkAnimating();
        }
    }

    private void Reset()
    {
        values.Clear();
        current = null;
        finished = false;
        entering = false;
        stateTime = 0;
        if (controller is not null && controller.States.TryGetValue(controller.defaultState, out AnimatorState? first))
        {
            Enter(first, 0);
        }

        initialised = true;
    }

    private void Enter(AnimatorState state, float time)
    {
        current = state;
        stateTime = time;
        entering = true;
        finished = false;
    }

    /// <summary>Samples <paramref name="state"/> at <paramref name="to"/> and runs the events after <paramref name="from"/> up to it (from -1: from the start, inclusive).</summary>
    private void Advance(AnimatorState state, float from, float to)
    {
        AnimationClip? clip = state.clip;
        if (clip is null)
        {
            finished = true;
            return;
        }

        float length = clip.length;
        if (!clip.loop || length <= 0)
        {
            float end = Math.Min(to, length);
            RunEvents(clip, from, end);
            if (current != state)
            {
                return;
            }

            Sample(clip, end);
            finished = to >= length;
            return;
        }

        // Looping: events of every pass crossed this frame, then the sample where the frame ends.
        float start = from;
        float remaining = to;
        int passes = 0;
        while (remaining >= length && passes < 64)
        {
            RunEvents(clip, start, length);
            if (current != state)
            {
                return;
            }

            remaining -= length;
            start = -1;
            passes++;
        }

        remaining %= length;
        RunEvents(clip, start, remaining);
        if (current != state)
        {
            return;
        }

        stateTime = remaining;
        Sample(clip, remaining);
    }

    private void RunEvents(AnimationClip clip, float from, float to)
    {
        IReadOnlyList<AnimationEvent> events = clip.Events;
        AnimatorState? playing = current;
        for (int i = 0; i < events.Count; i++)
        {
            AnimationEvent e = events[i];
            bool after = from < 0 ? e.time >= 0 : e.time > from;
            if (after && e.time <= to)
            {
                Fire(e);

                // An event that plays another state (or destroys the object) ends this pass.
                if (current != playing || destroyed)
                {
                    return;
                }
            }
        }
    }

    private void Sample(AnimationClip clip, float time)
    {
        if (!bound.TryGetValue(clip, out AnimationTarget?[]? targets) || Stale(targets))
        {
            targets = Bind(clip);
            bound[clip] = targets;
        }

        IReadOnlyList<AnimationTrack> tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            if (targets[i] is AnimationTarget target)
            {
                tracks[i].Apply(target, time);
            }
        }
    }

    private static bool Stale(AnimationTarget?[] targets)
    {
        foreach (AnimationTarget? t in targets)
        {
            if (t is AnimationTarget live && !live.IsLive)
            {
                return true;
            }
        }

        return false;
    }

    private AnimationTarget?[] Bind(AnimationClip clip)
    {
        IReadOnlyList<AnimationTrack> tracks = clip.Tracks;
        var targets = new AnimationTarget?[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
        {
            string path = tracks[i].path;
            Transform? t = path.Length == 0 ? transform : transform.Find(path);
            if (t is null)
            {
                Warn($"Animation \"{clip.name}\" on \"{gameObject.name}\" has no object at \"{path}\"");
                continue;
            }

            targets[i] = new AnimationTarget(t.gameObject);
        }

        return targets;
    }

    private AnimatorTransition? Due(AnimatorState state)
    {
        IReadOnlyList<AnimatorTransition> all = controller!.Transitions;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < all.Count; i++)
            {
                AnimatorTransition t = all[i];
                bool fromHere = pass == 0 ? t.from is null : t.from == state.name;
                if (!fromHere || (t.from is null && t.to == state.name) || !Holds(t, state))
                {
                    continue;
                }

                return t;
            }
        }

        return null;
    }

    private bool Holds(AnimatorTransition t, AnimatorState state)
    {
        for (int i = 0; i < t.conditions.Count; i++)
        {
            (string parameter, bool value) = t.conditions[i];
            if (GetBool(parameter) != value)
            {
                return false;
            }
        }

        if (t.exitTime is float exit)
        {
            float length = state.clip?.length ?? 0;
            return length <= 0 ? finished || state.clip is null : stateTime >= exit * length;
        }

        return true;
    }

    private void Fire(AnimationEvent e)
    {
        if (e.callback is not null)
        {
            e.callback();
            return;
        }

        bool received = false;
        Type? argument = e.parameter?.GetType();
        foreach (Behaviour b in gameObject.GetComponents<Behaviour>().ToList())
        {
            MethodInfo? m = Receivers.GetOrAdd((b.GetType(), e.functionName, argument), static key => FindReceiver(key.type, key.name, key.argument));
            if (m is null)
            {
                continue;
            }

            received = true;
            object?[] args = m.GetParameters().Length == 0 ? [] : [e.parameter];
            try
            {
                m.Invoke(b, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null and not OutOfMemoryException)
            {
                Log.Error($"AnimationEvent '{e.functionName}' on \"{gameObject.name}\" failed: {ex.InnerException}");
            }
        }

        if (!received)
        {
            Warn($"AnimationEvent '{e.functionName}' on \"{gameObject.name}\" has no receiver");
        }
    }

    // The game's own assemblies are published whole (TrimMode partial, tools/package.sh): every behaviour's methods
    // are still there to be found by name, trimmed or compiled ahead of time.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "the game's assemblies are not trimmed")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "the game's assemblies are not trimmed")]
    private static MethodInfo? FindReceiver(Type type, string name, Type? argument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? none = null;
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                {
                    continue;
                }

                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 1 && argument is not null && ps[0].ParameterType.IsAssignableFrom(argument))
                {
                    return m;
                }

                if (ps.Length == 0)
                {
                    none ??= m;
                }
            }
        }

        return none;
    }

    private void Warn(string message)
    {
        if (warned.Add(message))
        {
            Log.Warning(message);
        }
    }
}
