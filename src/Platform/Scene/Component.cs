using System.Collections;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Timing;

namespace Meadow.Platform.Scene;

/// <summary>A piece of data or behaviour attached to a scene object.</summary>
public abstract class Component
{
    public GameObject gameObject { get; internal set; } = null!;

    public Transform transform => gameObject.transform;

    public string name => gameObject.name;

    /// <summary>The runtime of the object's scene, or null while the object belongs to no loaded scene.</summary>
    public Runtime? runtime => gameObject?.scene?.runtime;

    public T? GetComponent<T>()
        where T : class => gameObject?.GetComponent<T>();

    internal bool destroyed;

    /// <summary>Runs once, as soon as the component has been added to its object.</summary>
    internal virtual void OnAttached()
    {
    }
}

/// <summary>
/// A component that can be switched on and off and takes part in the frame loop.
/// <para>Lifecycle, in order:</para>
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the component is added to an object that is active in the hierarchy,
/// or on the object's first activation.</item>
/// <item><see cref="OnEnable"/>: after Awake, and whenever the component or its object becomes active again.</item>
/// <item><see cref="Start"/>: once, before the first <see cref="Update"/>, at the start of the next update pass.</item>
/// <item><see cref="Update"/> then <see cref="LateUpdate"/>: every frame while enabled and active in the hierarchy.
/// Components added during a pass take part from the next frame.</item>
/// <item><see cref="OnDisable"/>: when the component or its object stops being active.</item>
/// <item><see cref="OnDestroy"/>: when the component or its object is destroyed; destruction requested during a
/// frame happens at the end of that frame's update, after every LateUpdate.</item>
/// </list>
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledValue = true;

    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;

    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value)
            {
                return;
            }

            enabledValue = value;
            gameObject?.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => enabledValue && gameObject.activeInHierarchy;

    protected DevLog Log => runtime?.Log ?? DevLog.Shared;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>
    /// The game was paused (<paramref name="paused"/> true: its window minimised or behind another) or came back;
    /// told once per change, in the next update, before that frame's pointer events.
    /// </summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    public Coroutine StartCoroutine(IEnumerator routine) =>
        (runtime ?? throw new InvalidOperationException("object is not in a loaded scene")).Scheduler.Start(routine, this);

    public void StopCoroutine(Coroutine? co) => runtime?.Scheduler.Stop(co);

    public void StopAllCoroutines() => runtime?.Scheduler.StopAll(this);

    public void Invoke(string methodName, double delay, Action action) =>
        (runtime ?? throw new InvalidOperationException("object is not in a loaded scene")).Scheduler.Invoke(methodName, delay, action, this);

    public void CancelInvoke(string methodName) => runtime?.Scheduler.CancelInvoke(methodName, this);

    public bool IsInvoking(string methodName) => runtime?.Scheduler.IsInvoking(methodName, this) ?? false;
}
