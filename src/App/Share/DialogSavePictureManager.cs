using System.Collections;
using System.Globalization;
using System.Numerics;
using Meadow.App.Shell;
using Meadow.Platform.Animation;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.IO;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;
using Engine = Tintmill.Tintmill;

namespace Meadow.App.Share;

/// <summary>What the save dialog asks of its screen: the pop-up manager's operations and the shutter sound.</summary>
public interface ISavePictureHost
{
    void ShowPopUpMenu(GameObject menu);

    void ClosePopUpMenu(GameObject menu);

    /// <summary>Sets the message pop-up's title; shows nothing.</summary>
    void ShowPopUpMessageTitleText(string title);

    /// <summary>Sets the message pop-up's message and shows it.</summary>
    void ShowPopUpMessageCustomMessageText(string message);

    void PlayTakePhotoSound();
}

/// <summary>
/// The save-picture dialog of the painting screen. The camera button takes the picture (composed from the canvas,
/// the outline overlay and the stickers, see <see cref="PanelPicture"/>) and shows it; the dialog's save button
/// stores it and copies it into the Pictures folder, its share button writes a share copy and hands it to the
/// desktop. Files are written by <see cref="writer"/> on a worker: meanwhile the dialog shows that it is saving
/// and its save and share buttons do nothing; the message pop-up tells the outcome when the work is done.
/// <c>Ctrl+S</c> presses the camera button, or the save button while the dialog is open.
/// </summary>
public sealed class DialogSavePictureManager : Behaviour
{
    public const string ObjectName = "DialogSavePictureManager";

    /// <summary>Where the painting screen's objects are looked up when the layout did not set them.</summary>
    public const string PaintPanelPath = "Canvas/Paint/PaintPanel";

    public const string StickersHolderPath = "Canvas/Paint/PaintPanel/StickersHolder";

    public const string HostPath = "Canvas";

    private const string StampFormat = "yyyyMMdd_HHmmss";
    private const string OpenParameter = "IsOpen";

    private Coroutine? capturing;
    private Ads.HouseAdsProvider? heldAds;
    private bool shownBusy;

    public bool dialogState;
    public bool dialogResult;

    /// <summary>The dialog panel, "PopUpDialogSavePicture".</summary>
    public GameObject? savePictureDialog;

    public RawImage? dialogContent;
    public Text? dialogTitle;
    public Engine? PaintEngine;

    /// <summary>Local time of the last capture request.</summary>
    public DateTime currentDateTime;

    /// <summary>The last capture's stamp, zero-padded: yyyyMMdd_HHmmss.</summary>
    public string fileNameByDate = "";

    /// <summary>The last file written for the gallery or for sharing.</summary>
    public string imageFinalPath = "";

    public Texture2D? textureToSave;

    /// <summary>The part of the canvas taken, in canvas pixels: the whole canvas.</summary>
    public Rect paintAreaRect;

    /// <summary>The canvas quad's corners in world space at the last capture: bottom-left, top-left, top-right, bottom-right.</summary>
    public readonly Vector3[] fourCornersArray = new Vector3[4];

    /// <summary>Writes the files; set by the layout from the game's services.</summary>
    public PictureWriter? writer;

    /// <summary>The pop-up manager and sound; when not set, the component on "Canvas" that offers them, looked up each time.</summary>
    public ISavePictureHost? host;

    public Transform? stickersHolder;

    /// <summary>The painting screen's camera button, pressed by <c>Ctrl+S</c>.</summary>
    public Button? cameraButton;

    public Button? saveButton;
    public Button? shareButton;

    /// <summary>Shown while a picture is being written.</summary>
    public GameObject? busyIndicator;

    /// <summary>The local date and time; tests give their own.</summary>
    public Func<DateTime> localNow = () => DateTime.Now;

    /// <summary>The picture of the last capture, with the files written of it so far.</summary>
    public Capture? capture { get; private set; }

    /// <summary>A save or share of this dialog is being written.</summary>
    public bool isSaving => writer?.IsBusy ?? false;

    private ISavePictureHost? Host
    {
        get
        {
            if (host is not null)
            {
                return host;
            }

            GameObject? canvas = runtime?.Find(HostPath);
            return canvas?.GetComponent<ISavePictureHost>()
                ?? (canvas?.GetComponent<MenuManager>() is { } menu ? new MenuManagerHost(menu) : null);
        }
    }

    protected override void Start()
    {
        PaintEngine ??= runtime?.Find(PaintPanelPath)?.GetComponent<Engine>();
        stickersHolder ??= runtime?.Find(StickersHolderPath)?.transform;
        RefreshBusy(force: true);
    }

    protected override void Update()
    {
        RefreshBusy(force: false);
        InputState? input = runtime?.Input;
        if (input is not null && input.ControlHeld && input.GetKeyDown(Key.S) && !AdHoldsKeys())
        {
            if (savePictureDialog is { activeInHierarchy: true } && dialogState)
            {
                saveButton?.Press();
            }
            else
            {
                cameraButton?.Press();
            }
        }
    }

    /// <summary>Takes a picture and shows it in the dialog; a second call before it is shown starts again with a new stamp.</summary>
    public void TakeScreenShot()
    {
        // From the camera button until the dialog closes no interstitial comes between the child and the picture.
        heldAds ??= HouseAds();
        heldAds?.HoldInterstitials(this);
        currentDateTime = localNow();
        fileNameByDate = currentDateTime.ToString(StampFormat, CultureInfo.InvariantCulture);
        Host?.PlayTakePhotoSound();
        StopCoroutine(capturing);
        capturing = StartCoroutine(ScreenShot());
    }

    /// <summary>The capture routine: at the end of the frame, the picture from the engine's data; at the end of the next, the dialog.</summary>
    public IEnumerator ScreenShot()
    {
        yield return WaitForEndOfFrame.Instance;
        paintAreaRect = default;
        Engine? engine = PaintEngine;
        Capture? taken = engine is null ? null : PanelPicture.Take(engine, stickersHolder, currentDateTime);
        if (engine is null || taken is null)
        {
            Log.Error("No picture to take: the painting panel has no canvas");
            capturing = null;
            ReleaseAds();
            yield break;
        }

        engine.GetComponent<RectTransform>()?.GetWorldCorners(fourCornersArray);
        paintAreaRect = new Rect(0, 0, taken.Width, taken.Height);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Rect paras: (x:{paintAreaRect.x:0.00}, y:{paintAreaRect.y:0.00}, width:{paintAreaRect.width:0.00}, height:{paintAreaRect.height:0.00})"));
        var texture = new Texture2D(taken.Width, taken.Height, taken.BaseName)
        {
            filterMode = FilterMode.Bilinear,
            wrapMode = TextureWrapMode.Clamp,
        };
        texture.LoadRawTextureData(taken.Rgba);
        texture.Apply();
        textureToSave = texture;
        capture = taken;

        yield return WaitForEndOfFrame.Instance;
        capturing = null;
        ShowDialog(ShareTexts.DialogTitle, texture);
    }

    public void ShowDialog(string title, Texture2D content)
    {
        if (dialogContent is not null)
        {
            dialogContent.texture = content;
        }

        if (dialogTitle is not null)
        {
            dialogTitle.text = title;
        }

        if (savePictureDialog is not null)
        {
            if (Host is { } h)
            {
                h.ShowPopUpMenu(savePictureDialog);
            }
            else
            {
                // A screen without a pop-up manager still shows the picture.
                savePictureDialog.SetActive(true);
                savePictureDialog.GetComponent<Animator>()?.SetBool(OpenParameter, true);
            }
        }

        dialogState = true;
        RefreshBusy(force: true);
    }

    /// <summary>The save button: stores the last capture and copies it into the gallery.</summary>
    public void CallSavePicture()
    {
        if (capture is { } c)
        {
            SavePicture(c);
        }
    }

    /// <summary>Hands the picture to the writer; while another save or share is written, does nothing.</summary>
    public void SavePicture(Capture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (writer is null)
        {
            Log.Error("The save dialog has no picture writer");
            return;
        }

        if (writer.Save(picture, report => Finished(report, picture.GalleryPath ?? picture.PrivatePath)))
        {
            RefreshBusy(force: true);
        }
    }

    /// <summary>The message for a save that found no Pictures folder to copy into.</summary>
    public void WaitAndShowFailure() => ShowMessage(ShareTexts.NotSavedTitle, ShareTexts.GalleryMissing);

    /// <summary>The share button: writes a share copy of the last capture and shows it to the desktop.</summary>
    public void ShareImage()
    {
        if (capture is { } c)
        {
            SaveImageForSharing(c);
        }
    }

    public void SaveImageForSharing(Capture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (writer is null)
        {
            Log.Error("The save dialog has no picture writer");
            return;
        }

        if (writer.ShareCopy(picture, report => Finished(report, picture.SharePath)))
        {
            RefreshBusy(force: true);
        }
    }

    /// <summary>The no button: closes the dialog; a picture being written is still finished and reported.</summary>
    public void CloseDialog()
    {
        if (savePictureDialog is not null)
        {
            if (Host is { } h)
            {
                h.ClosePopUpMenu(savePictureDialog);
            }
            else
            {
                savePictureDialog.SetActive(false);
            }
        }

        dialogState = false;
        ReleaseAds();
    }

    /// <summary>A texture of <paramref name="width"/> x <paramref name="height"/>, holding the picture of that name in the data folder if there is one.</summary>
    public Texture2D LoadTextureFromFile(string directory, string imageName, int width, int height)
    {
        var fresh = new Texture2D(Math.Max(0, width), Math.Max(0, height), imageName) { filterMode = FilterMode.Bilinear };
        return LoadTextureFromFile(directory, imageName, fresh);
    }

    /// <summary>
    /// The picture of that name in the data folder decoded into <paramref name="target"/> when the sizes match, or
    /// into a new texture; <paramref name="target"/> itself when there is none or it does not read.
    /// </summary>
    public Texture2D LoadTextureFromFile(string directory, string imageName, Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(target);
        string? path = DataFile(directory, imageName + ".png");
        if (path is null || !File.Exists(path))
        {
            return target;
        }

        try
        {
            byte[] png = SafeFile.ReadAll(path, Screens.Pictures.SavedPictures.MaxFileBytes);
            (int width, int height) = Png.ReadSize(png);
            if (width > Screens.Pictures.SavedPictures.MaxSide || height > Screens.Pictures.SavedPictures.MaxSide)
            {
                throw new InvalidDataException($"it is {width}x{height}, more than {Screens.Pictures.SavedPictures.MaxSide} on a side");
            }

            Texture2D loaded = Png.Decode(png, target, imageName);
            loaded.filterMode = FilterMode.Bilinear;
            loaded.Apply();
            return loaded;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
        {
            Log.Warning($"Picture {path} could not be read: {e.Message}");
            return target;
        }
    }

    public void SetDialogResult(bool result) => dialogResult = result;

    public void SetDialogState(bool state) => dialogState = state;

    // Only names inside the data folder: a directory or name that climbs out of it is refused.
    private string? DataFile(string directory, string fileName)
    {
        string? root = runtime?.DataPath;
        if (root is null || string.IsNullOrEmpty(fileName))
        {
            return null;
        }

        string full = Path.GetFullPath(Path.Combine(root, directory ?? "", fileName));
        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal) ? full : null;
    }

    protected override void OnDestroy() => ReleaseAds();

    private void ReleaseAds()
    {
        heldAds?.ReleaseInterstitials(this);
        heldAds = null;
    }

    // An ad over the screen takes the keys, as the screen's menu manager knows.
    private bool AdHoldsKeys() => HouseAds() is { HoldsKeys: true };

    private Ads.HouseAdsProvider? HouseAds() =>
        (host as MenuManagerHost)?.Menu.Context.Ads as Ads.HouseAdsProvider
        ?? runtime?.Find(HostPath)?.GetComponent<MenuManager>()?.Context.Ads as Ads.HouseAdsProvider;

    private void Finished(SaveReport report, string? path)
    {
        if (gameObject is null || gameObject.destroyed)
        {
            // The screen has gone; the files are written, there is no one left to tell.
            return;
        }

        imageFinalPath = path ?? "";
        RefreshBusy(force: true);
        if (report.Message == ShareTexts.GalleryMissing)
        {
            WaitAndShowFailure();
            return;
        }

        ShowMessage(report.Title, report.Message);
    }

    private void ShowMessage(string title, string message)
    {
        ISavePictureHost? h = Host;
        if (h is null)
        {
            Log.Warning($"No pop-up to show \"{title}\": {message}");
            return;
        }

        h.ShowPopUpMessageTitleText(title);
        h.ShowPopUpMessageCustomMessageText(message);
    }

    private void RefreshBusy(bool force)
    {
        bool busy = isSaving;
        if (busy == shownBusy && !force)
        {
            return;
        }

        shownBusy = busy;
        busyIndicator?.SetActive(busy);
        if (saveButton is not null)
        {
            saveButton.interactable = !busy;
        }

        if (shareButton is not null)
        {
            shareButton.interactable = !busy;
        }
    }
}

/// <summary>The screen's menu manager and the sound manager as the save dialog's host.</summary>
public sealed class MenuManagerHost(MenuManager menu) : ISavePictureHost
{
    public MenuManager Menu => menu;

    public void ShowPopUpMenu(GameObject panel) => menu.ShowPopUpMenu(panel);

    public void ClosePopUpMenu(GameObject panel) => menu.ClosePopUpMenu(panel);

    public void ShowPopUpMessageTitleText(string title) => menu.ShowPopUpMessageTitleText(title);

    public void ShowPopUpMessageCustomMessageText(string message) => menu.ShowPopUpMessageCustomMessageText(message);

    public void PlayTakePhotoSound() => SoundManager.Instance?.Play_TakePhotoSound();
}
