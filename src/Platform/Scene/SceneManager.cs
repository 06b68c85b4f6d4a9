using Meadow.Platform.Timing;

namespace Meadow.Platform.Scene;

/// <summary>
/// A scene load in progress. <see cref="progress"/> runs from 0 to 1: 0.9 once the scene is built and waiting
/// to replace the current one, 1 when it has. A routine can <c>yield return</c> it to wait for the end.
/// A load that fails (no scene of that name, or its builder threw) ends at once with <see cref="error"/> set
/// and the current scene left as it was.
/// </summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    private Action<AsyncOperation>? completedHandlers;

    internal AsyncOperation(string sceneName)
    {
        this.sceneName = sceneName;
    }

    public string sceneName { get; }

    public float progress { get; internal set; }

    public bool isDone { get; private set; }

    /// <summary>While false a built scene waits at progress 0.9 instead of replacing the current one.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Why the load failed, or null.</summary>
    public string? error { get; private set; }

    public override bool keepWaiting => !isDone;

    /// <summary>Runs once when the load ends, at once if it has already ended.</summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (isDone)
            {
                value?.Invoke(this);
                return;
            }

            completedHandlers += value;
        }

        remove => completedHandlers -= value;
    }

    internal void Finish(string? failure)
    {
        if (isDone)
        {
            return;
        }

        error = failure;
        if (failure is null)
        {
            progress = 1;
        }

        isDone = true;
        Action<AsyncOperation>? handlers = completedHandlers;
        completedHandlers = null;
        handlers?.Invoke(this);
    }
}

/// <summary>
/// Named scenes: each name is registered with a builder that fills a fresh, empty <see cref="Scene"/> of that
/// name with its objects. A load replaces every loaded scene except the one of objects kept across loads
/// (<see cref="Runtime.DontDestroyOnLoad"/>), and never happens in the middle of a frame: it waits for the end
/// of the current (or, outside a frame, the next) update, after every LateUpdate and the frame's deferred
/// destruction, and the UI is laid out for the new scene before that frame is drawn. The last load asked for in
/// a frame wins. An unknown name is logged and the current scene stays.
/// <para>What happens, in order, when scene A is replaced by scene B at the end of a frame: B's builder runs (its
/// objects exist but none of their code runs yet, and if the builder throws, A stays as it was); OnDisable then
/// OnDestroy for every behaviour of A (children before parents); Awake and OnEnable for each behaviour of B,
/// object by object; then <see cref="sceneLoaded"/>. In the next frame: Start for each of B's behaviours, the frame's pointer events,
/// Update, delayed calls and routines, animators, LateUpdate; and so on each frame. A behaviour disabled or
/// deactivated gets OnDisable, and OnEnable when it comes back; Awake and Start run once in its life.</para>
/// <para>An asynchronous load builds the scene at the end of the frame it was asked in (progress 0.9) and
/// replaces the current scene at the end of the next frame (progress 1), so the frame between sees the
/// progress, as a splash screen's bar does.</para>
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private Pending? pending;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
    }

    public IReadOnlyCollection<string> sceneNames => builders.Keys;

    /// <summary>The loaded scene that is not the one of kept objects; null before the first load.</summary>
    public Scene? GetActiveScene() => runtime.ActiveScene;

    /// <summary>The name of the active scene, or the empty string before the first load.</summary>
    public string activeSceneName => runtime.ActiveScene?.name ?? "";

    /// <summary>Runs after a scene has replaced the previous one, once its objects are awake.</summary>
    public event Action<Scene>? sceneLoaded;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    public bool IsRegistered(string name) => name is not null && builders.ContainsKey(name);

    /// <summary>Replaces the current scene with the named one at the end of this frame's update.</summary>
    public void LoadScene(string name) => Queue(name, false);

    /// <summary>Builds the named scene at the end of this frame and lets it replace the current one at the end of the next.</summary>
    public AsyncOperation LoadSceneAsync(string name) => Queue(name, true);

    private AsyncOperation Queue(string name, bool async)
    {
        var op = new AsyncOperation(name ?? "");
        if (!IsRegistered(name!))
        {
            string message = $"Scene \"{name}\" couldn't be loaded: no scene of that name is registered";
            runtime.Log.Error(message);
            op.Finish(message);
            return op;
        }

        pending?.op.Finish($"the load of \"{pending.op.sceneName}\" was replaced by a load of \"{name}\"");
        pending = new Pending(op, async);
        return op;
    }

    /// <summary>Runs at the end of the update.</summary>
    internal void ProcessPending()
    {
        Pending? p = pending;
        if (p is null)
        {
            return;
        }

        if (p.scene is null)
        {
            p.scene = Build(p.op);
            if (p.scene is null)
            {
                pending = null;
                return;
            }

            p.op.progress = 0.9f;
            if (p.async)
            {
                return;
            }
        }

        if (!p.op.allowSceneActivation)
        {
            return;
        }

        pending = null;
        runtime.LoadSingle(p.scene);
        p.op.Finish(null);
        sceneLoaded?.Invoke(p.scene);
    }

    private Scene? Build(AsyncOperation op)
    {
        var scene = new Scene(op.sceneName);
        try
        {
            builders[op.sceneName](scene);
            return scene;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            string message = $"Scene \"{op.sceneName}\" couldn't be loaded: {e.Message}";
            runtime.Log.Error(message + Environment.NewLine + e);
            foreach (GameObject root in scene.Roots.ToList())
            {
                root.DestroyNow();
            }

            op.Finish(message);
            return null;
        }
    }

    private sealed class Pending(AsyncOperation op, bool async)
    {
        public AsyncOperation op { get; } = op;
        public bool async { get; } = async;
        public Scene? scene { get; set; }
    }
}
