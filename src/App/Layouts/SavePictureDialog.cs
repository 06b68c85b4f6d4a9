using System.Numerics;
using Meadow.App.Share;
using Meadow.App.Shell;
using Meadow.Platform.Animation;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;
using SceneGraph = Meadow.Platform.Scene.Scene;

namespace Meadow.App.Layouts;

/// <summary>The names and paths of the save-picture dialog; child paths are below the panel.</summary>
public static class SavePictureDialogNames
{
    public const string Panel = "PopUpDialogSavePicture";
    public const string AnimationHolder = "AnimationHolder";
    public const string Body = "AnimationHolder/Body";
    public const string Title = "AnimationHolder/Body/HeaderHolder/TextHeader";
    public const string Picture = "AnimationHolder/Body/ContentHolder/TextBG/Picture";
    public const string Busy = "AnimationHolder/Body/ContentHolder/Busy";
    public const string BusyText = "AnimationHolder/Body/ContentHolder/Busy/TextBusy";
    /// <summary>The save button is the dialog's default (OK) button, which Enter presses.</summary>
    public const string ButtonSave = "AnimationHolder/Body/ButtonsHolder/ButtonOk";
    public const string ButtonShare = "AnimationHolder/Body/ButtonsHolder/ButtonShare";
    public const string ButtonNo = "AnimationHolder/Body/ButtonsHolder/ButtonNo";

    /// <summary>The animator parameter the pop-up manager opens and closes panels with.</summary>
    public const string IsOpen = PopUpNames.IsOpen;

    public const string BusyMessage = "Saving…";
}

/// <summary>
/// Builds the save-picture dialog: the pop-up panel "PopUpDialogSavePicture" (hidden) under a screen's "PopUps",
/// and the object "DialogSavePictureManager" at the root of the scene with its buttons bound. Sizes are canvas
/// units of a 1280 x 800 reference screen.
/// </summary>
public static class SavePictureDialog
{
    public const string TitleFont = LayoutKit.BoldFont;
    public const string TextFont = LayoutKit.RegularFont;

    /// <summary>The camera button, inside the painting screen's place for it.</summary>
    public const string CameraButton = "ButtonCamera";
    public const string CameraButtonPath = GameplayNames.CameraPlace + "/" + CameraButton;

    private static readonly Color Cream = new(1f, 0.98f, 0.93f, 1);
    private static readonly Color Ink = new(0.24f, 0.2f, 0.33f, 1);
    private static readonly Color SaveGreen = new(0.36f, 0.72f, 0.4f, 1);
    private static readonly Color ShareBlue = new(0.3f, 0.58f, 0.9f, 1);
    private static readonly Color NoRed = new(0.93f, 0.43f, 0.37f, 1);
    private static readonly Color CameraColor = new(0.26f, 0.72f, 0.37f, 1);

    /// <summary>
    /// Adds the dialog under <paramref name="popUps"/> and its manager to <paramref name="scene"/>. The manager finds
    /// the engine and the sticker holder by their paths when the screen starts, unless set before.
    /// <paramref name="art"/> gives sprites by store path ("ui/popup-panel", "icons/save"); without it, plain shapes.
    /// </summary>
    public static DialogSavePictureManager Add(SceneGraph scene, Transform popUps, PictureWriter? writer, Func<string, Sprite?>? art = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(popUps);
        art ??= _ => null;

        GameObject panel = Stretch(scene, popUps, SavePictureDialogNames.Panel);
        panel.AddComponent(new Image { color = new Color(0.1f, 0.07f, 0.15f, 0.5f) });
        panel.AddComponent(new CanvasGroup());
        panel.AddComponent(new Animator { runtimeAnimatorController = PopUps.PanelController });
        panel.AddComponent(new Menu());

        GameObject holder = Stretch(scene, panel.transform, SavePictureDialogNames.AnimationHolder);

        GameObject body = Box(scene, holder.transform, "Body", new Vector2(620, 680), Vector2.Zero);
        Sprite? panelArt = art("ui/popup-panel");
        body.AddComponent(new Image { sprite = panelArt, type = panelArt is null ? ImageType.Simple : ImageType.Sliced, color = Cream });

        GameObject header = Box(scene, body.transform, "HeaderHolder", new Vector2(520, 70), new Vector2(0, 268));
        Text title = Box(scene, header.transform, "TextHeader", new Vector2(520, 70), Vector2.Zero).AddComponent(new Text
        {
            text = ShareTexts.DialogTitle,
            font = TitleFont,
            fontSize = 40,
            alignment = TextAnchor.MiddleCenter,
            color = Ink,
            raycastTarget = false,
        });

        GameObject content = Box(scene, body.transform, "ContentHolder", new Vector2(440, 440), new Vector2(0, 12));
        GameObject frame = Box(scene, content.transform, "TextBG", new Vector2(440, 440), Vector2.Zero);
        Sprite? frameArt = art("ui/text-bg");
        frame.AddComponent(new Image { sprite = frameArt, type = frameArt is null ? ImageType.Simple : ImageType.Sliced, color = Color.White, raycastTarget = false });
        RawImage picture = Box(scene, frame.transform, "Picture", new Vector2(400, 400), Vector2.Zero).AddComponent(new RawImage { raycastTarget = false });

        GameObject busy = Box(scene, content.transform, "Busy", new Vector2(400, 400), Vector2.Zero);
        busy.AddComponent(new Image { color = new Color(1, 1, 1, 0.7f), raycastTarget = false });
        GameObject spinner = Box(scene, busy.transform, "Spinner", new Vector2(96, 96), new Vector2(0, 30));
        spinner.AddComponent(new Image { sprite = art("ui/busy"), color = Ink, raycastTarget = false });
        busy.AddComponent(new Animator { runtimeAnimatorController = SpinAnimation() });
        Box(scene, busy.transform, "TextBusy", new Vector2(360, 50), new Vector2(0, -50)).AddComponent(new Text
        {
            text = SavePictureDialogNames.BusyMessage,
            font = TextFont,
            fontSize = 30,
            alignment = TextAnchor.MiddleCenter,
            color = Ink,
            raycastTarget = false,
        });
        busy.SetActive(false);

        GameObject buttons = Box(scene, body.transform, "ButtonsHolder", new Vector2(540, 110), new Vector2(0, -262));
        Button save = IconButton(scene, buttons.transform, "ButtonOk", new Vector2(-180, 0), SaveGreen, art("ui/button"), art("icons/save"));
        Button share = IconButton(scene, buttons.transform, "ButtonShare", Vector2.Zero, ShareBlue, art("ui/button"), art("icons/share"));
        Button no = IconButton(scene, buttons.transform, "ButtonNo", new Vector2(180, 0), NoRed, art("ui/button"), art("icons/close"));

        GameObject managerObject = scene.Create(DialogSavePictureManager.ObjectName);
        var manager = managerObject.AddComponent(new DialogSavePictureManager
        {
            savePictureDialog = panel,
            dialogContent = picture,
            dialogTitle = title,
            writer = writer,
            saveButton = save,
            shareButton = share,
            busyIndicator = busy,
        });

        foreach (Button b in (Button[])[save, share, no])
        {
            b.onClick.AddListener(MenuManager.ButtonClickSound);
        }

        save.onClick.AddListener(manager.CallSavePicture);
        share.onClick.AddListener(manager.ShareImage);
        var back = no.gameObject.AddComponent(new DialogBackPressResult());
        no.onClick.AddListener(() => back.SetState(false));
        no.onClick.AddListener(manager.CloseDialog);

        panel.SetActive(false);
        return manager;
    }

    /// <summary>
    /// Puts the dialog on the painting screen: the camera button into the place its layout leaves
    /// (<see cref="GameplayNames.CameraPlace"/>), the dialog under its pop-ups, beneath the message pop-up that
    /// reports a save. With the screen's <paramref name="menu"/>, the camera button also runs its save-picture action
    /// (which finds no interstitial due while the dialog holds them back) and the back key presses the dialog's no
    /// button while it is open.
    /// </summary>
    public static DialogSavePictureManager AddToGameplay(SceneGraph scene, PictureWriter writer, ShellArt art, MenuManager? menu = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(art);
        Func<string, Sprite?> sprites = art.Get;
        Transform popUps = scene.Find(GameplayNames.PopUps)?.transform ?? throw new InvalidOperationException($"the painting screen has no {GameplayNames.PopUps}");
        Transform place = scene.Find(GameplayNames.CameraPlace)?.transform ?? throw new InvalidOperationException($"the painting screen has no {GameplayNames.CameraPlace}");
        DialogSavePictureManager manager = Add(scene, popUps, writer, sprites);

        GameObject cameraObject = scene.Create(CameraButton, place);
        cameraObject.AddComponent(new RectTransform { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero });
        Sprite? round = sprites("ui/button-round");
        var face = cameraObject.AddComponent(new Image { sprite = round, color = CameraColor });
        var camera = cameraObject.AddComponent(new Button { targetGraphic = face });
        GameObject icon = scene.Create("Icon", cameraObject.transform);
        icon.AddComponent(new RectTransform { sizeDelta = new Vector2(48, 48) });
        Sprite? cameraIcon = sprites("icons/camera");
        icon.AddComponent(new Image { sprite = cameraIcon, color = cameraIcon is null ? Color.Clear : Color.White, preserveAspect = true, raycastTarget = false });
        // The picture is taken first: from then on the dialog holds interstitials back, so the save-picture action
        // that follows finds none due.
        camera.onClick.AddListener(manager.TakeScreenShot);
        if (menu is not null)
        {
            camera.onClick.AddListener(menu.ActionSavePicture);
            menu.disabledObjects = [manager.savePictureDialog!, .. menu.disabledObjects];
        }

        manager.cameraButton = camera;
        manager.savePictureDialog!.transform.SetSiblingIndex(0);
        return manager;
    }

    private static AnimatorController SpinAnimation() =>
        new AnimatorController("Spin").AddState("Spin", new AnimationClip("Spin", 1.2f, loop: true)
            .RotationZ("Spinner", Keyframe.At(0, 0f), Keyframe.At(1.2f, -360f)));

    private static GameObject Stretch(SceneGraph scene, Transform parent, string name)
    {
        GameObject go = scene.Create(name, parent);
        go.AddComponent(new RectTransform { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero });
        return go;
    }

    private static GameObject Box(SceneGraph scene, Transform parent, string name, Vector2 size, Vector2 position)
    {
        GameObject go = scene.Create(name, parent);
        go.AddComponent(new RectTransform { sizeDelta = size, anchoredPosition = position });
        return go;
    }

    private static Button IconButton(SceneGraph scene, Transform parent, string name, Vector2 position, Color colour, Sprite? face, Sprite? icon)
    {
        GameObject go = Box(scene, parent, name, new Vector2(150, 100), position);
        // The face's borders drawn at the scale that keeps its middle row unsquashed at this height.
        var image = go.AddComponent(new Image
        {
            sprite = face,
            type = face is null ? ImageType.Simple : ImageType.Sliced,
            color = colour,
            pixelsPerUnitMultiplier = face is null ? 1 : face.rect.height / 100,
        });
        var button = go.AddComponent(new Button { targetGraphic = image });
        Box(scene, go.transform, "Icon", new Vector2(60, 60), new Vector2(0, 4)).AddComponent(new Image
        {
            sprite = icon,
            color = icon is null ? new Color(1, 1, 1, 0) : Color.White,
            preserveAspect = true,
            raycastTarget = false,
        });
        return button;
    }
}
