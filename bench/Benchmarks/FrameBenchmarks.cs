/*
 * Measures a long brush drag at two levels: the brush tools called directly on an engine with
 * hand-made buffers, and the same drag through an engine placed in a small scene. Setup builds
 * both engines with the same brush and settings, then runs two scene frames with counting tools in
 * place of the drawing ones and throws if the work differs from the expected 30 stamps. Both
 * benchmarks share a direction flag that flips on every call, so the drag runs back and forth
 * between two fixed points and needs no reset between calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;
using Tintmill;
using Tintmill.Tools;
using Engine = Tintmill.Tintmill;

namespace Meadow.Benchmarks;

/// <summary>
/// One painted frame of a fast drag with a 64 x 64 bitmap brush on a 1024 x 1024 canvas: the pointer jumped
/// 500 pixels diagonally since the last frame, so the frame stamps the brush at the pointer and the connecting
/// segment stamps it 29 more times (30 stamps in all).
/// <para><see cref="StampsAndSegment"/> is the tool work of that frame alone; <see cref="EngineFrame"/> is the
/// whole frame through the engine in a headless scene: pointer ray, hit, stamps, segment, and the upload of
/// the canvas at the end of the frame.</para>
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int Size = 1024;
    private const int Jump = 500;
    /// <summary>
    /// Used only by the check in Setup, not to drive any loop. It must be changed together with
    /// Jump or the brush size: a Jump of 600 would give 601 / 17 = 35 segment stamps and 36 in all,
    /// and Setup would throw.
    /// </summary>
    private const int StampsPerFrame = 30;

    /// <summary>
    /// Canvas coordinates. The drag spans 200.5 to 700.5 on both axes, so a brush reaching 32
    /// pixels to each side stays well inside the 1024-pixel canvas and no stamp is cut at an edge.
    /// </summary>
    private static readonly Vector2 From = new(200.5f, 200.5f);
    private static readonly Vector2 To = new(200.5f + Jump, 200.5f + Jump);

    private Engine bare = null!;
    private Engine inScene = null!;
    private Transform pen = null!;
    private Vector3 penFrom;
    private Vector3 penTo;
    /// <summary>
    /// Direction of the latest drag. It is flipped before use, so the first call after construction
    /// goes from From to To.
    /// </summary>
    private bool forward;

    /// <summary>
    /// Handed to SetBitmapBrush for both engines, so the two benchmarks are compared under the same
    /// setting. Setup runs again for each value.
    /// </summary>
    [Params(true, false)]
    public bool Blend { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Texture2D brush = SoftBrush(64);
        bare = new Engine
        {
            texWidth = Size,
            texHeight = Size,
            pixels = White(Size),
            maskPixels = new byte[Size * Size * 4],
            lockMaskPixels = new byte[Size * Size * 4],
        };
        Configure(bare, brush);

        inScene = SceneEngine(brush, out pen, out penFrom, out penTo);

        // The counter sees one stamp and one segment per frame, because the segment call is only
        // counted and never walks its points. The stamps inside a segment are therefore worked out
        // separately below.
        var counter = new StampCounter();
        inScene.paintTools = counter;
        // Two calls cover both directions and leave the flag and the pen as they were: forward is
        // false again and the pen is back at its start.
        EngineFrame();
        EngineFrame();
        // The real tools must be back before measuring, or EngineFrame would time the counter.
        inScene.paintTools = StaticPaintTools.Instance;

        // The walker stamps every (64 / 2) / 2 + 1 = 17th of the segment's 501 points: 29 stamps, plus the
        // stamp at the pointer.
        int walkerStamps = (Jump + 1) / (((inScene.brushSize >> 1) / 2) + 1);
        if (counter.Stamps != 2 || counter.Segments != 2 || counter.LongestStep != Jump || walkerStamps + 1 != StampsPerFrame)
        {
            throw new InvalidOperationException("the frame does not do the work it is meant to measure");
        }
    }

    [Benchmark(Baseline = true)]
    public void StampsAndSegment()
    {
        forward = !forward;
        Vector2 start = forward ? From : To;
        Vector2 end = forward ? To : From;
        (int x, int y) = bare.ToPixel(end);
        BitmapBrushesTools.DrawCustomBrush2(x, y, bare);
        BitmapBrushesTools.DrawLineWithBrush(start, end, bare);
        // Only raises the flag. No upload follows here, so its cost shows in EngineFrame alone.
        bare.textureNeedsUpdate = true;
    }

    [Benchmark]
    public void EngineFrame()
    {
        forward = !forward;
        // The pen has to move before MousePaint3, which takes the pointer from its ray.
        // UpdateTexture comes last, so that it uploads what this frame painted. Calling the two
        // directly keeps the other work of runtime.Frame out of the measurement.
        pen.position = forward ? penTo : penFrom;
        inScene.MousePaint3();
        inScene.UpdateTexture();
    }

    private void Configure(Engine engine, Texture2D brush)
    {
        engine.SetBitmapBrush(brush, BrushProperties.Default, Blend, true, new Color(0.2f, 0.6f, 0.9f, 1), false, true, null);
        engine.drawMode = DrawMode.CustomBrush;
        engine.drawEnabled = true;
        engine.drawIntended = true;
    }

    // The canvas object of the painting screen, one world unit per screen pixel, with the pointer held down
    // (not pressed this frame) and driven through the alternative ray so that moving it allocates nothing.
    private Engine SceneEngine(Texture2D brush, out Transform rayPen, out Vector3 at, out Vector3 next)
    {
        var runtime = new Runtime(new ManualClock());
        runtime.Screen.width = Size + 200;
        runtime.Screen.height = Size + 200;
        var scene = new Scene("Gameplay");
        float cx = runtime.Screen.width / 2f, cy = runtime.Screen.height / 2f;

        GameObject cam = scene.Create("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.localPosition = new Vector3(cx, cy, -10);
        // Half the screen height, 1224 / 2 = 612, which makes one world unit equal one screen
        // pixel.
        cam.AddComponent(new Camera { orthographicSize = cy });

        GameObject canvas = scene.Create("PaintPanel");
        canvas.transform.localPosition = new Vector3(cx, cy, 0);
        canvas.AddComponent(new RectTransform { sizeDelta = new Vector2(Size, Size) });
        canvas.AddComponent(new MeshFilter());
        canvas.AddComponent(new MeshRenderer { material = new Material("CanvasMasked", "_MainTex", "_MaskTex") });
        canvas.AddComponent(new RawImage { enabled = false });
        var engine = new Engine { createCanvasMesh = true };
        canvas.AddComponent(engine);

        GameObject penObject = scene.Create("Pen");
        rayPen = penObject.transform;
        runtime.LoadSingle(scene);
        runtime.Frame();

        var page = new Texture2D(Size, Size);
        Buffer.BlockCopy(White(Size), 0, page.GetRawTextureData(), 0, Size * Size * 4);
        engine.SetMandalaTexture(page, FilterMode.Point);
        Configure(engine, brush);
        engine.raySource = rayPen;
        engine.useAlternativeRay = true;

        var held = new InputFrame();
        held.MouseButtons[0] = true;
        // The same input is fed twice: the first frame counts as the press, the second finds the
        // button already down, which leaves it held.
        runtime.Input.BeginFrame(held);
        runtime.Input.BeginFrame(held);

        // World position of the canvas corner: 612 - 512 = 100 on both axes, so From lands at
        // world 300.5. The pen's depth of -5 lies between the camera at -10 and the canvas at 0.
        Vector2 origin = new(cx - (Size / 2f), cy - (Size / 2f));
        at = new Vector3(origin + From, -5);
        next = new Vector3(origin + To, -5);
        rayPen.position = at;
        // Paints once at the starting point, so the first EngineFrame, which jumps to the far end,
        // already has a previous point to draw its segment from. Without it the segment count in
        // Setup would not be certain to reach 2.
        engine.MousePaint3();
        return engine;
    }

    private static byte[] White(int size)
    {
        byte[] bytes = new byte[size * size * 4];
        Array.Fill(bytes, (byte)255);
        return bytes;
    }

    // A round brush whose alpha falls off toward the rim, as the app's soft brushes do.
    private static Texture2D SoftBrush(int size)
    {
        var brush = new Texture2D(size, size);
        byte[] raw = brush.GetRawTextureData();
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance of the pixel's centre from the brush's centre, as a fraction of the
                // radius. For size 64, pixel (31, 31) gives about 0.022 and alpha 249; the corner
                // (0, 0) gives about 1.39, which the clamp below turns into alpha 0 instead of a
                // negative number.
                float d = MathF.Sqrt(((x + 0.5f - r) * (x + 0.5f - r)) + ((y + 0.5f - r) * (y + 0.5f - r))) / r;
                int i = ((y * size) + x) * 4;
                raw[i] = raw[i + 1] = raw[i + 2] = 255;
                raw[i + 3] = (byte)(255 * Math.Clamp(1 - d, 0, 1));
            }
        }

        return brush;
    }

    /// <summary>
    /// Draws nothing and records only the two calls a bitmap brush drag should make. The other
    /// tools throw, so a frame that takes another painting path fails in Setup instead of being
    /// measured.
    /// </summary>
    private sealed class StampCounter : IPaintTools
    {
        public int Stamps { get; private set; }

        public int Segments { get; private set; }

        public int LongestStep { get; private set; }

        public void DrawCustomBrush2(int x, int y, Engine engine) => Stamps++;

        public void DrawLineWithBrush(Vector2 start, Vector2 end, Engine engine)
        {
            Segments++;
            // The larger of the two axis distances of the latest segment, not its diagonal length:
            // 200.5 to 700.5 on both axes gives 500, which Setup compares with Jump.
            LongestStep = Math.Max((int)MathF.Abs(end.X - start.X), (int)MathF.Abs(end.Y - start.Y));
        }

        public void DrawCircle(int x, int y, Engine engine) => throw new InvalidOperationException();

        public void DrawPatternCircle(int x, int y, Engine engine) => throw new InvalidOperationException();

        public void DrawRectangle(int x, int y, Engine engine) => throw new InvalidOperationException();

        public void DrawPatternRectangle(int x, int y, Engine engine) => throw new InvalidOperationException();

        public void DrawLine(Vector2 start, Vector2 end, Engine engine) => throw new InvalidOperationException();

        public void DrawLineWithPattern(Vector2 start, Vector2 end, Engine engine) => throw new InvalidOperationException();

        public void DrawLineWithVectorBrush(Vector2 start, Vector2 end, Engine engine) => throw new InvalidOperationException();

        public void DrawStampLineWithBrush(Vector2 start, Vector2 end, Engine engine) => throw new InvalidOperationException();

        public void DrawBitmapPatternCircle(int x, int y, byte[] patternSource, int size, Engine engine) => throw new InvalidOperationException();

        public void DrawLineBrush(Vector2 start, Vector2 end, int size, bool isPattern, byte[] patternSource, Engine engine) => throw new InvalidOperationException();

        public void FloodFill(int x, int y, Engine engine) => throw new InvalidOperationException();

        public void FloodFillWithTreshold(int x, int y, Engine engine) => throw new InvalidOperationException();

        public void FloodFillMaskOnly(int x, int y, Engine engine) => throw new InvalidOperationException();

        public void FloodFillMaskOnlyWithThreshold(int x, int y, Engine engine) => throw new InvalidOperationException();

        public void FloodFillAutoMaskWithThreshold(int x, int y, Engine engine) => throw new InvalidOperationException();

        public void CreateAreaLockMask(int x, int y, Engine engine) => throw new InvalidOperationException();
    }
}
