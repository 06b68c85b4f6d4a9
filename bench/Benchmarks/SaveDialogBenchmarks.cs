/*
 * Times the two main-thread halves of a picture save against a hand-built gameplay scene. The
 * setup composes a painted page, rebuilds it as live scene objects under a canvas, and loads that
 * scene into a runtime whose clock is stepped by hand. Both benchmarks share this one runtime,
 * dialog manager and writer, so state carries over from one iteration to the next. A save needs a
 * capture first, so an unmeasured camera press runs before each measured save, and an unmeasured
 * wait afterwards drains the writer.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Meadow.App.Layouts;
using Meadow.App.Services;
using Meadow.App.Share;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;
using Engine = Tintmill.Tintmill;

namespace Meadow.Benchmarks;

/// <summary>
/// The main thread's part of taking and saving a picture through the save dialog, on a painted 1024 x 1024 page
/// (<see cref="PaintedPage"/>) with its outline and two stickers on the panel: <see cref="CameraPress"/> is the camera
/// button up to the dialog showing the picture (the composition, the dialog's texture and two frames of the
/// screen); <see cref="SavePress"/> the save button's hand-off to the worker. The worker's encoding and writing are
/// waited for outside the measurement.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 5, iterationCount: 25, invocationCount: 1)]
public class SaveDialogBenchmarks
{
    private readonly ManualClock clock = new();
    private Runtime runtime = null!;
    private DialogSavePictureManager manager = null!;
    private PictureWriter writer = null!;
    private string folder = null!;
    /// <summary>
    /// Seconds added to the dialog's fixed start time, one more for each reading.
    /// </summary>
    private int moment;

    [GlobalSetup]
    public void Setup()
    {
        // The data folder and the pictures folder both lie under this temporary folder, so
        // deleting it in the cleanup removes what the saves leave behind.
        folder = Directory.CreateTempSubdirectory("meadow-bench-dialog-").FullName;
        runtime = new Runtime(clock, new DevLog { MinimumLevel = LogLevel.Warning }, Path.Combine(folder, "data"));
        var log = runtime.Log;
        writer = new PictureWriter(runtime.DataPath, new Share(NoSystemServices.Instance, NoSystemServices.Instance, log, () => Path.Combine(folder, "Pictures") + Path.DirectorySeparatorChar), runtime.Scheduler, log);

        PaintedPage page = PaintedPage.Make();
        var scene = new Scene("Gameplay");
        GameObject canvas = scene.Create("Canvas");
        canvas.AddComponent(new UICanvas());
        canvas.AddComponent(new QuietHost());
        GameObject paint = scene.Create("Paint", canvas.transform);
        paint.AddComponent(new RectTransform { sizeDelta = new Vector2(760, 760) });
        GameObject panel = scene.Create("PaintPanel", paint.transform);
        panel.AddComponent(new RectTransform { sizeDelta = new Vector2(760, 760) });
        panel.AddComponent(new MeshFilter());
        panel.AddComponent(new MeshRenderer { material = new Material("CanvasMasked", "_MainTex", "_MaskTex") });
        GameObject overlay = scene.Create("MaskOverlay", panel.transform);
        overlay.AddComponent(new RectTransform { sizeDelta = new Vector2(760, 760) });
        var overlayImage = overlay.AddComponent(new RawImage());
        GameObject holder = scene.Create("StickersHolder", panel.transform);
        holder.AddComponent(new RectTransform { sizeDelta = new Vector2(760, 760) });
        var engine = panel.AddComponent(new Engine { createCanvasMesh = true });
        // Sticker placements are in page pixels with the origin at a corner, while the panel is
        // 760 units wide and measures from its centre. Subtracting 512 and scaling by 760 / 1024
        // converts them: a centre of (300, 700) becomes about (-157, 140). Sizes take the same
        // factor on top of the sticker's own scale, and degrees become radians for the quaternion.
        foreach ((PlacedImage s, int i) in page.Stickers.Select((s, i) => (s, i)))
        {
            var texture = new Texture2D(s.Width, s.Height);
            texture.LoadRawTextureData(s.Rgba);
            GameObject sticker = scene.Create("Sticker" + i, holder.transform);
            sticker.AddComponent(new RectTransform { sizeDelta = new Vector2(s.Width, s.Height) * s.Scale * 760 / PaintedPage.Size, anchoredPosition = (s.Centre - new Vector2(512)) * 760 / PaintedPage.Size });
            sticker.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s.RotationDegrees * MathF.PI / 180);
            sticker.AddComponent(new Image { sprite = new Sprite(texture, new Rect(0, 0, s.Width, s.Height)) });
        }

        GameObject popUps = scene.Create("PopUps", canvas.transform);
        popUps.AddComponent(new RectTransform { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero });
        manager = SavePictureDialog.Add(scene, popUps.transform, writer);
        // Successive readings give 09:07:02, 09:07:03 and so on, so no two are equal and they do
        // not depend on the machine's clock.
        manager.localNow = () => new DateTime(2024, 3, 5, 9, 7, 2).AddSeconds(moment++);

        // The scene runs one frame before the engine is given its canvas, and another once the
        // outline is in place, so neither first frame falls inside a measurement.
        runtime.LoadSingle(scene);
        Frame();
        var canvasTexture = new Texture2D(PaintedPage.Size, PaintedPage.Size);
        canvasTexture.LoadRawTextureData(page.Canvas);
        engine.SetMandalaTexture(canvasTexture, FilterMode.Bilinear);
        var outline = new Texture2D(PaintedPage.Size, PaintedPage.Size);
        outline.LoadRawTextureData(page.Overlay);
        overlayImage.texture = outline;
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public void CameraPress()
    {
        manager.TakeScreenShot();
        Frame();
        Frame();
        // Throwing here keeps a press that produced no picture from being reported as a fast one.
        if (!manager.dialogState || manager.capture is null)
        {
            throw new InvalidOperationException("the dialog did not show the picture");
        }
    }

    /// <summary>
    /// With an invocation count of 1 this runs before every single save, so each one has a newly
    /// taken picture to hand over.
    /// </summary>
    [IterationSetup(Target = nameof(SavePress))]
    public void TakeOne() => CameraPress();

    [Benchmark]
    public void SavePress()
    {
        manager.CallSavePicture();
        if (!writer.IsBusy)
        {
            throw new InvalidOperationException("the save was not handed to the worker");
        }
    }

    [IterationCleanup(Target = nameof(SavePress))]
    public void WaitForTheWorker()
    {
        // No frames run here, so the scheduler the writer was built with is updated by hand
        // between sleeps. The loop ends only when the writer is idle, which keeps one save's work
        // out of the next measurement.
        while (writer.IsBusy)
        {
            Thread.Sleep(1);
            runtime.Scheduler.Update();
        }
    }

    private void Frame()
    {
        // The clock moves before the frame runs, so that the frame sees a sixtieth of a second
        // gone by.
        clock.Advance(1 / 60.0);
        runtime.Frame();
    }

    /// <summary>
    /// Stands on the canvas as the dialog's host: menus are only switched on and off, while
    /// messages and the photo sound are dropped, so their cost stays out of the figures.
    /// </summary>
    private sealed class QuietHost : Behaviour, ISavePictureHost
    {
        public void ShowPopUpMenu(GameObject menu) => menu.SetActive(true);

        public void ClosePopUpMenu(GameObject menu) => menu.SetActive(false);

        public void ShowPopUpMessageTitleText(string title)
        {
        }

        public void ShowPopUpMessageCustomMessageText(string message)
        {
        }

        public void PlayTakePhotoSound()
        {
        }
    }
}
