using System.Numerics;
using BenchmarkDotNet.Attributes;
using Meadow.Platform.Animation;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Layout;
using Meadow.Platform.UI.Widgets;

namespace Meadow.Benchmarks;

/// <summary>
/// One frame of a busy UI on a 1280 x 800 screen: 94 buttons (three tools, twelve palette buttons, ten shades
/// with their selection marks and lock overlays, four actions, and 65 sticker buttons in a grid inside a clipped
/// scroll view), a slider, texts, canvas groups and a looping animator. The mouse follows a 120-frame path:
/// it hovers, drags the sticker list (which then glides), taps a shade and a sticker, and drags the slider.
/// One call is one frame of the runtime: pointer events, updates, the animator, the scroll view's glide, layout
/// and the draw list. Sliced sprites throughout, so every panel and button is nine quads.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private const int PathLength = 120;

    private readonly InputFrame frame = new();
    private readonly ManualClock clock = new();
    private Runtime runtime = null!;
    private int step;
    private int clicks;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(clock);
        runtime.Screen.width = 1280;
        runtime.Screen.height = 800;
        runtime.LoadSingle(Build());

        // Two whole passes of the path: every branch has run, every buffer has grown to its size.
        for (int i = 0; i < PathLength * 2; i++)
        {
            Frame();
        }

        int commands = runtime.UI.DrawList.Commands.Count;
        if (clicks < 4 || commands < 400)
        {
            throw new InvalidOperationException($"the frame does not do the work it is meant to measure ({clicks} clicks, {commands} commands)");
        }
    }

    [Benchmark]
    public void Frame()
    {
        int t = step++ % PathLength;
        Vector2 position;
        bool down = false;
        if (t < 20)
        {
            // Hovering across the tool bar and the shades.
            position = new Vector2(100 + (t * 40), 60);
        }
        else if (t < 50)
        {
            // A drag up the sticker list, then let go: it glides.
            down = t < 45;
            position = new Vector2(1000, 200 + ((t - 20) * 12));
        }
        else if (t < 60)
        {
            // A tap on a shade.
            down = t is 52 or 53;
            position = new Vector2(340, 60);
        }
        else if (t < 80)
        {
            // A tap on a sticker in view.
            down = t is 62 or 63;
            position = new Vector2(950, 600);
        }
        else
        {
            // The size slider, pressed and dragged.
            down = t is > 85 and < 110;
            position = new Vector2(200 + ((t - 80) * 8), 740);
        }

        frame.MousePosition = position;
        frame.MouseButtons[0] = down;
        clock.Advance(1 / 60.0);
        runtime.Input.BeginFrame(frame);
        runtime.Frame();
    }

    private Scene Build()
    {
        var scene = new Scene("Gameplay");
        var sheet = new Texture2D(64, 64, "ui");
        var rounded = new Sprite(sheet, new Rect(0, 0, 64, 64), "rounded") { border = new Vector4(16, 16, 16, 16) };

        GameObject canvasObject = scene.Create("Canvas");
        canvasObject.AddComponent(new UICanvas { referenceResolution = new Vector2(1280, 800), screenMatchMode = ScreenMatchMode.Expand });
        Transform canvas = canvasObject.transform;

        // Tool bar and shades along the bottom, actions at the top right.
        RectTransform bar = Panel(canvas, "SubMenus", rounded, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 120), new Vector2(0, 60));
        for (int i = 0; i < 3; i++)
        {
            Button(bar.transform, "Tool" + i, rounded, new Vector2(60 + (i * 80), 60), new Vector2(70, 70));
        }

        for (int i = 0; i < 10; i++)
        {
            Button shade = Button(bar.transform, "Shade" + i, rounded, new Vector2(300 + (i * 80), 60), new Vector2(70, 70));
            Image mark = Image(shade.transform, "Mark", rounded, Vector2.Zero, new Vector2(80, 80));
            mark.raycastTarget = false;
            mark.gameObject.SetActive(i == 0);
            Image locked = Image(shade.transform, "Lock", rounded, Vector2.Zero, new Vector2(40, 40));
            locked.gameObject.SetActive(i % 3 != 0);
        }

        RectTransform palettes = Panel(canvas, "Colors", rounded, new Vector2(0, 0), new Vector2(0, 0), new Vector2(900, 70), new Vector2(450, 160));
        palettes.gameObject.AddComponent(new RectMask2D());
        for (int i = 0; i < 12; i++)
        {
            Button(palettes.transform, "Palette" + i, rounded, new Vector2(40 + (i * 75), 35), new Vector2(60, 60));
        }

        string[] actions = ["Undo", "Redo", "Delete", "Home"];
        for (int i = 0; i < actions.Length; i++)
        {
            Button b = Button(canvas, actions[i], rounded, new Vector2(1240 - (i * 80), 760), new Vector2(70, 70));
            Text label = Ui(b.transform, "Label").gameObject.AddComponent(new Text { text = actions[i], fontSize = 14, alignment = TextAnchor.LowerCenter });
            label.raycastTarget = false;
        }

        // The sticker menu: a clipped scroll view over a grid of 65 buttons.
        RectTransform view = Panel(canvas, "Stickers", rounded, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(340, 500), new Vector2(-190, 0));
        view.gameObject.AddComponent(new RectMask2D());
        var scroll = view.gameObject.AddComponent(new ScrollRect { horizontal = false });
        RectTransform content = Ui(view.transform, "Content");
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        content.gameObject.AddComponent(new GridLayoutGroup
        {
            cellSize = new Vector2(100, 100),
            spacing = new Vector2(10, 10),
            padding = new RectOffset(5, 5, 5, 5),
            constraint = GridConstraint.FixedColumnCount,
            constraintCount = 3,
        });
        content.gameObject.AddComponent(new ContentSizeFitter { verticalFit = FitMode.PreferredSize });
        scroll.content = content;
        for (int i = 0; i < 65; i++)
        {
            Button sticker = Button(content.transform, "Sticker" + i, rounded, Vector2.Zero, new Vector2(100, 100));
            Image overlay = Image(sticker.transform, "Lock", rounded, Vector2.Zero, new Vector2(40, 40));
            overlay.gameObject.SetActive(i % 3 == 0);
        }

        // Brush controls: a slider in a canvas group, and a pulsing hint driven by an animator.
        RectTransform controls = Ui(canvas, "BrushControlls");
        controls.anchorMin = controls.anchorMax = new Vector2(0, 1);
        controls.sizeDelta = new Vector2(400, 60);
        controls.anchoredPosition = new Vector2(300, -60);
        controls.gameObject.AddComponent(new CanvasGroup { alpha = 0.9f });
        controls.gameObject.AddComponent(new Image { sprite = rounded, type = ImageType.Sliced });
        var slider = controls.gameObject.AddComponent(new Slider { minValue = 0, maxValue = 4, wholeNumbers = true });
        RectTransform area = Ui(controls.transform, "Handle Slide Area");
        area.anchorMin = Vector2.Zero;
        area.anchorMax = Vector2.One;
        area.sizeDelta = Vector2.Zero;
        Image handle = Image(area.transform, "Handle", rounded, Vector2.Zero, new Vector2(40, 40));
        slider.handleRect = handle.rectTransform;
        slider.onValueChanged.AddListener(_ => clicks++);

        var pulse = new AnimationClip("Pulse", 1, loop: true)
            .LocalScale("Hint", Keyframe.At(0, Vector3.One, Ease.InOutQuad), Keyframe.At(0.5f, new Vector3(1.1f, 1.1f, 1), Ease.InOutQuad), Keyframe.At(1, Vector3.One))
            .ColorAlpha("Hint", Keyframe.At(0, 1f), Keyframe.At(0.5f, 0.6f), Keyframe.At(1, 1f));
        RectTransform hintHolder = Ui(canvas, "HintHolder");
        Image(hintHolder.transform, "Hint", rounded, Vector2.Zero, new Vector2(120, 40));
        hintHolder.gameObject.AddComponent(new Animator { runtimeAnimatorController = new AnimatorController("Pulse").AddState("Pulse", pulse) });
        return scene;
    }

    private static RectTransform Ui(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent);
        return go.AddComponent(new RectTransform());
    }

    private static RectTransform Panel(Transform parent, string name, Sprite sprite, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        RectTransform rt = Ui(parent, name);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        rt.gameObject.AddComponent(new Image { sprite = sprite, type = ImageType.Sliced, color = new Color(1, 1, 1, 0.8f) });
        return rt;
    }

    private static Image Image(Transform parent, string name, Sprite sprite, Vector2 position, Vector2 size)
    {
        RectTransform rt = Ui(parent, name);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt.gameObject.AddComponent(new Image { sprite = sprite, type = ImageType.Sliced });
    }

    // Anchored at the parent's bottom-left corner, placed from there.
    private Button Button(Transform parent, string name, Sprite sprite, Vector2 position, Vector2 size)
    {
        RectTransform rt = Ui(parent, name);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        rt.gameObject.AddComponent(new Image { sprite = sprite, type = ImageType.Sliced });
        var button = rt.gameObject.AddComponent(new Button());
        button.onClick.AddListener(() => clicks++);
        return button;
    }
}
