/*
 * Sets up the save dialog on a small scene of its own, with recorders in place of the pop-up
 * manager and the system services. The constructor keeps an order: data path, writer, scene
 * objects, dialog, loading, then page and mask, and one frame at the end. A test usually calls
 * TakePicture, presses a dialog button and uses StepUntil to wait for the writer's worker. It then
 * compares files in the folders under Root, and Dispose removes them all.
 */
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Share;
using Meadow.Platform.Animation;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;
using SceneGraph = Meadow.Platform.Scene.Scene;

namespace Meadow.App.Tests.Share;

/// <summary>
/// The pop-up manager's part, recorded: panels shown and closed (closing deactivates 1.2 seconds later, as the
/// screens do), the message pop-up's title and message, the shutter sound.
/// </summary>
public sealed class RecordingHost : Behaviour, ISavePictureHost
{
    /// <summary>
    /// Holds the title until the message text arrives, because the two come in separate calls. The
    /// title has to be set first to be recorded with its message.
    /// </summary>
    private string title = "";

    public List<(string Title, string Message)> Messages { get; } = [];
    public List<string> Shown { get; } = [];
    public List<string> Closed { get; } = [];
    public int Shutters { get; private set; }

    public void ShowPopUpMenu(GameObject menu)
    {
        menu.SetActive(true);
        menu.GetComponent<Animator>()?.SetBool(SavePictureDialogNames.IsOpen, true);
        Shown.Add(menu.name);
    }

    public void ClosePopUpMenu(GameObject menu)
    {
        menu.GetComponent<Animator>()?.SetBool(SavePictureDialogNames.IsOpen, false);
        Closed.Add(menu.name);
        // The panel stays active until the scheduler has run for 1.2 seconds, so a test must step
        // the harness that far before it expects the panel to be hidden. Closed, in contrast, has
        // the name at once.
        runtime!.Scheduler.Invoke("HidePopUp", 1.2, () => menu.SetActive(false), this);
    }

    public void ShowPopUpMessageTitleText(string text) => title = text;

    public void ShowPopUpMessageCustomMessageText(string message) => Messages.Add((title, message));

    public void PlayTakePhotoSound() => Shutters++;
}

/// <summary>
/// A small painting screen around the save dialog: a 128 x 128 canvas in a light green on a 512 x 512 panel, a
/// black outline along row 64 in the overlay, a camera button, and the dialog writing into a temporary data
/// folder and Pictures folder. <see cref="AddSticker"/> puts a solid square on the panel.
/// </summary>
public sealed class DialogScene : IDisposable
{
    public const int Size = 128;
    public const float PanelSide = 512;
    public static readonly Color32 Paper = new(200, 230, 200, 255);
    public static readonly DateTime Moment = new(2024, 3, 5, 9, 7, 2);

    /// <summary>
    /// Without a gallery the Pictures root is left empty, which lets a test see how saving behaves
    /// when there is no such folder.
    /// </summary>
    public DialogScene(bool withGallery = true)
    {
        Root = Directory.CreateTempSubdirectory("meadow-dialog-").FullName;
        GalleryRoot = withGallery ? Path.Combine(Root, "Pictures") + Path.DirectorySeparatorChar : "";
        Harness = new UiHarness();
        Harness.Runtime.DataPath = Path.Combine(Root, "data");
        // The data path is read here and must be set before this line. The gallery root is passed
        // as a function, so a test can change GalleryRoot later and the new value is used.
        Writer = new PictureWriter(Harness.Runtime.DataPath, new App.Share.Share(System, System, Log, () => GalleryRoot), Harness.Runtime.Scheduler, Log, Files);

        Scene = new SceneGraph("Gameplay");
        GameObject canvas = Scene.Create("Canvas");
        canvas.AddComponent(new UICanvas { uiScaleMode = CanvasScaleMode.ConstantPixelSize });
        Host = canvas.AddComponent(new RecordingHost());
        GameObject paint = Scene.Create("Paint", canvas.transform);
        Paint = paint.AddComponent(new RectTransform { sizeDelta = new Vector2(PanelSide, PanelSide) });
        GameObject panel = Scene.Create("PaintPanel", paint.transform);
        panel.AddComponent(new RectTransform { sizeDelta = new Vector2(PanelSide, PanelSide) });
        panel.AddComponent(new MeshFilter());
        panel.AddComponent(new MeshRenderer { material = new Material("CanvasMasked", "_MainTex", "_MaskTex") });
        GameObject overlay = Scene.Create("MaskOverlay", panel.transform);
        overlay.AddComponent(new RectTransform { sizeDelta = new Vector2(PanelSide, PanelSide) });
        Overlay = overlay.AddComponent(new RawImage());
        GameObject holder = Scene.Create("StickersHolder", panel.transform);
        Stickers = holder.AddComponent(new RectTransform { sizeDelta = new Vector2(PanelSide, PanelSide) });
        Engine = panel.AddComponent(new Tintmill.Tintmill { createCanvasMesh = true });

        Camera = Ui.Button(canvas.transform, "ButtonCamera", new Vector2(80, 80), new Vector2(560, 320));
        GameObject popUps = Scene.Create("PopUps", canvas.transform);
        popUps.AddComponent(new RectTransform { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero });

        Manager = SavePictureDialog.Add(Scene, popUps.transform, Writer);
        // Reads Now at each call, so a test can move the time between two saves; until then it is
        // the fixed Moment, which makes time-stamped file names predictable.
        Manager.localNow = () => Now;
        Manager.cameraButton = Camera;
        Camera.onClick.AddListener(Manager.TakeScreenShot);

        Harness.Load(Scene);
        var page = new Texture2D(Size, Size);
        Fill(page.GetRawTextureData(), Paper);
        Engine.SetMandalaTexture(page, FilterMode.Point);
        var mask = new Texture2D(Size, Size);
        byte[] m = mask.GetRawTextureData();
        // The mask starts fully transparent, so the paper shows through everywhere except in the
        // row drawn next.
        Fill(m, new Color32(255, 255, 255, 0));
        for (int x = 0; x < Size; x++)
        {
            // Four bytes make a pixel and the fourth is alpha. Row 64 begins at byte 64 * 128 * 4
            // = 32768, so the first pixel of the outline has its alpha at 32771. Opaque alpha and
            // zero colour together give the black line.
            m[(64 * Size + x) * 4 + 3] = 255;
            m[(64 * Size + x) * 4] = m[(64 * Size + x) * 4 + 1] = m[(64 * Size + x) * 4 + 2] = 0;
        }

        Engine.SetMandalaMask(mask, FilterMode.Point);
        Harness.Step();
    }

    public string Root { get; }
    public string GalleryRoot { get; set; }
    public UiHarness Harness { get; }
    public DevLog Log => Harness.Runtime.Log;
    public RecordingSystem System { get; } = new();
    public FaultyFiles Files { get; } = new();
    public PictureWriter Writer { get; }
    public SceneGraph Scene { get; }
    public RecordingHost Host { get; }
    public RectTransform Paint { get; }
    public RawImage Overlay { get; }
    public RectTransform Stickers { get; }
    public Tintmill.Tintmill Engine { get; }
    public Button Camera { get; }
    public DialogSavePictureManager Manager { get; }
    public DateTime Now { get; set; } = Moment;

    public GameObject Dialog => Manager.savePictureDialog!;

    public string PrivateFolder => Path.Combine(Harness.Runtime.DataPath, "Mandala_Images");
    /// <summary>
    /// Built from Root and not from GalleryRoot, so it still names the same folder after a test has
    /// changed or emptied the gallery root.
    /// </summary>
    public string GalleryFolder => Path.Combine(Root, "Pictures", "Mandala_Images");
    public string ShareFolder => Path.Combine(Harness.Runtime.DataPath, "TempImages");

    /// <summary>
    /// The path is relative to the dialog; a wrong path or an object without a button fails in the
    /// test that asked for it.
    /// </summary>
    public Button Button(string path) => Dialog.transform.Find(path)!.gameObject.GetComponent<Button>()!;

    public GameObject Child(string path) => Dialog.transform.Find(path)!.gameObject;

    public void Dispose()
    {
        // The gate is set before the folder goes, so a worker waiting at it is let go and does not
        // stay blocked after the test.
        Files.Gate.Set();
        Directory.Delete(Root, recursive: true);
    }

    /// <summary>A solid <paramref name="side"/>-pixel square sticker of <paramref name="colour"/>, <paramref name="size"/> panel units wide.</summary>
    public RectTransform AddSticker(Color32 colour, Vector2 position, float size, float degrees = 0, int side = 8)
    {
        // The texture has side pixels and the sticker is size panel units wide, so the two set the
        // scaling: 8 pixels on a size of 64 are enlarged eight times.
        var texture = new Texture2D(side, side, "sticker");
        Fill(texture.GetRawTextureData(), colour);
        var go = new GameObject("Sticker");
        go.transform.SetParent(Stickers.transform);
        var rt = go.AddComponent(new RectTransform { sizeDelta = new Vector2(size, size), anchoredPosition = position });
        // The angle comes in degrees and is turned into radians about the Z axis, so 90 becomes
        // about 1.571.
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        go.AddComponent(new Image { sprite = new Sprite(texture, new Rect(0, 0, side, side)) });
        return rt;
    }

    /// <summary>Presses the camera button and runs the frames until the dialog shows the picture.</summary>
    public void TakePicture()
    {
        Harness.Click(Camera.gameObject);
        Harness.Step(3);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; the worker's time is real, so this waits in real time.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 30)
    {
        // The limit is real time, not harness time, since the harness clock moves only when it is
        // stepped. The condition is tested first, so one that already holds runs no frame.
        DateTime giveUp = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > giveUp)
            {
                throw new TimeoutException($"not done within {seconds} s");
            }

            // The short sleep gives the worker real time, and the step then runs the frame in
            // which its result can be taken up. Without the step, work waiting for the scheduler
            // would not be done.
            Thread.Sleep(2);
            Harness.Step();
        }
    }

    /// <summary>
    /// Reads one pixel from rows stored one after another, four bytes each. With a width of 128, x
    /// = 3 and y = 2 give (2 * 128 + 3) * 4 = 1036. x must be below width, or the index falls in a
    /// later row.
    /// </summary>
    public static Color32 At(byte[] rgba, int width, int x, int y)
    {
        int p = (y * width + x) * 4;
        return new Color32(rgba[p], rgba[p + 1], rgba[p + 2], rgba[p + 3]);
    }

    /// <summary>
    /// Writes the same four bytes over the whole array, whose length must be a multiple of four.
    /// </summary>
    private static void Fill(byte[] rgba, Color32 c)
    {
        for (int p = 0; p < rgba.Length; p += 4)
        {
            rgba[p] = c.r;
            rgba[p + 1] = c.g;
            rgba[p + 2] = c.b;
            rgba[p + 3] = c.a;
        }
    }
}
