using Meadow.Platform.Diagnostics;
using Meadow.Platform.Input;
using Meadow.Platform.Physics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Events;

namespace Meadow.Platform.Scene;

/// <summary>
/// The running game: loaded scenes, the frame loop, and the services every component reaches through
/// its scene (clock, scheduler, input, log, physics, screen, data folder). Nothing here is global, so tests
/// run several runtimes side by side on fake clocks.
/// <para>One frame (<see cref="Frame"/>) is: read the clock; Start for components not yet started; a pause or
/// its end reported since the last frame (<see cref="ReportPaused"/>); the pointer events of the frame's input
/// (<see cref="EventSystem"/>); Update for every active component;
/// the scheduler's delayed calls and coroutines; animators; LateUpdate; deferred destruction; a scene load
/// asked for (<see cref="SceneManager"/>); the UI's layout and draw list (<see cref="UI"/>); then, once the host
/// has drawn, <see cref="EndFrame"/> resumes end-of-frame routines.</para>
/// </summary>
public sealed class Runtime
{
    private readonly List<Scene> scenes = [];
    private readonly List<Behaviour> behaviours = [];
    private readonly List<Behaviour> pendingStart = [];
    private readonly List<object> pendingDestroy = [];
    private readonly List<Behaviour> updateList = [];
    private readonly List<Behaviour> startList = [];
    private readonly List<Camera> cameras = [];
    private readonly List<Animation.Animator> animators = [];
    private readonly List<Animation.Animator> animatorList = [];
    private double lastFrameTime;
    private bool inFrame;
    private bool pauseDue;

    public Runtime(IClock clock, DevLog? log = null, string? dataPath = null)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Log = log ?? new DevLog();
        Scheduler = new Scheduler(clock);
        Physics = new PhysicsWorld();
        DataPath = dataPath ?? IO.DataFolder.Fallback;
        lastFrameTime = clock.Now;
        time = clock.Now;
        UI = new UISystem(this);
        EventSystem = new EventSystem(this);
        SceneManager = new SceneManager(this);
        DontDestroyScene = new Scene("DontDestroyOnLoad");
        LoadAdditive(DontDestroyScene);
    }

    /// <summary>Layout, draw list and hit testing of the UI.</summary>
    public UISystem UI { get; }

    /// <summary>Turns input into pointer events on the UI.</summary>
    public EventSystem EventSystem { get; }

    /// <summary>Named scenes and their loading.</summary>
    public SceneManager SceneManager { get; }

    public IClock Clock { get; }
    public DevLog Log { get; }
    public Scheduler Scheduler { get; }
    public InputState Input { get; } = new();

    /// <summary>Sound output; the host sets its backend.</summary>
    public Audio.AudioSystem Audio { get; } = new();
    public PhysicsWorld Physics { get; }
    public ScreenInfo Screen { get; } = new();

    /// <summary>The app's persistent, per-user writable folder.</summary>
    public string DataPath { get; set; }

    public Scene DontDestroyScene { get; }
    public Scene? ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => scenes;

    /// <summary>Clock time at the start of the current frame, in seconds.</summary>
    public double time { get; private set; }

    public float deltaTime { get; private set; }
    public long frameCount { get; private set; }

    /// <summary>Whether the game is paused: its window minimised or without the focus, as the host last reported.</summary>
    public bool paused { get; private set; }

    /// <summary>
    /// The host's report, once a frame before the frame's input, of whether the game is paused. A change ends every
    /// press as a release without a click (what is held reads as released until it is let go) and is told to every
    /// active behaviour (<see cref="Behaviour.OnApplicationPause"/>) in the next update.
    /// </summary>
    public void ReportPaused(bool isPaused)
    {
        if (isPaused == paused)
        {
            return;
        }

        paused = isPaused;
        pauseDue = true;
        Log.Info(isPaused ? "paused: the window is minimised or in the background" : "resumed: the window is in front again");
        FrameRequested = true;
        if (isPaused)
        {
            Input.ReleaseAll();
            EventSystem.CancelClicks();
        }
    }

    /// <summary>Whether something asked, since the last update began, for the next frame to come soon.</summary>
    public bool FrameRequested { get; private set; }

    /// <summary>
    /// Asks the host for another frame soon even though nothing on screen changed: for an animation that waits
    /// a while without changing the scene. Without this (or a scheduled routine) a host that rests while
    /// nothing changes may not update again until the next input.
    /// </summary>
    public void RequestFrame() => FrameRequested = true;

    /// <summary>The first enabled camera on an active object tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
            {
                Camera c = cameras[i];
                if (c.isActiveAndEnabled && c.gameObject.tag == "MainCamera")
                {
                    return c;
                }
            }

            return null;
        }
    }

    internal void RegisterCamera(Camera c)
    {
        if (!cameras.Contains(c))
        {
            cameras.Add(c);
        }
    }

    internal void UnregisterCamera(Camera c) => cameras.Remove(c);

    internal void RegisterAnimator(Animation.Animator a)
    {
        if (!animators.Contains(a))
        {
            animators.Add(a);
        }
    }

    internal void UnregisterAnimator(Animation.Animator a) => animators.Remove(a);

    /// <summary>Replaces every loaded scene except the persistent one with <paramref name="scene"/>.</summary>
    public void LoadSingle(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (Scene old in scenes.Where(s => s != DontDestroyScene).ToList())
        {
            Unload(old);
        }

        LoadAdditive(scene);
        ActiveScene = scene;
    }

    public void LoadAdditive(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scenes.Contains(scene))
        {
            return;
        }

        scenes.Add(scene);
        scene.runtime = this;
        ActiveScene ??= scene == DontDestroyScene ? null : scene;
        foreach (GameObject root in scene.Roots.ToList())
        {
            root.MoveToScene(scene);
            root.OnHierarchyActiveMaybeChanged(false);
        }
    }

    public void Unload(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (GameObject root in scene.Roots.ToList())
        {
            root.DestroyNow();
        }

        scenes.Remove(scene);
        scene.runtime = null;
        if (ActiveScene == scene)
        {
            ActiveScene = scenes.FirstOrDefault(s => s != DontDestroyScene);
        }
    }

    /// <summary>Moves a root object into the scene that survives scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        DontDestroyScene.Add(go);
    }

    public GameObject? Find(string path)
    {
        foreach (Scene s in scenes)
        {
            GameObject? found = s.Find(path);
            if (found is not null && found.activeInHierarchy)
            {
                return found;
            }
        }

        return null;
    }

    public IEnumerable<GameObject> AllObjects() => scenes.ToList().SelectMany(s => s.AllObjects());

    public T? FindFirst<T>()
        where T : class =>
        AllObjects().Where(o => o.activeInHierarchy).Select(o => o.GetComponent<T>()).FirstOrDefault(c => c is not null);

    /// <summary>Destroys an object (with its children) or a component at the end of this frame's update.</summary>
    public void Destroy(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (inFrame)
        {
            pendingDestroy.Add(target);
            return;
        }

        DestroyNow(target);
    }

    /// <summary>Runs one whole frame: <see cref="Update"/> then <see cref="EndFrame"/>.</summary>
    public void Frame()
    {
        Update();
        EndFrame();
    }

    public void Update()
    {
        inFrame = true;
        FrameRequested = false;
        double now = Clock.Now;
        deltaTime = (float)(now - lastFrameTime);
        lastFrameTime = now;
        time = now;
        frameCount++;
        UI.BeginFrame();

        Scheduler.FrameUpdating = true;
        startList.Clear();
        startList.AddRange(pendingStart);
        foreach (Behaviour b in startList)
        {
            if (b.destroyed || b.started || !b.isActiveAndEnabled)
            {
                continue;
            }

            b.started = true;
            pendingStart.Remove(b);
            b.Start();
        }

        if (pauseDue)
        {
            pauseDue = false;
            TellPause(paused);
        }

        EventSystem.Process();

        updateList.Clear();
        updateList.AddRange(behaviours);
        foreach (Behaviour b in updateList)
        {
            if (b.started && !b.destroyed && b.isActiveAndEnabled)
            {
                b.Update();
            }
        }

        Scheduler.FrameUpdating = false;
        Scheduler.Update();

        animatorList.Clear();
        animatorList.AddRange(animators);
        foreach (Animation.Animator a in animatorList)
        {
            if (!a.destroyed && a.isActiveAndEnabled)
            {
                a.Evaluate(deltaTime);
            }
        }

        foreach (Behaviour b in updateList)
        {
            if (b.started && !b.destroyed && b.isActiveAndEnabled)
            {
                b.LateUpdate();
            }
        }

        if (pendingDestroy.Count > 0)
        {
            foreach (object target in pendingDestroy.ToList())
            {
                DestroyNow(target);
            }

            pendingDestroy.Clear();
            behaviours.RemoveAll(b => b.destroyed);
        }

        Scene? before = ActiveScene;
        SceneManager.ProcessPending();
        if (ActiveScene != before)
        {
            behaviours.RemoveAll(b => b.destroyed);
        }

        UI.Resolve();
        inFrame = false;
    }

    public void EndFrame() => Scheduler.EndOfFrame();

    private void TellPause(bool isPaused)
    {
        updateList.Clear();
        updateList.AddRange(behaviours);
        foreach (Behaviour b in updateList)
        {
            if (b.started && !b.destroyed && b.isActiveAndEnabled)
            {
                b.OnApplicationPause(isPaused);
            }
        }
    }

    internal void Register(Behaviour b)
    {
        if (b.destroyed || behaviours.Contains(b))
        {
            return;
        }

        behaviours.Add(b);
        if (!b.started)
        {
            // Its Start is due in the next frame, which a resting host must then run.
            pendingStart.Add(b);
            FrameRequested = true;
        }
    }

    internal void StopAllFor(Behaviour b)
    {
        Scheduler.StopAll(b);
        pendingStart.Remove(b);
    }

    private static void DestroyNow(object target)
    {
        switch (target)
        {
            case GameObject go:
                go.DestroyNow();
                break;
            case Component c when c.gameObject is not null:
                c.gameObject.DestroyComponentNow(c);
                break;
        }
    }
}

/// <summary>The size of the drawing surface in pixels, set by the host each frame.</summary>
public sealed class ScreenInfo
{
    public int width { get; set; } = 1280;
    public int height { get; set; } = 800;
    public float dpi { get; set; } = 96;

    /// <summary>The window is minimised: nothing of the game shows. The host keeps it up to date.</summary>
    public bool minimised { get; set; }
}
