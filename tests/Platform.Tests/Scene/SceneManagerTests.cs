/*
 * Tests scene loading through SceneManager inside a UiHarness, which steps the runtime and exposes
 * what was drawn. Scenes are registered as named builder callbacks; a load request only queues the
 * work, and a later ui.Step builds and activates the scene. Register attaches a Probe to each
 * scene's canvas, and these write to one shared trace, so the order of events across the old and
 * new scene can be compared directly. The asynchronous cases watch the AsyncOperation's progress,
 * completion and error as well.
 */
using System.Collections;
using System.Numerics;
using Meadow.Platform.Animation;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using SceneGraph = Meadow.Platform.Scene.Scene;

namespace Meadow.Platform.Tests.Scene;

public class SceneManagerTests
{
    private readonly UiHarness ui = new();
    /// <summary>
    /// Shared by the probes of different scenes, so entries appear in the order they happened;
    /// tests clear it between phases.
    /// </summary>
    private readonly List<string> trace = [];

    private SceneManager Scenes => ui.Runtime.SceneManager;

    private sealed class Probe(List<string> trace, string tag) : Behaviour
    {
        public Action<Probe>? onUpdate { get; init; }

        protected internal override void Awake() => trace.Add(tag + " awake");

        protected internal override void OnEnable() => trace.Add(tag + " enable");

        protected internal override void Start() => trace.Add(tag + " start");

        protected internal override void Update()
        {
            trace.Add(tag + " update");
            onUpdate?.Invoke(this);
        }

        protected internal override void LateUpdate() => trace.Add(tag + " late");

        protected internal override void OnDisable() => trace.Add(tag + " disable");

        protected internal override void OnDestroy() => trace.Add(tag + " destroy");
    }

    /// <summary>
    /// The callback runs when the scene is loaded, not when it is registered, so "built" in the
    /// trace marks the moment of building. The optional onUpdate runs inside the probe's Update.
    /// </summary>
    private void Register(string name, Action<Probe>? onUpdate = null) =>
        Scenes.Register(name, s =>
        {
            trace.Add(name + " built");
            GameObject canvas = s.Create("Canvas");
            canvas.AddComponent(new UICanvas());
            canvas.AddComponent(new Probe(trace, name) { onUpdate = onUpdate });
        });

    [Fact]
    public void A_loaded_scene_asks_for_the_frame_its_behaviours_start_in_and_then_rests()
    {
        Register("Gameplay");
        Scenes.LoadScene("Gameplay");
        ui.Step();
        // The first step only builds and wakes the scene; its start belongs to the following
        // frame.
        Assert.DoesNotContain("Gameplay start", trace);
        Assert.True(ui.Runtime.FrameRequested, "a resting host would never start the new scene");
        ui.Step();
        Assert.Contains("Gameplay start", trace);
        ui.Step();
        // Once start has run and nothing else is going on, the host may rest again.
        Assert.False(ui.Runtime.FrameRequested);
    }

    [Fact]
    public void A_load_waits_for_the_end_of_the_frame_and_runs_the_lifecycle_in_the_documented_order()
    {
        // Requests the next scene from inside Update, to show that the running frame is finished
        // first.
        Register("MainScene", p => p.runtime!.SceneManager.LoadScene("Gameplay"));
        Register("Gameplay");
        Scenes.LoadScene("MainScene");
        // Still empty, because the request has been queued but no step has run.
        Assert.Equal("", Scenes.activeSceneName);
        ui.Step();
        Assert.Equal("MainScene", Scenes.activeSceneName);
        Assert.Equal(["MainScene built", "MainScene awake", "MainScene enable"], trace);

        trace.Clear();
        ui.Step();
        // The new scene is built before the old one is torn down, which is what lets a failing
        // builder leave the current scene standing. The old scene also gets its late update,
        // although the load was requested before it.
        Assert.Equal(
            ["MainScene start", "MainScene update", "MainScene late", "Gameplay built", "MainScene disable", "MainScene destroy", "Gameplay awake", "Gameplay enable"],
            trace);
        Assert.Equal("Gameplay", Scenes.GetActiveScene()!.name);
        Assert.NotNull(ui.Runtime.Find("Canvas"));

        trace.Clear();
        ui.Step();
        Assert.Equal(["Gameplay start", "Gameplay update", "Gameplay late"], trace);
    }

    [Fact]
    public void Objects_kept_across_loads_stay_awake_and_the_new_scene_is_laid_out_before_it_is_drawn()
    {
        Scenes.Register("Gameplay", s =>
        {
            UICanvas canvas = Ui.Canvas(s);
            Ui.Image(canvas.transform, "Panel", new Vector2(100, 100));
        });
        Register("MainScene");
        // Created outside any scene and handed to the runtime, so it belongs to neither of the
        // scenes loaded below.
        var kept = new GameObject("GlobalVariables");
        kept.AddComponent(new Probe(trace, "Globals"));
        ui.Runtime.DontDestroyOnLoad(kept);
        Scenes.LoadScene("MainScene");
        ui.Step(2);
        Scenes.LoadScene("Gameplay");
        ui.Step();

        Assert.Equal(1, trace.Count(t => t == "Globals awake"));
        Assert.DoesNotContain("Globals destroy", trace);
        Assert.NotNull(ui.Runtime.Find("GlobalVariables"));
        // One step after the request the panel is already among the draw commands, exactly once,
        // so layout took place within the loading step.
        Assert.Single(ui.Drawn.Commands, c => c.source?.name == "Panel");
    }

    [Fact]
    public void An_unknown_name_or_a_failing_builder_is_logged_and_the_current_scene_stays()
    {
        Register("MainScene");
        Scenes.Register("Broken", _ => throw new InvalidDataException("picture missing"));
        Scenes.LoadScene("MainScene");
        ui.Step();

        // This name was never registered; the error entry checked below must quote it.
        Scenes.LoadScene("Selction");
        AsyncOperation broken = Scenes.LoadSceneAsync("Broken");
        ui.Step(2);

        Assert.Equal("MainScene", Scenes.activeSceneName);
        Assert.DoesNotContain("MainScene destroy", trace);
        Assert.True(broken.isDone);
        // The builder's exception does not escape from Step; its message ends up in the
        // operation's error.
        Assert.Contains("picture missing", broken.error, StringComparison.Ordinal);
        Assert.Contains(ui.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"Selction\"", StringComparison.Ordinal));
        AsyncOperation unknown = Scenes.LoadSceneAsync("Nowhere");
        // An unknown name finishes at once, without a step: done, with an error, and with progress
        // still 0.
        Assert.True(unknown.isDone);
        Assert.NotNull(unknown.error);
        Assert.Equal(0, unknown.progress);
    }

    [Fact]
    public void An_asynchronous_load_shows_its_progress_for_a_frame_before_it_completes()
    {
        var seen = new List<float>();
        AsyncOperation? op = null;
        int completed = 0;

        // As a splash screen does: a routine asks for the load and watches it once a frame.
        IEnumerator Loading(Runtime runtime)
        {
            op = runtime.SceneManager.LoadSceneAsync("MainScene");
            op.completed += _ => completed++;
            while (!op.isDone)
            {
                seen.Add(op.progress);
                yield return null;
            }
        }

        Register("Splash", p =>
        {
            // Update runs again on later frames, so the null check keeps the routine from being
            // started twice.
            if (op is null)
            {
                p.StartCoroutine(Loading(p.runtime!));
            }
        });
        Register("MainScene");
        Scenes.LoadScene("Splash");
        ui.Step(4);

        // The routine reads 0 right after asking and 0.9 one frame later. The finished value 1 can
        // be read only from the operation itself, not from inside the loop.
        Assert.Equal([0f, 0.9f], seen);
        Assert.Equal(1, op!.progress);
        // The completed callback must fire once, not on each later step.
        Assert.Equal(1, completed);
        Assert.Equal("MainScene", Scenes.activeSceneName);
    }

    [Fact]
    public void A_held_activation_waits_at_ninety_percent_and_the_last_load_of_a_frame_wins()
    {
        Register("MainScene");
        Register("Selection");
        Register("Gameplay");
        Scenes.LoadScene("MainScene");
        ui.Step();

        AsyncOperation held = Scenes.LoadSceneAsync("Selection");
        // With activation held back, the load may prepare but must not switch scenes, however many
        // steps pass.
        held.allowSceneActivation = false;
        ui.Step(4);
        Assert.Equal(0.9f, held.progress);
        Assert.Equal("MainScene", Scenes.activeSceneName);
        held.allowSceneActivation = true;
        // One step after the release is enough to switch.
        ui.Step();
        Assert.Equal("Selection", Scenes.activeSceneName);

        // Two requests within one frame: the later one takes effect, and the earlier operation
        // ends as done with an error, so code waiting on it does not hang.
        AsyncOperation first = Scenes.LoadSceneAsync("MainScene");
        Scenes.LoadScene("Gameplay");
        ui.Step();
        Assert.Equal("Gameplay", Scenes.activeSceneName);
        Assert.True(first.isDone);
        Assert.NotNull(first.error);
        // MainScene was built once, by the first load of this test; the superseded request never
        // ran its builder.
        Assert.Equal(0, trace.Count(t => t == "MainScene built") - 1);
    }

    [Fact]
    public void A_transition_animation_can_load_the_next_scene_from_its_last_key_frame()
    {
        Register("MainScene");
        Scenes.Register("Selection", s =>
        {
            GameObject transition = s.Create("Transition");
            // The event sits at the very end of the half-second clip. The scene and runtime are
            // looked up when it fires, not while the builder is still running.
            var clip = new AnimationClip("LoadScene", 0.5f).Event(0.5f, () => transition.scene!.runtime!.SceneManager.LoadScene("MainScene"));
            transition.AddComponent(new Animator { runtimeAnimatorController = new AnimatorController("LoadScene").AddState("LoadScene", clip) });
        });
        Scenes.LoadScene("Selection");
        ui.Step();
        // 0.45 s is short of the 0.5 s key frame, so nothing may change yet; a further 0.1 s
        // passes it and leaves time for the load.
        ui.Wait(0.45);
        Assert.Equal("Selection", Scenes.activeSceneName);
        ui.Wait(0.1);
        Assert.Equal("MainScene", Scenes.activeSceneName);
    }
}
