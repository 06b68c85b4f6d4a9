using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;
using Meadow.App.Ads;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Screens.Pictures;
using Meadow.App.Share;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.App.Tests.Support;
using Meadow.App.Works;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Events;
using Meadow.Platform.UI.Widgets;
using Tintmill;
using Engine = Tintmill.Tintmill;

namespace Meadow.App.Tests.Reliability;

/// <summary>What a run did, for the report and for a failure's replay line.</summary>
internal readonly record struct ChaosSummary(int Seed, int Actions, double GameSeconds, int PaintingChecks, int StepChecks, int RoundTrips, int MainVisits, long FirstMainBytes, long LastMainBytes, long PeakMainBytes);

/// <summary>A run went wrong: the message names the seed and the action, and the last actions before it.</summary>
internal sealed class ChaosFailure(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The whole game from the splash, driven by random input drawn from a seed: taps on what is live on screen (and
/// sometimes anywhere), holds, drags, pinches, the wheel, keys and long waits, each as the host would hand it over,
/// on the manual clock. After every action: nothing thrown out of the frame loop, no error and no unexpected warning
/// in the log, and on the painting screen the canvas as the history says: whenever an undo or redo (the run's own
/// or the game's keys and buttons) comes back to a step, the canvas and stickers are those that step left. Now and
/// then the history is undone to its start and redone through the game's own undo, each step checked on the way;
/// at each visit of the main screen, the kept things are counted.
/// </summary>
internal sealed class ChaosRun : IDisposable
{
    // Each action's name as the trail shows it: the last ones before a failure are printed with it.
    private const int TrailLength = 40;

    private static readonly int[][] ScreenSizes = [[1280, 800], [1024, 768], [1920, 1080], [800, 600], [1366, 700], [600, 900]];

    private static readonly Key[] PaintKeys =
    [
        Key.F, Key.B, Key.S, Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9,
        Key.LeftBracket, Key.RightBracket, Key.V, Key.R, Key.P, Key.L, Key.Delete, Key.Equals, Key.Minus, Key.Digit0,
    ];

    private static readonly Key[] OtherKeys = [Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter, Key.Space, Key.Tab, Key.Backspace, Key.A, Key.F11, Key.F12];

    private readonly Random rng;
    private readonly GameStart game;
    private readonly ConcurrentQueue<LogEntry> logged = new();
    private readonly Queue<string> trail = new();
    private readonly List<RaycastResult> hits = [];
    private readonly LeakWatch leaks;
    private readonly double startTime;

    private Engine? engine;
    private byte[]? start;
    private string[] startStickers = [];
    private int paintingChecks;
    private int stepChecks;
    private readonly Dictionary<UStep, (int Canvas, string Stickers)> atStep = new(ReferenceEqualityComparer.Instance);
    private UStep? lastTop;
    private bool lastHeld = true;
    private byte[] lastCanvas = [];
    private string[] lastStickers = [];
    private int roundTrips;
    private int action;
    private Scene? lastScene;
    private Scene? workersScene;
    private DialogSavePictureManager? dialog;
    private WorkKeeper? keeper;
    private WorkShelf? shelf;
    private PicturesScreen? pictures;

    public ChaosRun(int seed)
    {
        Seed = seed;
        rng = new Random(seed);
        // Every third seed is the third launch, so the rating prompt opens on the main screen.
        var preferences = new MemoryPreferenceStore();
        if (seed % 3 == 0)
        {
            preferences.SetInt(PrefKeys.AppStartedNumber, 2);
        }

        game = new GameStart(s => s with { Preferences = preferences, Opener = new FakeOpener(), Random = new Random(seed) }, new AppStart());
        game.Runtime.Log.Sink = logged.Enqueue;
        game.Ui.BeforeFrame = WaitForWorkers;
        leaks = new LeakWatch(game);
        startTime = game.Ui.Clock.Now;
        CheckLog();
    }

    public int Seed { get; }

    /// <summary>The scenes and controls the run pressed, to see that it went everywhere.</summary>
    public HashSet<string> Reached { get; } = new(StringComparer.Ordinal);

    /// <summary>Called after each action and its checks, to follow a replay closely.</summary>
    internal Action<int, string>? Observe { get; set; }

    /// <summary>Whether a run ends with an undo round trip on the painting screen; off to look at the state a replay reached.</summary>
    public bool FinalChecks { get; init; } = true;

    /// <summary>Random round trips while the run goes on; off to see what the actions alone do.</summary>
    public bool RoundTrips { get; init; } = true;

    public GameStart Game => game;

    internal LeakWatch Leaks => leaks;

    public double GameSeconds => game.Ui.Clock.Now - startTime;

    private UiHarness Ui => game.Ui;

    private Runtime Runtime => game.Runtime;

    private string SceneName => Runtime.SceneManager.activeSceneName;

    /// <summary>Runs until <paramref name="actions"/> actions or <paramref name="gameSeconds"/> of game time, whichever comes first.</summary>
    public ChaosSummary Run(int actions, double gameSeconds = double.PositiveInfinity)
    {
        while (action < actions && GameSeconds < gameSeconds)
        {
            action++;
            Guarded(() =>
            {
                Reached.Add(SceneName);
                string what = Act();
                Remember(what);
                AfterAction();
                Observe?.Invoke(action, what);
            });
        }

        action++;
        Guarded(() =>
        {
            Remember("final checks");
            if (FinalChecks && OnPainting(out _, out _))
            {
                RoundTrip();
            }

            CheckLog();
        });
        return Summary;
    }

    public ChaosSummary Summary =>
        new(Seed, action - 1, GameSeconds, paintingChecks, stepChecks, roundTrips, leaks.Visits, leaks.FirstBytes, leaks.LastBytes, leaks.PeakBytes);

    public void Dispose()
    {
        Runtime.Log.Sink = null;
        try
        {
            WaitForWorkers();
        }
        catch (ChaosFailure)
        {
        }
        game.Dispose();
    }

    private void Guarded(Action body)
    {
        try
        {
            body();
        }
        catch (ChaosFailure)
        {
            throw;
        }
        catch (Exception e)
        {
            throw Failure($"{e.GetType().Name}: {e.Message}", e);
        }
    }

    private ChaosFailure Failure(string what, Exception? inner = null)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"chaos seed {Seed} failed at action {action} ({GameSeconds:0.0} s of game time, scene {SceneName}): {what}");
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"replay: MEADOW_CHAOS_SEED={Seed} MEADOW_CHAOS_ACTIONS={action} dotnet test tests/App.Tests -c Release --filter Category=Chaos");
        text.AppendLine("last actions:");
        foreach (string t in trail)
        {
            text.Append("  ").AppendLine(t);
        }

        if (inner is not null)
        {
            text.AppendLine(inner.ToString());
        }

        return new ChaosFailure(text.ToString(), inner);
    }

    private void Remember(string what)
    {
        if (trail.Count == TrailLength)
        {
            trail.Dequeue();
        }

        trail.Enqueue(string.Create(CultureInfo.InvariantCulture, $"{action}: [{SceneName} {GameSeconds:0.00}s] {what}"));
    }

    // ---------------------------------------------------------------- actions

    private string Act()
    {
        bool painting = SceneName == GameplayNames.Scene;
        int roll = rng.Next(100);
        return roll switch
        {
            < 34 => TapTarget(),
            < 39 => TapAnywhere(),
            < 43 => Hold(),
            < 52 => DragFromTarget(),
            < 61 => painting ? DragOverCanvas() : DragAnywhere(),
            < 64 => Pinch(),
            < 68 => Wheel(),
            < 79 => PressKey(painting),
            < 83 => Escape(),
            < 96 => ShortWait(),
            < 99 => LongWait(),
            _ => Resize(),
        };
    }

    private string TapTarget()
    {
        (GameObject target, Vector2 at)? t = PickTarget();
        if (t is null)
        {
            return TapAnywhere();
        }

        bool finger = rng.Next(4) == 0;
        Reached.Add(SceneName + " " + Describe(t.Value.target, int.MaxValue));
        Tap(t.Value.at, finger);
        return $"tap {Describe(t.Value.target)} at {P(t.Value.at)}{(finger ? " (finger)" : "")}";
    }

    private string TapAnywhere()
    {
        Vector2 at = AnyPoint();
        bool finger = rng.Next(3) == 0;
        Tap(at, finger);
        return $"tap at {P(at)}{(finger ? " (finger)" : "")}";
    }

    private void Tap(Vector2 at, bool finger)
    {
        if (finger)
        {
            Ui.Tap(at);
        }
        else
        {
            Ui.Click(at);
        }
    }

    private string Hold()
    {
        Vector2 at = PickTarget()?.at ?? AnyPoint();
        int frames = 3 + rng.Next(90);
        Ui.MouseDown(at);
        Ui.Step(frames);
        Ui.MouseUp(at);
        return $"hold at {P(at)} for {frames} frames";
    }

    private string DragFromTarget()
    {
        (GameObject target, Vector2 at)? t = PickTarget();
        if (t is null)
        {
            return DragAnywhere();
        }

        bool shortOne = rng.Next(2) == 0;
        float reach = shortOne ? 4 + (float)rng.NextDouble() * 30 : 60 + (float)rng.NextDouble() * 600;
        double angle = rng.NextDouble() * Math.PI * 2;
        Vector2 to = Clamp(t.Value.at + new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle)) * reach);
        int steps = 1 + rng.Next(shortOne ? 4 : 30);
        Drag(t.Value.at, to, steps);
        return $"drag {Describe(t.Value.target)} {P(t.Value.at)} -> {P(to)} in {steps}";
    }

    private string DragAnywhere()
    {
        Vector2 from = AnyPoint(), to = AnyPoint();
        int steps = 1 + rng.Next(20);
        Drag(from, to, steps);
        return $"drag {P(from)} -> {P(to)} in {steps}";
    }

    private string DragOverCanvas()
    {
        Rect panel = PanelRect() ?? new Rect(0, 0, Runtime.Screen.width, Runtime.Screen.height);
        Vector2 from = Inside(panel);
        bool shortOne = rng.Next(3) == 0;
        Vector2 to = shortOne ? Clamp(from + new Vector2(rng.Next(-12, 13), rng.Next(-12, 13))) : Inside(panel);
        int steps = 1 + rng.Next(shortOne ? 3 : 40);
        bool finger = rng.Next(4) == 0;
        if (finger)
        {
            Ui.TouchDown(0, from);
            for (int i = 1; i <= steps; i++)
            {
                Ui.TouchMove(0, Vector2.Lerp(from, to, i / (float)steps));
            }

            Ui.TouchUp(0);
        }
        else
        {
            Drag(from, to, steps);
        }

        return $"stroke {P(from)} -> {P(to)} in {steps}{(finger ? " (finger)" : "")}";
    }

    private void Drag(Vector2 from, Vector2 to, int steps)
    {
        Ui.MouseDown(from);
        for (int i = 1; i <= steps; i++)
        {
            Ui.MouseMove(Vector2.Lerp(from, to, i / (float)steps));
        }

        if (rng.Next(4) == 0)
        {
            Ui.Step(1 + rng.Next(20));
        }

        Ui.MouseUp(to);
    }

    private string Pinch()
    {
        Rect area = PanelRect() is { } r && rng.Next(4) != 0 ? r : new Rect(0, 0, Runtime.Screen.width, Runtime.Screen.height);
        Vector2 centre = Inside(area);
        float from = 20 + (float)rng.NextDouble() * 200, to = 20 + (float)rng.NextDouble() * 300;
        double angle = rng.NextDouble() * Math.PI;
        var axis = new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle));
        Vector2 shift = new Vector2(rng.Next(-80, 81), rng.Next(-80, 81));
        int steps = 2 + rng.Next(20);
        Ui.TouchDown(0, Clamp(centre - (axis * from)));
        if (rng.Next(3) == 0)
        {
            Ui.Step(1 + rng.Next(6));
        }

        Ui.TouchDown(1, Clamp(centre + (axis * from)));
        for (int i = 1; i <= steps; i++)
        {
            float k = i / (float)steps;
            float d = from + ((to - from) * k);
            Vector2 c = centre + (shift * k);
            Ui.TouchMove(0, Clamp(c - (axis * d)));
            Ui.TouchMove(1, Clamp(c + (axis * d)));
        }

        bool firstUp = rng.Next(2) == 0;
        Ui.TouchUp(firstUp ? 0 : 1);
        Ui.TouchUp(firstUp ? 1 : 0);
        return $"pinch at {P(centre)} {from:0} -> {to:0} in {steps}";
    }

    private string Wheel()
    {
        Vector2 at = rng.Next(2) == 0 && PickTarget(t => t.GetComponent<ScrollRect>() is not null) is { } t ? t.at : AnyPoint();
        float notches = rng.Next(2) == 0 ? (rng.Next(2) * 2) - 1 : (float)((rng.NextDouble() * 10) - 5);
        int turns = 1 + rng.Next(4);
        for (int i = 0; i < turns; i++)
        {
            Ui.Wheel(at, notches);
        }

        return $"wheel {notches:0.00} x{turns} at {P(at)}";
    }

    private string PressKey(bool painting)
    {
        int roll = rng.Next(10);
        if (roll < 3)
        {
            Key key = rng.Next(3) switch { 0 => Key.Z, 1 => Key.Y, _ => Key.S };
            bool shift = rng.Next(3) == 0;
            Ui.KeyDown(Key.LeftControl);
            if (shift)
            {
                Ui.KeyDown(Key.LeftShift);
            }

            Ui.PressKey(key);
            if (shift)
            {
                Ui.KeyUp(Key.LeftShift);
            }

            Ui.KeyUp(Key.LeftControl);
            return $"key Ctrl+{(shift ? "Shift+" : "")}{key}";
        }

        // The painting screen's shortcuts mostly there; the rest are keys a child may press anywhere.
        Key k = painting && roll < 8 ? PaintKeys[rng.Next(PaintKeys.Length)] : OtherKeys[rng.Next(OtherKeys.Length)];

        int held = rng.Next(5) == 0 ? rng.Next(2, 40) : 0;
        Ui.KeyDown(k);
        Ui.Step(held);
        Ui.KeyUp(k);
        return $"key {k}{(held > 0 ? $" held {held} frames" : "")}";
    }

    private string Escape()
    {
        int times = rng.Next(4) == 0 ? 2 : 1;
        for (int i = 0; i < times; i++)
        {
            Ui.PressKey(Key.Escape);
        }

        return times == 1 ? "Escape" : "Escape twice";
    }

    private string ShortWait()
    {
        // Frames as a host makes them: mostly 60 a second, sometimes a slow one or a fast display.
        int frames = 1 + rng.Next(60);
        double step = rng.Next(6) switch { 0 => 1.0 / 30, 1 => 1.0 / 144, 2 => 0.1, _ => UiHarness.FrameSeconds };
        Ui.Step(frames, step);
        return $"wait {frames} frames of {step * 1000:0.0} ms";
    }

    private string LongWait()
    {
        // Long enough for the autosave, the ads' timers and their cool-down; frames of a resting host.
        double seconds = rng.Next(4) == 0 ? 60 + (rng.NextDouble() * 200) : 2 + (rng.NextDouble() * 20);
        int frames = (int)Math.Ceiling(seconds / 0.25);
        Ui.Step(frames, seconds / frames);
        return $"wait {seconds:0.0} s";
    }

    private string Resize()
    {
        int[] size = ScreenSizes[rng.Next(ScreenSizes.Length)];
        Ui.Resize(size[0], size[1]);
        return $"resize to {size[0]}x{size[1]}";
    }

    /// <summary>A live control under its own rectangle, and a point on it where a press reaches it.</summary>
    private (GameObject target, Vector2 at)? PickTarget(Func<GameObject, bool>? which = null)
    {
        var candidates = new List<(GameObject, Vector2)>();
        foreach (GameObject o in Runtime.AllObjects())
        {
            if (!o.activeInHierarchy || o.GetComponent<RectTransform>() is not { } rt || !Handles(o) || (which is not null && !which(o)))
            {
                continue;
            }

            if (o.GetComponent<Selectable>() is { } s && !s.IsInteractable())
            {
                continue;
            }

            Rect r = RectTransformUtility.ScreenRect(rt);
            if (r.width < 1 || r.height < 1)
            {
                continue;
            }

            // Near the middle mostly, anywhere on it sometimes: a child's finger is not precise.
            Vector2 at = rng.Next(3) == 0
                ? new Vector2(r.x + (float)(rng.NextDouble() * r.width), r.y + (float)(rng.NextDouble() * r.height))
                : new Vector2(r.x + (r.width / 2), r.y + (r.height / 2));
            if (Reaches(o, at))
            {
                candidates.Add((o, at));
            }
        }

        return candidates.Count == 0 ? null : candidates[rng.Next(candidates.Count)];
    }

    private static bool Handles(GameObject o)
    {
        foreach (Component c in o.Components)
        {
            if (c is IPointerClickHandler or IPointerDownHandler or IDragHandler or IScrollHandler)
            {
                return true;
            }
        }

        return false;
    }

    // Whether a press at the point lands on the object or inside it, as the topmost hit decides.
    private bool Reaches(GameObject target, Vector2 at)
    {
        if (Runtime.UI.RaycastAll(at, hits) == 0)
        {
            return false;
        }

        GameObject? top = hits[0].gameObject;

        // The driver must not be what keeps a screen alive.
        hits.Clear();
        for (Transform? t = top?.transform; t is not null; t = t.parent)
        {
            if (t.gameObject == target)
            {
                return true;
            }
        }

        return false;
    }

    private Rect? PanelRect() =>
        Runtime.Find(GameplayNames.PaintPanel)?.GetComponent<RectTransform>() is { } rt ? RectTransformUtility.ScreenRect(rt) : null;

    private Vector2 AnyPoint() => new((float)(rng.NextDouble() * Runtime.Screen.width), (float)(rng.NextDouble() * Runtime.Screen.height));

    private Vector2 Inside(Rect r)
    {
        // Mostly where the canvas shows; a rectangle panned off the screen still gets points on the screen.
        Vector2 p = new(r.x + (float)(rng.NextDouble() * r.width), r.y + (float)(rng.NextDouble() * r.height));
        return Clamp(p);
    }

    private Vector2 Clamp(Vector2 p) =>
        new(Math.Clamp(p.X, 0, Runtime.Screen.width - 1), Math.Clamp(p.Y, 0, Runtime.Screen.height - 1));

    private static string P(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0},{p.Y:0})");

    private static string Describe(GameObject o, int depth = 4)
    {
        var parts = new List<string>();
        for (Transform? t = o.transform; t is not null && parts.Count < depth; t = t.parent)
        {
            parts.Insert(0, t.gameObject.name);
        }

        return string.Join('/', parts);
    }

    // ---------------------------------------------------------------- checks

    private void AfterAction()
    {
        Ui.Step(1 + rng.Next(4));
        leaks.Track();
        WaitForWorkers();
        CheckLog();
        if (Runtime.ActiveScene != lastScene)
        {
            lastScene = Runtime.ActiveScene;
            engine = null;
            if (SceneName == SceneNames.MainScene)
            {
                // The main screen's transition and pop-ups settle before its things are counted.
                Ui.Wait(1.5);
                WaitForWorkers();
                CheckLog();
                if (SceneName == SceneNames.MainScene)
                {
                    string? leak = leaks.Visit();
                    if (leak is not null)
                    {
                        throw Failure(leak);
                    }
                }
            }
        }

        if (OnPainting(out Engine? e, out PaintUndoManager? undo))
        {
            CheckCanvas(e, undo);
            if (rng.Next(30) == 0 && RoundTrips)
            {
                RoundTrip();
            }
        }
    }

    /// <summary>
    /// Lets the picture writer and the work store finish before every frame, so that their results arrive on the
    /// same frame in every replay.
    /// </summary>
    private void WaitForWorkers()
    {
        if (!ReferenceEquals(Runtime.ActiveScene, workersScene))
        {
            workersScene = Runtime.ActiveScene;
            // Hidden ones too: a closed dialog may still be writing.
            dialog = Runtime.AllObjects().Select(o => o.GetComponent<DialogSavePictureManager>()).FirstOrDefault(c => c is not null);
            keeper = Runtime.AllObjects().Select(o => o.GetComponent<WorkKeeper>()).FirstOrDefault(c => c is not null);
            pictures = Runtime.AllObjects().Select(o => o.GetComponent<PicturesScreen>()).FirstOrDefault(c => c is not null);
        }

        if (dialog?.writer?.Running is { IsCompleted: false } running && !running.Wait(TimeSpan.FromSeconds(30)))
        {
            throw Failure("the picture writer did not finish in 30 s");
        }

        // "My pictures" reads thumbnails and the opened picture, and shares, on workers of its own.
        foreach (Task? task in (ReadOnlySpan<Task?>)[pictures?.LoaderTask, pictures?.ViewerTask, pictures?.Sharing])
        {
            if (task is { IsCompleted: false } && !task.Wait(TimeSpan.FromSeconds(30)))
            {
                throw Failure("a worker of My pictures did not finish in 30 s");
            }
        }

        // The game's one store (kept across scenes) and a screen's own, should it have one.
        shelf ??= Runtime.FindFirst<WorkShelf>();
        foreach (WorkStore? store in (ReadOnlySpan<WorkStore?>)[shelf?.Store, keeper?.Store])
        {
            if (store is { IsWriting: true } && !store.Flush(TimeSpan.FromSeconds(30)))
            {
                throw Failure("the work store did not finish writing in 30 s");
            }
        }
    }

    private void CheckLog()
    {
        while (logged.TryDequeue(out LogEntry e))
        {
            if (e.Level == LogLevel.Error)
            {
                throw Failure("error logged: " + e.Message);
            }

            if (e.Level == LogLevel.Warning && !AllowedWarnings.Allows(e.Message))
            {
                throw Failure("unexpected warning: " + e.Message);
            }
        }
    }

    private bool OnPainting([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Engine? e, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PaintUndoManager? undo)
    {
        e = null;
        undo = null;
        if (SceneName != GameplayNames.Scene || Runtime.Find(GameplayNames.PaintPanel) is not { } panel)
        {
            return false;
        }

        e = panel.GetComponent<Engine>();
        undo = panel.GetComponent<PaintUndoManager>();
        return e is not null && undo is not null && e.pixels.Length > 0;
    }

    private UndoButtons? UndoRoutine => Runtime.Find(GameplayNames.UI)?.GetComponent<UndoButtons>();

    private void CheckCanvas(Engine e, PaintUndoManager undo)
    {
        if (undo.doingWork || UndoRoutine is { Busy: true })
        {
            return;
        }

        paintingChecks++;
        if (!ReferenceEquals(e, engine))
        {
            engine = e;
            start = null;
            atStep.Clear();
            lastTop = null;
            lastHeld = true;
        }

        // The uploaded texture is the canvas once the frame has passed.
        if (!e.textureNeedsUpdate && e.tex is { } tex && !tex.GetRawTextureData().AsSpan().SequenceEqual(e.pixels))
        {
            throw Failure("the canvas texture differs from the canvas after a frame");
        }

        CheckStep(e, undo);
        if (undo.steps.Count == 0 && undo.redoSteps.Count == 0)
        {
            // A history that is empty both ways starts here: the screen's start, or a picture wiped.
            start = (byte[])e.pixels.Clone();
            startStickers = Stickers();
            return;
        }

        if (undo.steps.Count == 0 && start is not null)
        {
            if (!e.pixels.AsSpan().SequenceEqual(start))
            {
                throw Failure($"everything undone ({undo.redoSteps.Count} to redo), and the canvas differs from its start in {Differing(e.pixels, start)} pixels");
            }

            if (!Stickers().SequenceEqual(startStickers))
            {
                throw Failure("everything undone, and the stickers differ from the start: " + string.Join("; ", Stickers()));
            }
        }
    }

    /// <summary>
    /// Undo exact at every step: the canvas and stickers seen last while a step was the newest in the history are
    /// what an undo or redo back to that step must show again. The state is kept as the step is left (from the
    /// previous check's copy, taken with no pointer held, so no stroke of that step was still going on) and compared
    /// when the step is the newest again.
    /// </summary>
    private void CheckStep(Engine e, PaintUndoManager undo)
    {
        UStep? top = undo.steps.Count > 0 ? undo.steps.Peek() : null;
        bool held = Runtime.Input.touchCount > 0 || Runtime.Input.GetMouseButton(0) || Runtime.Input.GetMouseButton(1) || Runtime.Input.GetMouseButton(2);
        if (!ReferenceEquals(top, lastTop))
        {
            if (lastTop is not null && !lastHeld && lastCanvas.Length == e.pixels.Length)
            {
                atStep[lastTop] = (Hash(lastCanvas), string.Join("; ", lastStickers));
            }

            if (top is not null && atStep.TryGetValue(top, out (int Canvas, string Stickers) kept))
            {
                string stickers = string.Join("; ", Stickers());
                if (Hash(e.pixels) != kept.Canvas)
                {
                    throw Failure($"back at step {undo.steps.Count} (type {top.type}) by undo or redo, the canvas differs from the one that step left");
                }

                if (stickers != kept.Stickers)
                {
                    throw Failure($"back at step {undo.steps.Count} (type {top.type}) by undo or redo, stickers [{stickers}], that step left [{kept.Stickers}]");
                }

                stepChecks++;
            }
        }

        lastTop = top;
        lastHeld = held;
        if (lastCanvas.Length != e.pixels.Length)
        {
            lastCanvas = new byte[e.pixels.Length];
        }

        e.pixels.CopyTo(lastCanvas, 0);
        lastStickers = Stickers();
    }

    private static int Hash(byte[] pixels)
    {
        var hash = new HashCode();
        hash.AddBytes(pixels);
        return hash.ToHashCode();
    }

    /// <summary>
    /// Undoes the whole history through the game's undo and compares with the start, then redoes it all and
    /// compares with the canvas before.
    /// </summary>
    private void RoundTrip()
    {
        if (!OnPainting(out Engine? e, out PaintUndoManager? undo) || start is null || UndoRoutine is not { } buttons)
        {
            return;
        }

        // A rewarded video that ends during the round trip would apply its sticker or shade: a step of its own.
        for (int i = 0; i < 200 && Runtime.Find(HouseAdsNames.Root + "/" + HouseAdsNames.Rewarded) is not null; i++)
        {
            Ui.Step(1, 0.1);
        }

        WaitUntilIdle(buttons, undo);
        CheckLog();
        if (!OnPainting(out e, out undo) || undo.steps.Count == 0 || !ReferenceEquals(e, engine))
        {
            return;
        }

        roundTrips++;
        byte[] before = (byte[])e.pixels.Clone();
        string[] stickersBefore = Stickers();
        int depth = undo.steps.Count, redoBefore = undo.redoSteps.Count;
        string history = Steps(undo);
        Remember($"round trip: undo {depth} steps: {history}");
        for (int i = 0; i < depth; i++)
        {
            int left = undo.steps.Count;
            if (Left(e))
            {
                return;
            }

            buttons.StartUndo();
            WaitUntilIdle(buttons, undo);
            if (Left(e))
            {
                return;
            }

            if (undo.steps.Count != left - 1)
            {
                throw Failure($"undo {i + 1} of {depth} went from {left} steps to {undo.steps.Count}: {Steps(undo)}");
            }

            CheckStep(e, undo);
        }

        CheckLog();

        if (!e.pixels.AsSpan().SequenceEqual(start))
        {
            throw Failure($"undoing all {depth} steps left a canvas that differs from its start in {Differing(e.pixels, start)} pixels");
        }

        if (!Stickers().SequenceEqual(startStickers))
        {
            throw Failure($"undoing all {depth} steps left stickers [{string.Join("; ", Stickers())}], at the start [{string.Join("; ", startStickers)}]");
        }

        Remember($"round trip: redo {depth} steps");
        for (int i = 0; i < depth; i++)
        {
            if (Left(e))
            {
                return;
            }

            buttons.StartRedo();
            WaitUntilIdle(buttons, undo);
            if (OnPainting(out Engine? now, out _) && ReferenceEquals(now, e))
            {
                CheckStep(e, undo);
            }
        }

        if (Left(e))
        {
            return;
        }

        CheckLog();
        if (undo.steps.Count != depth || undo.redoSteps.Count != redoBefore)
        {
            throw Failure($"redoing {depth} steps gave {undo.steps.Count} steps and {undo.redoSteps.Count} to redo (before: {redoBefore})");
        }

        if (!e.pixels.AsSpan().SequenceEqual(before))
        {
            throw Failure($"redoing all {depth} steps gave a canvas that differs from the one before in {Differing(e.pixels, before)} pixels");
        }

        if (!Stickers().SequenceEqual(stickersBefore))
        {
            throw Failure($"redoing all {depth} steps gave stickers [{string.Join("; ", Stickers())}], before [{string.Join("; ", stickersBefore)}]");
        }
    }

    // A press just before the round trip (home, a dialog's yes) may take the screen away while it runs.
    private bool Left(Engine e)
    {
        if (OnPainting(out Engine? now, out _) && ReferenceEquals(now, e))
        {
            return false;
        }

        Remember("round trip stopped: the painting screen has gone");
        return true;
    }

    private void WaitUntilIdle(UndoButtons buttons, PaintUndoManager undo)
    {
        // The indicator holds a second: frames of a resting host, a quarter of a second each.
        for (int i = 0; i < 400 && buttons.gameObject is { destroyed: false } && (buttons.Busy || undo.doingWork); i++)
        {
            Ui.Step(1, 0.25);
        }

        if (buttons.Busy || undo.doingWork)
        {
            throw Failure("undo stayed busy for 100 s");
        }

        Ui.Step(1);
    }

    private static string Steps(PaintUndoManager undo) =>
        string.Join(' ', undo.steps.Reverse().Select(s => s.type.ToString(CultureInfo.InvariantCulture)));

    private string[] Stickers()
    {
        if (Runtime.Find(GameplayNames.StickersHolder) is not { } holder)
        {
            return [];
        }

        return [.. holder.transform.Children
            .Where(c => c.gameObject.activeSelf)
            .Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.gameObject.name} {c.localPosition.X:0.#},{c.localPosition.Y:0.#} x{c.localScale.X:0.##} r{c.localRotation.Z:0.###}"))
            .Order(StringComparer.Ordinal)];
    }

    private static int Differing(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i + 3 < a.Length && i + 3 < b.Length; i += 4)
        {
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2] || a[i + 3] != b[i + 3])
            {
                n++;
            }
        }

        return n;
    }
}
