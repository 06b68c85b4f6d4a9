/*
 * Checks when a Runtime calls the hooks of a Behaviour, and how scenes, activation and destruction
 * affect them. Each test builds a scene by hand, attaches Probe components that write each hook
 * call to a list, then drives the runtime with LoadSingle and Frame. The list is compared whole,
 * so a missing, extra or misplaced call fails the test. Time comes from a ManualClock and moves
 * only when a test advances it.
 */
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using SceneGraph = Meadow.Platform.Scene.Scene;

namespace Meadow.Platform.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// Records its own hook calls. The Tag prefix tells probes apart, and OnUpdate lets a test act
    /// in the middle of a frame.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public List<string> Trace { get; } = [];
        public string Tag { get; init; } = "";
        public Action<Probe>? OnUpdate { get; init; }

        protected internal override void Awake() => Trace.Add(Tag + "awake");

        protected internal override void OnEnable() => Trace.Add(Tag + "enable");

        protected internal override void Start() => Trace.Add(Tag + "start");

        protected internal override void Update()
        {
            Trace.Add(Tag + "update");
            OnUpdate?.Invoke(this);
        }

        protected internal override void LateUpdate() => Trace.Add(Tag + "late");

        protected internal override void OnDisable() => Trace.Add(Tag + "disable");

        protected internal override void OnDestroy() => Trace.Add(Tag + "destroy");
    }

    private readonly Runtime runtime = new(new ManualClock());

    [Fact]
    public void A_component_goes_through_its_lifecycle_in_the_documented_order()
    {
        var scene = new SceneGraph("s");
        GameObject go = scene.Create("A");
        var probe = go.AddComponent(new Probe());
        // Attaching to a scene that is not loaded yet runs no hook.
        Assert.Empty(probe.Trace);

        runtime.LoadSingle(scene);
        Assert.Equal(["awake", "enable"], probe.Trace);

        runtime.Frame();
        runtime.Frame();
        // Start appears once, just before the first update; the second frame adds only update and
        // late.
        Assert.Equal(["awake", "enable", "start", "update", "late", "update", "late"], probe.Trace);

        // The frame run while the object is inactive adds nothing, and switching it on again gives
        // enable without a second awake or start. Destroying an active object disables it first,
        // and outside a frame this happens at once.
        go.SetActive(false);
        runtime.Frame();
        go.SetActive(true);
        runtime.Destroy(go);
        Assert.Equal(["awake", "enable", "start", "update", "late", "update", "late", "disable", "enable", "disable", "destroy"], probe.Trace);
        Assert.Null(runtime.Find("A"));
    }

    [Fact]
    public void Destruction_requested_during_a_frame_waits_for_the_end_of_the_update()
    {
        var scene = new SceneGraph("s");
        GameObject a = scene.Create("A");
        GameObject b = scene.Create("B");
        var shared = new List<string>();
        // A asks for B's destruction from its own update, before B has had its turn in that frame.
        a.AddComponent(new Probe { Tag = "a:", OnUpdate = _ => runtime.Destroy(b) });
        var pb = b.AddComponent(new Probe { Tag = "b:" });
        runtime.LoadSingle(scene);
        runtime.Frame();

        // B still gets its update and late calls; disable and destroy follow within the same Frame
        // call.
        Assert.Equal(["b:awake", "b:enable", "b:start", "b:update", "b:late", "b:disable", "b:destroy"], pb.Trace);
        Assert.True(b.destroyed);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_on_the_next_frame()
    {
        var scene = new SceneGraph("s");
        GameObject a = scene.Create("A");
        Probe? added = null;
        // The ??= keeps later updates from adding another component; only the first one does.
        a.AddComponent(new Probe { OnUpdate = p => added ??= p.gameObject.AddComponent(new Probe { Tag = "n:" }) });
        runtime.LoadSingle(scene);
        runtime.Frame();
        // Awake and enable already ran in the frame that added it, while start waits for the next
        // one.
        Assert.Equal(["n:awake", "n:enable"], added!.Trace);
        runtime.Frame();
        Assert.Equal(["n:awake", "n:enable", "n:start", "n:update", "n:late"], added.Trace);
    }

    [Fact]
    public void Inactive_parents_keep_children_asleep_and_paths_find_active_objects()
    {
        var scene = new SceneGraph("s");
        GameObject canvas = scene.Create("Canvas");
        GameObject paint = scene.Create("Paint", canvas.transform);
        GameObject panel = scene.Create("PaintPanel", paint.transform);
        // Switched off before the probe is attached and the scene loaded, so the panel is never
        // active in the hierarchy until later.
        paint.SetActive(false);
        var probe = panel.AddComponent(new Probe());
        runtime.LoadSingle(scene);
        runtime.Frame();
        Assert.Empty(probe.Trace);
        // The full path is right, but a lookup does not return an object below an inactive parent.
        Assert.Null(runtime.Find("Canvas/Paint/PaintPanel"));

        paint.SetActive(true);
        Assert.Same(panel, runtime.Find("Canvas/Paint/PaintPanel"));
        runtime.Frame();
        // Awake was put off, not skipped: it comes with the first activation, ahead of enable and
        // start.
        Assert.Equal(["awake", "enable", "start", "update", "late"], probe.Trace);
        Assert.Null(runtime.Find("Canvas/Paint/Nothing"));
    }

    [Fact]
    public void Loading_a_scene_replaces_the_old_one_but_keeps_persistent_objects()
    {
        var first = new SceneGraph("first");
        GameObject keep = first.Create("GlobalVariables");
        GameObject gone = first.Create("Canvas");
        runtime.LoadSingle(first);
        // Marked after its scene is loaded, so the object has to outlive the scene it was created
        // in.
        runtime.DontDestroyOnLoad(keep);

        runtime.LoadSingle(new SceneGraph("second"));
        Assert.True(gone.destroyed);
        Assert.False(keep.destroyed);
        Assert.Same(keep, runtime.Find("GlobalVariables"));
        Assert.Equal("second", runtime.ActiveScene!.name);
    }

    [Fact]
    public void Frame_time_comes_from_the_injected_clock()
    {
        var clock = new ManualClock();
        var rt = new Runtime(clock);
        // Advanced after the runtime was built, so the first frame measures the whole quarter
        // second.
        clock.Advance(0.25);
        rt.Frame();
        Assert.Equal(0.25, rt.time, 6);
        Assert.Equal(0.25f, rt.deltaTime, 6);
        // The clock has not moved since the last frame, so the step is exactly zero.
        rt.Frame();
        Assert.Equal(0f, rt.deltaTime);
    }
}
