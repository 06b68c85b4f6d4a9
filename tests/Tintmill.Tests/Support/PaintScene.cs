using System.Numerics;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;

namespace Tintmill.Tests.Support;

/// <summary>
/// A headless painting scene: a camera, the canvas object with its engine (and optionally an undo manager),
/// a manual clock and scripted input. The canvas rectangle is as many world units as the canvas has pixels
/// and one world unit is one screen pixel, so canvas pixel (x, y) is under screen point
/// <see cref="ScreenOf"/>(x, y).
/// </summary>
public sealed class PaintScene
{
    private readonly InputFrame frame = new();

    private PaintScene(int width, int height, bool withUndo, Action<Tintmill>? configure)
    {
        Clock = new ManualClock();
        Log = new DevLog(200_000);
        DataPath = Path.Combine(Path.GetTempPath(), "tintmill-tests", Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(Clock, Log, DataPath);
        Runtime.Screen.width = width + 200;
        Runtime.Screen.height = height + 200;
        Scene = new Scene("Gameplay");

        GameObject cam = Scene.Create("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.localPosition = new Vector3(Runtime.Screen.width / 2f, Runtime.Screen.height / 2f, -10);
        cam.AddComponent(new Camera { orthographicSize = Runtime.Screen.height / 2f });

        CanvasObject = Scene.Create("PaintPanel");
        CanvasObject.transform.localPosition = new Vector3(Runtime.Screen.width / 2f, Runtime.Screen.height / 2f, 0);
        CanvasObject.AddComponent(new RectTransform { sizeDelta = new Vector2(width, height) });
        CanvasObject.AddComponent(new MeshFilter());
        CanvasObject.AddComponent(new MeshRenderer { material = new Material("CanvasMasked", "_MainTex", "_MaskTex") });
        CanvasObject.AddComponent(new RawImage { enabled = false });
        GameObject overlay = Scene.Create("MaskOverlay", CanvasObject.transform);
        overlay.AddComponent(new RectTransform { sizeDelta = new Vector2(width, height) });
        overlay.AddComponent(new RawImage());

        Engine = new Tintmill { createCanvasMesh = true };
        configure?.Invoke(Engine);
        CanvasObject.AddComponent(Engine);
        if (withUndo)
        {
            Undo = CanvasObject.AddComponent(new PaintUndoManager());
        }

        Runtime.LoadSingle(Scene);
        Frame();

        var blank = new Texture2D(width, height);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(blank.GetRawTextureData().AsSpan()).Fill(0xFFFFFFFF);
        Engine.SetMandalaTexture(blank, FilterMode.Point);
    }

    public ManualClock Clock { get; }
    public DevLog Log { get; }
    public string DataPath { get; }
    public Runtime Runtime { get; }
    public Scene Scene { get; }
    public GameObject CanvasObject { get; }
    public Tintmill Engine { get; }
    public PaintUndoManager? Undo { get; }

    /// <summary>Seconds the clock moves per frame.</summary>
    public double FrameTime { get; set; } = 1 / 60.0;

    /// <summary>A white canvas of the given size, started and ready; <paramref name="configure"/> runs before start-up.</summary>
    public static PaintScene Create(int width = 64, int height = 64, bool withUndo = false, Action<Tintmill>? configure = null) =>
        new(width, height, withUndo, configure);

    /// <summary>The screen point over the centre of canvas pixel (x, y).</summary>
    public Vector2 ScreenOf(float x, float y) =>
        new(Runtime.Screen.width / 2f - Engine.texWidth / 2f + x + 0.5f, Runtime.Screen.height / 2f - Engine.texHeight / 2f + y + 0.5f);

    /// <summary>The screen point over canvas position (x, y) exactly (no half-pixel offset).</summary>
    public Vector2 ScreenOfPosition(float x, float y) =>
        new(Runtime.Screen.width / 2f - Engine.texWidth / 2f + x, Runtime.Screen.height / 2f - Engine.texHeight / 2f + y);

    /// <summary>A screen point that misses the canvas.</summary>
    public Vector2 OffCanvas => new(2, 2);

    /// <summary>Runs one frame with the mouse at <paramref name="mouse"/> and button 0 as given (and no touches).</summary>
    public void Mouse(Vector2 mouse, bool held)
    {
        frame.Touches.Clear();
        frame.MousePosition = mouse;
        frame.MouseButtons[0] = held;
        Frame();
    }

    public void MouseDown(Vector2 at) => Mouse(at, true);

    public void MouseHold(Vector2 at) => Mouse(at, true);

    public void MouseUp(Vector2 at) => Mouse(at, false);

    /// <summary>Runs one frame with exactly these touches on the screen.</summary>
    public void Touches(params Touch[] touches)
    {
        frame.Touches.Clear();
        frame.Touches.AddRange(touches);
        frame.MouseButtons[0] = false;
        Frame();
    }

    public static Touch Finger(int id, TouchPhase phase, Vector2 at) => new(id, phase, at, Vector2.Zero);

    public void KeysHeld(params Key[] keys)
    {
        frame.KeysHeld.Clear();
        frame.KeysHeld.UnionWith(keys);
    }

    /// <summary>One frame with the input as it stands.</summary>
    public void Frame()
    {
        Runtime.Input.BeginFrame(frame);
        Runtime.Frame();
        Clock.Advance(FrameTime);
    }

    /// <summary>Arms the engine the way a press on the canvas does in the app.</summary>
    public void Arm(bool intended = true)
    {
        Engine.drawEnabled = true;
        Engine.drawIntended = intended;
    }

    public byte[] Snapshot() => (byte[])Engine.pixels.Clone();
}
