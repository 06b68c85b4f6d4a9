/*
 * Builds the painting screen in code: a camera, a UI canvas and everything under it, with the
 * listeners that join the buttons to the painting components. Build runs the helpers in the order
 * their results are needed: the painting area first, then the menus, which need its engine and
 * stickers, then the action buttons, which need its zoom. Each of these helpers hands its parts
 * back in a private record, and Build passes them on to the components on the set-up object. One
 * PaintSetUp, one ShapeBrushes and one SubMenusController are captured by the button listeners, so
 * a press changes the same state whichever button it comes from. Most buttons pair a call that
 * changes the brush or colour with a call on the controller that moves the mark or switches the
 * menu.
 */
using System.Numerics;
using Meadow.App.Screens.Painting;
using Meadow.App.Screens.Painting.Stickers;
using Meadow.App.Shell;
using Meadow.Platform.Animation;
using Meadow.Platform.Graphics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Events;
using Meadow.Platform.UI.Layout;
using Meadow.Platform.UI.Widgets;
using Tintmill;
using static Meadow.App.Layouts.LayoutKit;
using Engine = Tintmill.Tintmill;
using SceneGraph = Meadow.Platform.Scene.Scene;

namespace Meadow.App.Layouts;

/// <summary>
/// The object tree of the painting screen ("Gameplay"), laid out for 1280 x 800 and scaled with the window so the
/// whole of that area always fits: the tools, home, undo and redo down the left; the painting area in the middle,
/// its canvas the largest square that fits; the shades and the brush menu (or the sticker menu) on the right; the
/// palette row along the bottom, with delete and the zoom buttons beside it. Extra room of a wider or taller
/// window goes to the painting area. Names and paths are those of <see cref="GameplayNames"/>.
/// </summary>
public static class GameplayLayout
{
    /// <summary>
    /// Sizes and positions here are in units of this 1280 x 800 area, not in window pixels; the
    /// canvas scales them.
    /// </summary>
    public const float ReferenceWidth = 1280;
    public const float ReferenceHeight = 800;

    /// <summary>The painting area's distance from the canvas's edges: the left column, the bottom bar, the right menu.</summary>
    public const float PaintLeft = 150;
    /// <summary>
    /// The bottom bar has to fit in this height: the palette bar starts 6 up and is 88 high, so it
    /// ends at 94.
    /// </summary>
    public const float PaintBottom = 100;
    /// <summary>
    /// The right menu's cards are 400 wide and centred 210 from the right edge, so they span 10 to
    /// 410 and stay clear of the painting area. Widening a card means raising this too.
    /// </summary>
    public const float PaintRight = 420;
    public const float PaintTop = 10;

    /// <summary>
    /// Measured in the units of the stickers' holder, which is CanvasSize wide and scaled down to
    /// the panel, so a sticker looks smaller on screen than 200 reference units whenever CanvasSize
    /// is larger than the panel's side.
    /// </summary>
    public const float StickerSize = 200;
    /// <summary>
    /// Tied to the controller's paging step so that one step moves the row by exactly one swatch. A
    /// separate number here would leave swatches cut off at the window's edge after paging.
    /// </summary>
    public const float PaletteSpacing = SubMenusController.PageStep;
    /// <summary>
    /// Unscaled size; with PaletteZoom a swatch is drawn 75 x 1.02 = 76.5 wide.
    /// </summary>
    public const float PaletteButton = 75;

    /// <summary>The palette row's window is drawn this much larger, so the swatches (one paging step apart) are big enough to press.</summary>
    public const float PaletteZoom = 1.02f;

    public static readonly Color Background = Hex(0xCFEAF7);
    /// <summary>
    /// Slightly see-through white, shared by the cards on the right and the palette bar.
    /// </summary>
    public static readonly Color PanelColor = new(1, 1, 1, 0.92f);
    public static readonly Color Ink = Hex(0x2D3A4A);
    public static readonly Color ToolStickers = Hex(0xFF6FA3);
    public static readonly Color ToolFill = Hex(0x2FA4E7);
    public static readonly Color ToolBrush = Hex(0x8C6CF0);
    public static readonly Color HomeColor = Hex(0xFF9F2E);
    public static readonly Color UndoColor = Hex(0xF2A516);
    public static readonly Color DeleteColor = UiKit.Red;

    /// <summary>"Start again" is not the red of a delete: it clears the page, not one thing on it.</summary>
    public static readonly Color StartAgainColor = Hex(0x5A78D8);
    public static readonly Color DoneColor = UiKit.Green;
    /// <summary>
    /// For icons on white round buttons: the palette arrows and the zoom buttons.
    /// </summary>
    public static readonly Color SoftIcon = Hex(0x2F6FB5);
    /// <summary>
    /// Tints the ring round the chosen shade and palette. It has the same value as Ink but is
    /// separate, so changing one leaves the other as it is.
    /// </summary>
    public static readonly Color MarkColor = Hex(0x2D3A4A);
    /// <summary>
    /// Used both for the ring round a selected sticker and for the mark on the chosen brush or
    /// shape button.
    /// </summary>
    public static readonly Color SelectionColor = Hex(0x2F8CFF);

    /// <summary>
    /// Anchors as fractions of the parent: the middle of its right edge here, the middle of its
    /// left edge below. A negative x offset from Right therefore moves inwards.
    /// </summary>
    private static readonly Vector2 Right = new(1, 0.5f);
    private static readonly Vector2 Left = new(0, 0.5f);

    /// <summary>Fills <paramref name="scene"/> with the painting screen.</summary>
    public static void Build(SceneGraph scene, GameplayAssets assets)
    {
        // Both arguments are checked before anything is created, so a null leaves the scene
        // untouched instead of half built.
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(assets);
        ShellArt art = assets.Art;

        GameObject cameraObject = scene.Create(GameplayNames.MainCamera);
        cameraObject.tag = "MainCamera";
        // The camera sits at the centre of the reference area, (640, 400), and its half height of
        // 400 makes the view span 0 to 800 vertically, so scene units match reference units at
        // that size.
        cameraObject.transform.localPosition = new Vector3(ReferenceWidth / 2, ReferenceHeight / 2, -10);
        Camera camera = cameraObject.AddComponent(new Camera { orthographicSize = ReferenceHeight / 2, backgroundColor = Background });

        GameObject canvasObject = scene.Create(GameplayNames.Canvas);
        // Expand uses the smaller of the two window ratios. A 1600 x 800 window gives min(1.25, 1)
        // = 1, so the canvas becomes 1600 x 800 units; the painting area, held by fixed distances
        // from the edges, grows from 710 to 1030 wide while the buttons keep their size.
        canvasObject.AddComponent(new UICanvas
        {
            renderMode = RenderMode.ScreenSpaceCamera,
            worldCamera = camera,
            referenceResolution = new Vector2(ReferenceWidth, ReferenceHeight),
            screenMatchMode = ScreenMatchMode.Expand,
            turnsWhenTall = true,
        });
        Transform canvas = canvasObject.transform;
        canvasObject.AddComponent(new GameplayArrangement());

        // Draw order is child order: painting area, menus, buttons, the busy indicator, then the pop-ups on top.
        Paint paint = BuildPaint(canvas, art);
        // This object holds the components that draw nothing themselves. It is made now, but they
        // are added further down, once the menus and buttons they refer to exist.
        GameObject setUpObject = scene.Create(GameplayNames.PaintSetUpManager);
        // Created before the menus because their listeners capture these two objects, and attached
        // to the scene later. The listeners and the scene must share the same instances, so don't
        // create new ones at the AddComponent calls.
        var setUp = new PaintSetUp { paintEngine = paint.engine };
        var shapes = new ShapeBrushes { paintEngine = paint.engine, paintSetUp = setUp };

        // Needs the finished painting area: the controller takes its engine and the stickers'
        // transform, and the sticker tools bind to its StickersController.
        Menus menus = BuildMenus(canvas, art, assets, paint, setUp, shapes);
        Actions actions = BuildActions(canvas, art, paint);
        // Kept in a variable because UndoButtons needs this object; it starts inactive.
        GameObject loading = BuildLoading(canvas, art);
        // An empty layer over the whole canvas. It has to remain the last child created here, or
        // what is placed in it would be drawn beneath the buttons or the busy indicator.
        Stretch(canvas, "PopUps");

        // The slider exists only after BuildMenus, so the set-up gets it here, before it is added
        // to the scene. The slider's own listener already refers to this set-up, which is why the
        // two can't be built in one step.
        setUp.brushSize = menus.size;
        Sprite[][] sets = assets.BrushSets;
        // Gives an empty array for a set the assets don't have, so fewer than ten sets is allowed:
        // with three, Set(2) is the last real one and Set(3) to Set(9) are empty. Sets beyond the
        // tenth are not handed over.
        Sprite[] Set(int i) => i < sets.Length ? sets[i] : [];
        (setUp.bmp1, setUp.bmp2, setUp.bmp3, setUp.bmp4, setUp.bmp5) = (Set(0), Set(1), Set(2), Set(3), Set(4));
        (setUp.bmp6, setUp.bmp7, setUp.bmp8, setUp.bmp9, setUp.bmp10) = (Set(5), Set(6), Set(7), Set(8), Set(9));
        // Attached only now that the slider and all ten brush fields are filled in.
        setUpObject.AddComponent(setUp);
        setUpObject.AddComponent(shapes);
        // Has to follow BuildMenus, which fills the controller's stickerButtonsHolder. It gets the
        // same template delegate as the StickersController, so a sticker made through either has
        // the same child order and components.
        setUpObject.AddComponent(new WorkKeeper
        {
            paintEngine = paint.engine,
            undo = paint.undo,
            stickersHolder = paint.stickers.transform,
            stickerButtonsHolder = menus.controller.stickerButtonsHolder,
            stickerTemplate = paint.stickers.stickerTemplate,
        });

        // Gets the same buttons, slider and brush objects that the listeners use. The arrays keep
        // their build order, so index k in brushSets is brush set k with the eraser last, and
        // index j in shapeTools is the shape with value j.
        setUpObject.AddComponent(new ToolMemory
        {
            paintSetUp = setUp,
            shapes = shapes,
            menus = menus.controller,
            stickersTool = menus.stickersTool,
            fillTool = menus.fillTool,
            brushTool = menus.brushTool,
            brushSets = menus.brushSets,
            shapeTools = menus.shapeTools,
            brushSize = menus.size,
        });

        // Undo and redo are bound after this, not in BuildActions, because UndoButtons needs the
        // two buttons and their listeners need UndoButtons.
        var undoButtons = actions.ui.AddComponent(new UndoButtons { loading = loading, undoManager = paint.undo, undoButton = actions.undo, redoButton = actions.redo });
        BindScreenActions(actions, undoButtons, menus.controller);

        setUpObject.AddComponent(new PaintShortcuts
        {
            stickersTool = menus.stickersTool,
            fillTool = menus.fillTool,
            brushTool = menus.brushTool,
            shades = menus.shades,
            shapeTools = menus.shapeTools,
            brushSize = menus.size,
            undo = actions.undo,
            redo = actions.redo,
            deleteSticker = menus.deleteSticker,
            zoomIn = actions.zoomIn,
            zoomOut = actions.zoomOut,
            zoomReset = actions.zoomReset,
        });
    }

    /// <summary>
    /// The home, undo, redo and delete-picture buttons. Undo and redo go through the guarded routine of
    /// <see cref="UndoButtons"/>; home only says so in the log and delete clears the picture at once, until the
    /// shell's menu manager (on "Canvas") takes these buttons over with its yes/no dialog.
    /// </summary>
    private static void BindScreenActions(Actions actions, UndoButtons undo, SubMenusController menus)
    {
        // The runtime is looked up when the button is pressed, not when it is bound, because the
        // controller has none yet while the tree is being built. While it is null, a press does
        // nothing.
        actions.home.onClick.AddListener(() => menus.runtime?.Log.Info("Home pressed"));
        actions.undo.onClick.AddListener(undo.StartUndo);
        actions.redo.onClick.AddListener(undo.StartRedo);
        actions.deletePicture.onClick.AddListener(menus.DeleteButton);
    }

    /// <summary>
    /// What BuildPaint hands on: the engine, undo manager, stickers and zoom that the menus, the
    /// action buttons and the set-up object are wired to.
    /// </summary>
    private sealed record Paint(RectTransform area, RectTransform panel, Engine engine, PaintUndoManager undo, StickersController stickers, PinchZoom zoom);

    /// <summary>
    /// What BuildMenus hands on so that Build can pass it to ToolMemory and PaintShortcuts. Buttons
    /// wired completely inside the menus, such as the palette arrows or the sticker's Done, are not
    /// listed.
    /// </summary>
    private sealed record Menus(
        SubMenusController controller,
        Button stickersTool,
        Button fillTool,
        Button brushTool,
        Button[] shades,
        Button[] shapeTools,
        Button[] brushSets,
        Slider size,
        Button deleteSticker);

    /// <summary>
    /// What BuildActions hands on. The zoom buttons come back already wired; home, undo, redo and
    /// deletePicture get their listeners in BindScreenActions.
    /// </summary>
    private sealed record Actions(GameObject ui, Button home, Button undo, Button redo, Button deletePicture, Button zoomIn, Button zoomOut, Button zoomReset);

    private static Paint BuildPaint(Transform canvas, ShellArt art)
    {
        // Stretch takes its distances in the order left, bottom, right, top. Only the distances
        // are fixed, so this rectangle takes up any extra room in the window.
        RectTransform area = Stretch(canvas, "Paint", PaintLeft, PaintBottom, PaintRight, PaintTop);

        // A clear image catches presses beside the canvas too, so the whole area zooms and pans.
        area.gameObject.AddComponent(new Image { color = Color.Clear });
        // Clips the panel to the area: zoomed in, it is larger than the area and would otherwise
        // be drawn over the tools and menus.
        area.gameObject.AddComponent(new RectMask2D());

        // The largest square at the reference size, less a small margin: the area is 1280 - 150 -
        // 420 = 710 wide and 800 - 100 - 10 = 690 high, so the side is 690 - 12 = 678. That leaves
        // 6 above and below and 16 at each side.
        float side = Math.Min(ReferenceWidth - PaintLeft - PaintRight, ReferenceHeight - PaintBottom - PaintTop) - 12;
        RectTransform panel = Rect(area.transform, "PaintPanel", Centre, Vector2.Zero, new Vector2(side, side));
        GameObject p = panel.gameObject;
        p.AddComponent(new MeshFilter());
        p.AddComponent(new MeshRenderer { material = new Material("CanvasMasked", "_MainTex", "_MaskTex") });
        p.AddComponent(new RawImage { enabled = false });

        // Shown by the set-up once it holds a picture's outline: without one it would cover the canvas.
        RectTransform overlay = Stretch(panel.transform, "MaskOverlay");
        overlay.gameObject.AddComponent(new RawImage { raycastTarget = false });
        overlay.gameObject.SetActive(false);

        // The holder has the canvas's own size in units and is scaled to cover the panel, so
        // positions and sizes of stickers are in canvas units and don't depend on how large the
        // panel is shown. Both scale factors are side / CanvasSize; if they differed, stickers
        // would be stretched.
        RectTransform holder = Rect(panel.transform, "StickersHolder", Centre, Vector2.Zero, new Vector2(PaintSetUp.CanvasSize, PaintSetUp.CanvasSize));
        holder.transform.localScale = new Vector3(side / PaintSetUp.CanvasSize, side / PaintSetUp.CanvasSize, 1);

        // Kept in a variable because nearly everything else refers to this one engine: the set-up,
        // the shapes, the controller, the zoom and the work keeper.
        var engine = p.AddComponent(new Engine { createCanvasMesh = true, filterMode = FilterMode.Point });
        var undo = p.AddComponent(new PaintUndoManager());

        // Looked up once and captured by the template below, so making a sticker needs no art
        // lookup. It may be null.
        Sprite? ring = art.Ui("shade-ring");
        // The template is a function, not an object: each call builds a fresh sticker, so no two
        // share children or components.
        var stickers = holder.gameObject.AddComponent(new StickersController
        {
            scaleFactor = 0.1f,
            rotateAngle = 3,
            scaleMin = 0.4f,
            scaleMax = 1.8f,
            stickerTemplate = () => StickerTemplate(ring),
        });

        // Sits on the area but scales the panel. The mask overlay and the stickers' holder are
        // children of the panel, so they zoom and move with the picture and stay lined up with it.
        var zoom = area.gameObject.AddComponent(new PinchZoom { objectToScale = panel, paintEngine = engine, zoomSpeed = 0.006f, scaleMax = 4 });
        area.gameObject.AddComponent(new PaintAreaFit { panel = panel, stickersHolder = holder, paintEngine = engine });
        return new Paint(area, panel, engine, undo, stickers, zoom);
    }

    /// <summary>A placed sticker: its picture, the selection ring as child 0, and the sticker's own pointer handling.</summary>
    private static GameObject StickerTemplate(Sprite? ring)
    {
        var go = new GameObject("Sticker");
        var rt = go.AddComponent(new RectTransform { sizeDelta = new Vector2(StickerSize, StickerSize) });
        go.AddComponent(new Image { preserveAspect = true });
        go.AddComponent(new Sticker());

        // A second finger on a sticker still reaches the pinch, and the mouse's other buttons the pan.
        go.AddComponent(new PointerPassThrough());
        // Must be created before "Detail" below, since its place as child 0 depends on creation
        // order. At 1.2 times the sticker's size it is 240 wide, 20 beyond the picture on each
        // side.
        RectTransform selection = Rect(rt.transform, "Selection", Centre, Vector2.Zero, new Vector2(StickerSize * 1.2f, StickerSize * 1.2f));
        // Takes no hits, so a press on the ring where it reaches past the picture goes to whatever
        // lies beneath it.
        Image(selection, ring, SelectionColor, hits: false);
        // A new sticker starts unselected.
        selection.gameObject.SetActive(false);

        // The sticker drawn sharp at the size it is shown, in strips over the part of it in view.
        go.AddComponent(new StickerDetail { detail = Stretch(rt.transform, "Detail") });
        return go;
    }

    private static Menus BuildMenus(Transform canvas, ShellArt art, GameplayAssets assets, Paint paint, PaintSetUp setUp, ShapeBrushes shapes)
    {
        RectTransform sub = Stretch(canvas, "SubMenus");
        // The controller starts with only these references. The two build calls below fill in its
        // holders, canvas groups, animators and arrow buttons, and it joins the tree after that.
        var controller = new SubMenusController { paintEngine = paint.engine, stickersHolder = paint.stickers.transform, palettes = assets.Palettes };

        // The three tools down the left.
        RectTransform tools = Rect(sub.transform, "Tools", Left, new Vector2(75, 0), new Vector2(130, 380));
        Button stickersTool = ToolButton(tools.transform, "StickersTool", art.Icon("stickers"), ToolStickers, "Stickers", 126, art, out Image stickersIcon);
        Button fillTool = ToolButton(tools.transform, "FillTool", art.Icon("fill-bucket"), ToolFill, "Fill", 0, art, out Image fillIcon);
        Button brushTool = ToolButton(tools.transform, "BrushTool", art.Icon("brush"), ToolBrush, "Brush", -126, art, out Image brushIcon);
        // The order is stickers, fill, brush, the same as the buttons from top to bottom. The
        // controller gets a plain array without names, so a new or moved tool must keep this order
        // in step with it.
        controller.butonIcons = [stickersIcon, fillIcon, brushIcon];

        BuildColorsAndBrushes(sub.transform, art, assets, setUp, shapes, controller, out Button[] shades, out Button[] shapeButtons, out Button[] brushSets, out Slider size);
        Button deleteSticker = BuildStickerMenu(sub.transform, art, assets, paint.stickers, controller);

        stickersTool.onClick.AddListener(controller.StickersButton);
        // Two steps: the controller switches the menus, then the set-up gives the engine its fill
        // brush. The stickers tool above needs only the first, as it sets no brush.
        fillTool.onClick.AddListener(() =>
        {
            controller.FloodFillButton();
            setUp.SetUpFloodFillBrush();
        });
        brushTool.onClick.AddListener(() =>
        {
            controller.BrushButton();
            // The brush tool returns to what was last chosen. If a shape is current it is applied
            // again; otherwise the bitmap brush is set up. Leaving out the test would drop the
            // chosen shape each time the user came back from fill or stickers.
            if (shapes.current != ShapeBrush.None)
            {
                shapes.Apply();
            }
            else
            {
                setUp.SetUpBitmapBrush();
            }
        });

        // Added last, so the component joins the tree with its fields already filled in.
        sub.gameObject.AddComponent(controller);
        return new Menus(controller, stickersTool, fillTool, brushTool, shades, shapeButtons, brushSets, size, deleteSticker);
    }

    private static Button ToolButton(Transform parent, string name, Sprite? icon, Color color, string label, float y, ShellArt art, out Image iconImage)
    {
        // The button is 120 high, so it reaches 60 either way. The icon, raised by 14, covers -17
        // to 45 and the label, lowered by 38, covers -53 to -23, which leaves a gap of 6 between
        // them.
        RectTransform rt = Rect(parent, name, Centre, new Vector2(0, y), new Vector2(120, 120));
        Button button = Button(rt, art.Ui("button-round"), color);
        iconImage = LayoutKit.Icon(rt.transform, GameplayNames.Icon, icon, Color.White, new Vector2(62, 62));
        iconImage.rectTransform.anchoredPosition = new Vector2(0, 14);
        Label(rt.transform, "Label", label, Centre, new Vector2(0, -38), new Vector2(120, 30), 24, Color.White);
        return button;
    }

    private static void BuildColorsAndBrushes(
        Transform sub,
        ShellArt art,
        GameplayAssets assets,
        PaintSetUp setUp,
        ShapeBrushes shapes,
        SubMenusController controller,
        out Button[] shades,
        out Button[] shapeButtons,
        out Button[] brushSets,
        out Slider size)
    {
        RectTransform menu = Stretch(sub, "ColorsAndBrushes");
        RectTransform holder = Stretch(menu.transform, "AnimationHolder");
        // The clips below fade this holder, and the group gives all of the menu one alpha to fade
        // by. The shade row has a group of its own because it also fades separately.
        holder.gameObject.AddComponent(new CanvasGroup());
        RectTransform shadeCard = Rect(holder.transform, "Panel", TopRight, new Vector2(-210, -100), new Vector2(400, 184));
        Image(shadeCard, art.Ui("panel"), PanelColor);

        // Ten shades of the current palette, two rows of five.
        RectTransform shadeRow = Rect(holder.transform, "Shades", TopRight, new Vector2(-210, -100), new Vector2(400, 164));
        shadeRow.gameObject.AddComponent(new CanvasGroup());
        // Five columns take 5 x 78 + 4 x 2 = 398 of the 400 width, and two rows take 2 x 78 + 6 =
        // 162 of the 164 height. The grid places the buttons, which is why ShadeButton gives them
        // no position.
        shadeRow.gameObject.AddComponent(new GridLayoutGroup
        {
            cellSize = new Vector2(78, 78),
            spacing = new Vector2(2, 6),
            constraint = GridConstraint.FixedColumnCount,
            constraintCount = 5,
            childAlignment = TextAnchor.MiddleCenter,
        });
        shades = new Button[GlobalVariables.ShadeSlots];
        // The first palette supplies the starting colours, so there must be at least one palette
        // and it needs at least ShadeSlots colours; a shorter one fails here with an index error.
        Color[] first = assets.Palettes[0].color;
        for (int s = 0; s < shades.Length; s++)
        {
            shades[s] = ShadeButton(shadeRow.transform, s, first[s], art, setUp, controller);
        }

        controller.shadesHolder = shadeRow.transform;
        BuildPaletteBar(holder.transform, art, assets, setUp, controller);

        // The brush menu: the ten sets, then the shapes and the size slider; shown only with the brush tool.
        RectTransform bitmaps = Rect(holder.transform, "BrushBitmaps", TopRight, new Vector2(-210, -450), new Vector2(400, 500));
        controller.brushBitmaps = bitmaps.gameObject.AddComponent(new CanvasGroup());
        Image(bitmaps, art.Ui("panel"), PanelColor);
        RectTransform brushes = Rect(bitmaps.transform, "Brushes", new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(400, 240));
        // Five columns take 5 x 76 + 4 x 4 = 396 of the 400 width, and three rows take 3 x 76 + 2
        // x 6 = 240, the full height. A fourth row would spill over the shape buttons below.
        brushes.gameObject.AddComponent(new GridLayoutGroup
        {
            cellSize = new Vector2(76, 76),
            spacing = new Vector2(4, 6),
            constraint = GridConstraint.FixedColumnCount,
            constraintCount = 5,
            childAlignment = TextAnchor.MiddleCenter,
        });
        // One button per brush set and one more for the eraser, which takes the last index.
        brushSets = new Button[PaintSetUp.EraserSet + 1];
        for (int k = 0; k <= PaintSetUp.EraserSet; k++)
        {
            bool eraser = k == PaintSetUp.EraserSet;
            // The set's first sprite is its icon. A set that is absent or empty gets a null
            // sprite, so the button is still made and the indexes of the others don't shift.
            Sprite? look = eraser ? art.Icon("eraser") : k < assets.BrushSets.Length && assets.BrushSets[k].Length > 0 ? assets.BrushSets[k][0] : null;
            // A copy for the listener: a for loop has one k for all its rounds, so listeners
            // capturing k itself would all see its final value, EraserSet + 1. The shape and
            // palette loops copy theirs for the same reason.
            int set = k;
            string name = eraser ? GameplayNames.EraserName : GameplayNames.BrushSet(k);
            Button b = MenuButton(brushes.transform, name, art, Vector2.Zero, new Vector2(76, 76), k == 0);
            LayoutKit.Icon(b.transform, GameplayNames.Icon, look, Ink, new Vector2(54, 54));
            b.onClick.AddListener(() =>
            {
                // Clears the shape first. The brush tool and the size slider both test
                // shapes.current, and a shape left there would replace the chosen bitmap at their
                // next use.
                shapes.current = ShapeBrush.None;
                setUp.ChangeBitmap(set);
                controller.MarkBrushe(set);
            });
            brushSets[k] = b;
        }

        controller.brushesHolder = brushes.transform;

        // A sibling of "BrushBitmaps" laid over the lower part of its card, not a child of it: the
        // card runs from 200 to 700 below the top and these controls from 480 to 670. Each has its
        // own canvas group for the controller, so moving the card doesn't move the controls.
        RectTransform controls = Rect(holder.transform, "BrushControlls", TopRight, new Vector2(-210, -575), new Vector2(400, 190));
        controller.brushControlls = controls.gameObject.AddComponent(new CanvasGroup());
        RectTransform shapeRow = Rect(controls.transform, "ShapeTools", Centre, new Vector2(0, 55), new Vector2(400, 80));
        shapeButtons = new Button[GameplayNames.ShapeToolNames.Count];
        for (int j = 0; j < shapeButtons.Length; j++)
        {
            int tool = j;
            // The row starts at -126 and steps by 84, so four buttons stand at -126, -42, 42 and
            // 126, centred, with 8 between them. A fifth would stand at 210, beyond the row's half
            // width of 200.
            Button b = MenuButton(shapeRow.transform, GameplayNames.ShapeToolNames[j], art, new Vector2(-126 + (j * 84), 0), new Vector2(76, 76), false);
            // The index is cast straight to the shape, here and in the listener, so ShapeToolNames
            // must list the names in the order of the ShapeBrush values, starting from the one
            // with value 0.
            ShapeIcon(b.transform, (ShapeBrush)j, art);
            b.onClick.AddListener(() =>
            {
                shapes.Select((ShapeBrush)tool);
                controller.MarkShapeTool(tool);
            });
            shapeButtons[j] = b;
        }

        controller.shapeToolsHolder = shapeRow.transform;
        size = SizeSlider(controls.transform, art);
        size.onValueChanged.AddListener(_ =>
        {
            // Runs before the test, so the size index is up to date for either kind of brush. Then
            // a current shape is applied again at the new size, or else the bitmap brush is
            // resized.
            setUp.UpdateBmpIndex();
            if (shapes.current != ShapeBrush.None)
            {
                shapes.Apply();
            }
            else
            {
                setUp.UpdateBrushSize();
            }
        });

        // Moves the shades fully off the right edge: their centre goes from -210 to 230, so with a
        // half width of 200 their left side ends 30 past the edge.
        var shadesHidden = new Vector2(440, 0);
        // The names ShadesIn and ShadesOut run against what is seen: ShadesIn plays Vanish and
        // slides the shades away, ShadesOut plays Appear and brings them back.
        // ShowColorsAndBrushes also sets the shades active, opaque and back at (-210, -100),
        // because an earlier ShadesIn may have left them hidden off to the side. Idle has no clip,
        // so nothing moves until a state is played.
        controller.colorsAndBrushes = menu.gameObject.AddComponent(new Animator
        {
            runtimeAnimatorController = new AnimatorController("Idle")
                .AddState("Idle", null)
                .AddState(GameplayNames.ShowColorsAndBrushes, Appear(GameplayNames.ShowColorsAndBrushes, "AnimationHolder", new Vector2(60, 0), 0.25f)
                    .Active("AnimationHolder/Shades", Keyframe.At(0f, true))
                    .Alpha("AnimationHolder/Shades", Keyframe.At(0f, 1f))
                    .AnchoredPosition("AnimationHolder/Shades", Keyframe.At(0f, new Vector2(-210, -100))))
                .AddState(GameplayNames.HideColorsAndBrushes, Vanish(GameplayNames.HideColorsAndBrushes, "AnimationHolder", new Vector2(60, 0), 0.2f))
                .AddState(GameplayNames.ShadesIn, Vanish(GameplayNames.ShadesIn, "AnimationHolder/Shades", new Vector2(-210, -100) + shadesHidden, 0.25f, new Vector2(-210, -100)))
                .AddState(GameplayNames.ShadesOut, Appear(GameplayNames.ShadesOut, "AnimationHolder/Shades", new Vector2(-210, -100) + shadesHidden, 0.25f, new Vector2(-210, -100))),
        });
    }

    private static Button ShadeButton(Transform row, int slot, Color colour, ShellArt art, PaintSetUp setUp, SubMenusController controller)
    {
        RectTransform rt = Rect(row, GameplayNames.Shade(slot), Centre, Vector2.Zero, new Vector2(78, 78));
        Button button = Button(rt, art.Ui("shade-swatch"), colour);

        // The swatch is its shade: no tint on hover, only a press darkens it.
        button.colors = Tints with { highlightedColor = Color.White };
        // The ring reaches 8 beyond the swatch on each side, while the gaps in the grid are only 2
        // and 6, so it overlaps the neighbours. It takes no hits, which keeps it from catching
        // their presses.
        RectTransform mark = Rect(rt.transform, GameplayNames.Mark, Centre, Vector2.Zero, new Vector2(94, 94));
        Image(mark, art.Ui("shade-ring"), MarkColor, hits: false);
        RectTransform tick = Rect(mark.transform, "Tick", TopRight, new Vector2(-12, -12), new Vector2(30, 30));
        Image(tick, art.Ui("shade-tick"), Color.White, hits: false);
        // The first shade starts marked, matching the first palette's mark in the palette bar.
        mark.gameObject.SetActive(slot == 0);

        // Covers the swatch completely and is created after the mark, so while active it is drawn
        // on top and takes the press in place of the shade. It starts inactive.
        RectTransform lockRt = Rect(rt.transform, GameplayNames.Lock, Centre, Vector2.Zero, new Vector2(78, 78));
        Button locked = Button(lockRt, art.Ui("lock-shade"), Color.White);
        var lockButton = lockRt.gameObject.AddComponent(new LockButton());
        locked.onClick.AddListener(lockButton.UnlockShade);
        lockRt.gameObject.SetActive(false);

        // The listener passes the button's object, not the colour given here, which is only the
        // swatch's starting tint. The slot number is a parameter, so each listener has its own
        // without a copy.
        GameObject self = rt.gameObject;
        button.onClick.AddListener(() =>
        {
            setUp.ChangeColor(self);
            controller.MarkShade(slot);
        });
        return button;
    }

    private static void BuildPaletteBar(Transform holder, ShellArt art, GameplayAssets assets, PaintSetUp setUp, SubMenusController controller)
    {
        // From the first swatch's left side to the last one's right side. The window is shorter by
        // the paging limit at both ends: if there were 10 palettes, a step of 80 and a limit of
        // 100, the row would be 9 x 80 + 75 = 795 and the window 595.
        float rowWidth = ((GlobalVariables.PaletteCount - 1) * PaletteSpacing) + PaletteButton;
        float window = rowWidth - (2 * SubMenusController.PageLimit);
        // The pivot is the bottom left corner, so the bar grows to the right from x = 144. The 168
        // added to the window's drawn width is 84 for each end, where an arrow centred 44 in and
        // 78 wide covers 5 to 83.
        RectTransform bar = Rect(holder, "PaletteBar", BottomLeft, new Vector2(PaintLeft - 6, 6), new Vector2((window * PaletteZoom) + 168, 88), pivot: BottomLeft);
        Image(bar, art.Ui("panel"), PanelColor);

        RectTransform left = Rect(bar.transform, "ArrowLeft", Left, new Vector2(44, 0), new Vector2(78, 78));
        Button leftButton = Button(left, art.Ui("button-round"), Color.White);
        LayoutKit.Icon(left.transform, GameplayNames.Icon, art.Icon("arrow-left"), SoftIcon, new Vector2(40, 40));
        leftButton.onClick.AddListener(controller.ColorsButtonLeft);

        RectTransform right = Rect(bar.transform, "ArrowRight", Right, new Vector2(-44, 0), new Vector2(78, 78));
        Button rightButton = Button(right, art.Ui("button-round"), Color.White);
        LayoutKit.Icon(right.transform, GameplayNames.Icon, art.Icon("arrow-right"), SoftIcon, new Vector2(40, 40));
        rightButton.onClick.AddListener(controller.ColorsButtonRight);
        (controller.colorsLeft, controller.colorsRight) = (leftButton, rightButton);

        // The row is wider than its window by twice the paging limit: it slides between showing its first and its last palette.
        RectTransform viewport = Rect(bar.transform, "Viewport", Centre, new Vector2(0, 0), new Vector2(window, 80));
        // Scales the mask and the row together. The row's positions and the paging step therefore
        // remain in unscaled units, and the zoom never enters the sums.
        viewport.transform.localScale = new Vector3(PaletteZoom, PaletteZoom, 1);
        viewport.gameObject.AddComponent(new RectMask2D());
        // Starts moved right by the limit, which shows the first palette: the row's left side is
        // at PageLimit - rowWidth / 2, exactly the window's left side, -window / 2. At -PageLimit
        // the right sides meet in the same way.
        RectTransform row = Rect(viewport.transform, "Colors", Centre, new Vector2(SubMenusController.PageLimit, 0), new Vector2(rowWidth, 70));
        row.gameObject.AddComponent(new ColorsPositionUpdate());
        for (int i = 0; i < GlobalVariables.PaletteCount; i++)
        {
            int palette = i;
            // Centres the swatches on the row's own middle: the first is half a swatch in from the
            // left side and, as rowWidth holds PaletteCount - 1 steps plus one swatch, the last is
            // half a swatch in from the right.
            float x = (-rowWidth / 2) + (PaletteButton / 2) + (i * PaletteSpacing);
            RectTransform rt = Rect(row.transform, GameplayNames.Palette(i), Centre, new Vector2(x, 0), new Vector2(PaletteButton, PaletteButton));
            // The fifth colour stands for the whole palette. There must be at least PaletteCount
            // palettes, each with five colours or more; unlike missing brush sets or stickers, a
            // missing palette is an index error here.
            Button b = Button(rt, art.Ui("shade-swatch"), assets.Palettes[i].color[4]);
            b.colors = Tints with { highlightedColor = Color.White };
            RectTransform mark = Rect(rt.transform, GameplayNames.Mark, Centre, Vector2.Zero, new Vector2(86, 86));
            Image(mark, art.Ui("shade-ring"), MarkColor, hits: false);
            mark.gameObject.SetActive(i == 0);
            // Changes the palette in the set-up first, then moves the mark along the row.
            b.onClick.AddListener(() =>
            {
                setUp.ChangePalette(palette);
                controller.MarkColor(palette);
            });
        }

        controller.colorsHolder = row.transform;
    }

    /// <summary>
    /// A white menu button with a selection ring 8 larger on each side, shown at once if marked is
    /// true. The caller adds the icon and the listener.
    /// </summary>
    private static Button MenuButton(Transform parent, string name, ShellArt art, Vector2 position, Vector2 size, bool marked)
    {
        RectTransform rt = Rect(parent, name, Centre, position, size);
        Button b = Button(rt, art.Ui("button"), Color.White);
        RectTransform mark = Rect(rt.transform, GameplayNames.Mark, Centre, Vector2.Zero, size + new Vector2(16, 16));
        Image(mark, art.Ui("shade-ring"), SelectionColor, hits: false);
        mark.gameObject.SetActive(marked);
        return b;
    }

    /// <summary>
    /// Draws each shape's icon from simple parts. A value with no case gets no icon, so a new shape
    /// needs a case here as well as a name in ShapeToolNames.
    /// </summary>
    private static void ShapeIcon(Transform button, ShapeBrush shape, ShellArt art)
    {
        switch (shape)
        {
            case ShapeBrush.Disc:
                LayoutKit.Icon(button, GameplayNames.Icon, art.Ui("shade-swatch"), Ink, new Vector2(40, 40));
                break;
            case ShapeBrush.Rectangle:
                // No sprite is given, so the icon is a plain block of Ink in the proportions 42 x
                // 28.
                LayoutKit.Icon(button, GameplayNames.Icon, null, Ink, new Vector2(42, 28));
                break;
            case ShapeBrush.Pattern:
                RectTransform rt = Rect(button, GameplayNames.Icon, Centre, Vector2.Zero, new Vector2(40, 40));
                // The icon is drawn by the same Stripes routine that ShapeBrushes offers, in Ink
                // and white, and needs no art of its own.
                rt.gameObject.AddComponent(new RawImage { texture = ShapeBrushes.Stripes(16, Ink.ToColor32Rounded(), new Color32(255, 255, 255, 255)), raycastTarget = false });
                break;
            case ShapeBrush.Line:
                Image line = LayoutKit.Icon(button, GameplayNames.Icon, null, Ink, new Vector2(46, 8));
                // A flat 46 x 8 bar turned by pi / 6, which is 30 degrees anticlockwise, so that
                // it rises to the right.
                line.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6);
                break;
        }
    }

    private static Slider SizeSlider(Transform parent, ShellArt art)
    {
        RectTransform rt = Rect(parent, "SizeSlider", Centre, new Vector2(0, -55), new Vector2(290, 40));
        Image(rt, art.Ui("slider-track"), Hex(0xDDE6EE));
        RectTransform fillArea = Stretch(rt.transform, "Fill Area");
        RectTransform fill = Stretch(fillArea.transform, "Fill");
        Image(fill, art.Ui("slider-fill"), ToolBrush, hits: false);
        // Inset by 10 at the left and right, which stops the handle's centre short of the track's
        // ends. The handle, 76 wide, still reaches past the track there.
        RectTransform handleArea = Stretch(rt.transform, "Handle Slide Area", 10, 0, 10, 0);
        RectTransform handle = Rect(handleArea.transform, "Handle", Centre, Vector2.Zero, new Vector2(76, 76));
        Image(handle, art.Ui("slider-knob"), Color.White);
        var slider = rt.gameObject.AddComponent(new Slider { fillRect = fill, handleRect = handle, colors = Tints });
        slider.minValue = 0;
        // Whole steps from 0 to SizeSteps - 1, so the value can serve directly as an index of a
        // size.
        slider.maxValue = PaintSetUp.SizeSteps - 1;
        slider.wholeNumbers = true;
        // Sets the starting step without raising onValueChanged. The set-up and engine are still
        // being put together, so a brush update at this point would come too early.
        slider.SetValueWithoutNotify(2);

        // Small and big dots at the ends say which way is bigger.
        RectTransform small = Rect(rt.transform, "Small", Left, new Vector2(-26, 0), new Vector2(14, 14));
        Image(small, art.Ui("shade-swatch"), Ink, hits: false);
        RectTransform big = Rect(rt.transform, "Big", Right, new Vector2(30, 0), new Vector2(30, 30));
        Image(big, art.Ui("shade-swatch"), Ink, hits: false);
        return slider;
    }

    private static Button BuildStickerMenu(Transform sub, ShellArt art, GameplayAssets assets, StickersController stickers, SubMenusController controller)
    {
        RectTransform menu = Stretch(sub, "Stickers");
        RectTransform holder = Stretch(menu.transform, "AnimationHolder");
        // Starts transparent, matching the first frame of the ShowStickers clip.
        holder.gameObject.AddComponent(new CanvasGroup { alpha = 0 });
        RightPanel(holder.transform, art);

        RectTransform scroll = Rect(holder.transform, "StickerScroll", TopRight, new Vector2(-210, -270), new Vector2(392, 500));
        RectTransform viewport = Stretch(scroll.transform, "Viewport");
        // The clear image gives the whole viewport something to press, so a drag that begins in a
        // gap between stickers can still scroll the list.
        viewport.gameObject.AddComponent(new Image { color = Color.Clear });
        viewport.gameObject.AddComponent(new RectMask2D());
        RectTransform content = Rect(viewport.transform, "Content", TopLeft, Vector2.Zero, Vector2.Zero, pivot: new Vector2(0.5f, 1));
        // The anchors are changed after Rect has placed the object, so size and position are set
        // again below. With the anchors on both sides of the top edge, a zero sizeDelta means the
        // full width of the viewport, and the pivot at the top makes the content grow downwards.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        content.gameObject.AddComponent(new GridLayoutGroup
        {
            cellSize = new Vector2(86, 86),
            spacing = new Vector2(8, 8),
            padding = new RectOffset(8, 8, 8, 8),
            constraint = GridConstraint.FixedColumnCount,
            constraintCount = 4,
            childAlignment = TextAnchor.UpperCenter,
        });
        // Takes the height from the grid, which gives the scroll its range. Ten stickers, for
        // example, would make three rows: 3 x 86 + 2 x 8 + 16 of padding = 290.
        content.gameObject.AddComponent(new ContentSizeFitter { verticalFit = FitMode.PreferredSize });
        scroll.gameObject.AddComponent(new ScrollRect { content = content, viewport = viewport, horizontal = false, movementType = MovementType.Elastic, scrollSensitivity = 60 });

        Sprite? lockSprite = art.Ui("lock-sticker");
        for (int i = 0; i < GlobalVariables.StickerCount; i++)
        {
            RectTransform rt = Rect(content.transform, GameplayNames.StickerButton(i), Centre, Vector2.Zero, new Vector2(86, 86));
            // Every index up to StickerCount gets a button, with a grey block where the assets
            // have no picture. Skipping those would move later buttons away from their sticker's
            // index.
            Sprite? picture = i < assets.Stickers.Length ? assets.Stickers[i] : null;
            Image image = Image(rt, picture, picture is null ? new Color(0.85f, 0.85f, 0.85f, 1) : Color.White);
            image.preserveAspect = true;
            // Added directly, without the Button helper, because this object already has the Image
            // that shows the sticker itself.
            var button = rt.gameObject.AddComponent(new Button { colors = Tints });
            var clicked = rt.gameObject.AddComponent(new StickerClicked());
            button.onClick.AddListener(clicked.StickerClick);

            // Lies over the sticker as its child, so while active it takes the press and the
            // sticker isn't placed. It starts inactive, like the locks on the shades.
            RectTransform lockRt = Rect(rt.transform, GameplayNames.Lock, Centre, Vector2.Zero, new Vector2(86, 86));
            Button locked = Button(lockRt, lockSprite, Color.White);
            var lockButton = lockRt.gameObject.AddComponent(new LockButton());
            locked.onClick.AddListener(lockButton.UnlockSticker);
            lockRt.gameObject.SetActive(false);
        }

        controller.stickerButtonsHolder = content.transform;

        RectTransform tools = Rect(holder.transform, "StickerTools", BottomRight, new Vector2(-210, 188), new Vector2(400, 170));
        // Four buttons, 90 wide and 98 apart, stand at -147, -49, 49 and 147. They differ in what
        // a press starts, but all stop through the same StopTransformStuff.
        HoldTool(tools.transform, "ScaleDown", art.Icon("scale-down"), new Vector2(-147, 42), stickers.ScaleDown, stickers.StopTransformStuff, art);
        HoldTool(tools.transform, "ScaleUp", art.Icon("scale-up"), new Vector2(-49, 42), stickers.ScaleUp, stickers.StopTransformStuff, art);
        HoldTool(tools.transform, "RotateLeft", art.Icon("rotate-left"), new Vector2(49, 42), stickers.RotateLeft, stickers.StopTransformStuff, art);
        HoldTool(tools.transform, "RotateRight", art.Icon("rotate-right"), new Vector2(147, 42), stickers.RotateRight, stickers.StopTransformStuff, art);

        // The sticker's own delete, on the side away from "start again" below, shows a sticker with a cross.
        RectTransform deleteRt = Rect(tools.transform, "DeleteSticker", Centre, new Vector2(98, -42), new Vector2(180, 78));
        Button delete = Button(deleteRt, art.Ui("button"), DeleteColor);
        LayoutKit.Icon(deleteRt.transform, GameplayNames.Icon, art.Icon("sticker-remove"), Color.White, new Vector2(48, 48));
        delete.onClick.AddListener(stickers.DeleteSelectedSticker);

        RectTransform doneRt = Rect(tools.transform, "Done", Centre, new Vector2(-98, -42), new Vector2(180, 78));
        Button done = Button(doneRt, art.Ui("button"), DoneColor);
        LayoutKit.Icon(doneRt.transform, GameplayNames.Icon, art.Icon("done"), Color.White, new Vector2(40, 40));
        done.onClick.AddListener(stickers.Done);

        // Only the holder is switched off. The Animator goes on its parent, which stays active, so
        // the ShowStickers clip can run and switch the holder on again.
        holder.gameObject.SetActive(false);
        controller.stickers = menu.gameObject.AddComponent(new Animator
        {
            runtimeAnimatorController = new AnimatorController("Idle")
                .AddState("Idle", null)
                .AddState(GameplayNames.ShowStickers, Appear(GameplayNames.ShowStickers, "AnimationHolder", new Vector2(60, 0), 0.25f))
                .AddState(GameplayNames.HideStickers, Vanish(GameplayNames.HideStickers, "AnimationHolder", new Vector2(60, 0), 0.2f)),
        });
        // The delete button is returned for the keyboard shortcuts; the other sticker controls are
        // fully wired above.
        return delete;
    }

    /// <summary>
    /// A button that acts for as long as it is held: press runs when it goes down and release when
    /// it is let go, through HoldButton. The Button beneath has no click listener and only supplies
    /// the look.
    /// </summary>
    private static void HoldTool(Transform parent, string name, Sprite? icon, Vector2 position, Action press, Action release, ShellArt art)
    {
        RectTransform rt = Rect(parent, name, Centre, position, new Vector2(90, 78));
        Button(rt, art.Ui("button"), Color.White);
        LayoutKit.Icon(rt.transform, GameplayNames.Icon, icon, ToolBrush, new Vector2(46, 46));
        var hold = rt.gameObject.AddComponent(new HoldButton());
        hold.onPress.AddListener(press);
        hold.onRelease.AddListener(release);
    }

    private static void RightPanel(Transform holder, ShellArt art)
    {
        RectTransform panel = Rect(holder, "Panel", new Vector2(1, 0), new Vector2(-210, 45), new Vector2(400, -110));
        // Anchored to the bottom and top of the right edge, so its height is the holder's less
        // 110. At 800 that is 690, centred at 445, or 100 to 790: level with the painting area.
        // Rect sets both anchors to one point, so size and position are given again after the
        // change.
        panel.anchorMax = Vector2.One;
        panel.sizeDelta = new Vector2(400, -110);
        panel.anchoredPosition = new Vector2(-210, 45);
        Image(panel, art.Ui("panel"), PanelColor);
    }

    private static Actions BuildActions(Transform canvas, ShellArt art, Paint paint)
    {
        RectTransform ui = Stretch(canvas, "UI");
        RectTransform holder = Stretch(ui.transform, "AnimationHolder");
        Button home = Round(holder.transform, "Home", TopLeft, new Vector2(75, -60), 96, HomeColor, art.Icon("home"), Color.White, art);

        // Left empty: the save dialog's camera button goes here.
        Rect(holder.transform, "Camera", TopLeft, new Vector2(75, -165), new Vector2(88, 88));

        // The two lie in the left column, which is 150 wide, hence x = 75. Undo covers 114 to 202
        // from the bottom and redo 12 to 100.
        Button undo = Round(holder.transform, "Undo", BottomLeft, new Vector2(75, 158), 88, UndoColor, art.Icon("undo"), Color.White, art);
        Button redo = Round(holder.transform, "Redo", BottomLeft, new Vector2(75, 56), 88, UndoColor, art.Icon("redo"), Color.White, art);
        // These four are 78 wide and 80 apart, from -284 to -44, and so take up the last 323 units
        // of the bottom edge. The palette bar has to end before that.
        Button deletePicture = Round(holder.transform, "DeletePicture", BottomRight, new Vector2(-284, 50), 78, StartAgainColor, art.Icon("start-again"), Color.White, art);
        Button zoomOut = Round(holder.transform, "ZoomOut", BottomRight, new Vector2(-204, 50), 78, Color.White, art.Icon("zoom-out"), SoftIcon, art);
        Button zoomReset = Round(holder.transform, "ZoomReset", BottomRight, new Vector2(-124, 50), 78, Color.White, art.Icon("zoom-reset"), SoftIcon, art);
        Button zoomIn = Round(holder.transform, "ZoomIn", BottomRight, new Vector2(-44, 50), 78, Color.White, art.Icon("zoom-in"), SoftIcon, art);
        // Bound here because they need nothing but the painting area's zoom. The other buttons
        // wait for BindScreenActions, when UndoButtons and the controller are both at hand.
        zoomIn.onClick.AddListener(paint.zoom.ZoomIn);
        zoomOut.onClick.AddListener(paint.zoom.ZoomOut);
        zoomReset.onClick.AddListener(paint.zoom.ResetZoom);
        return new Actions(ui.gameObject, home, undo, redo, deletePicture, zoomIn, zoomOut, zoomReset);
    }

    private static Button Round(Transform parent, string name, Vector2 anchor, Vector2 position, float size, Color color, Sprite? icon, Color iconColor, ShellArt art)
    {
        RectTransform rt = Rect(parent, name, anchor, position, new Vector2(size, size));
        Button b = Button(rt, art.Ui("button-round"), color);
        // The icon keeps its share of the button at any size: 96 gives 52.8 and 78 gives 42.9.
        LayoutKit.Icon(rt.transform, GameplayNames.Icon, icon, iconColor, new Vector2(size * 0.55f, size * 0.55f));
        return b;
    }

    private static GameObject BuildLoading(Transform canvas, ShellArt art)
    {
        // Uses the same four distances as "Paint", so the spinner stays in the middle of the
        // painting area as the window changes shape.
        RectTransform loading = Stretch(canvas, "Loading", PaintLeft, PaintBottom, PaintRight, PaintTop);
        RectTransform spinner = Rect(loading.transform, "Spinner", Centre, Vector2.Zero, new Vector2(120, 120));
        Image(spinner, art.Ui("busy"), ToolFill, hits: false);
        // One turn clockwise each second. The last key, -360, looks the same as the first, 0, so
        // the loop shows no jump.
        var turn = new AnimationClip("Spin", 1, loop: true)
            .RotationZ("Spinner", Keyframe.At(0f, 0f), Keyframe.At(1f, -360f));
        // Spin is also the controller's starting state, so the turning needs no call: whoever
        // shows the indicator only has to make the object active.
        loading.gameObject.AddComponent(new Animator { runtimeAnimatorController = new AnimatorController("Spin").AddState("Spin", turn) });
        loading.gameObject.SetActive(false);
        return loading.gameObject;
    }

    /// <summary>Shows <paramref name="path"/>: active at once, fading in while it slides from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static AnimationClip Appear(string name, string path, Vector2 from, float seconds, Vector2 to = default) =>
        new AnimationClip(name, seconds)
            .Active(path, Keyframe.At(0f, true))
            .Alpha(path, Keyframe.At(0f, 0f), Keyframe.At(seconds, 1f))
            .AnchoredPosition(path, Keyframe.At(0f, from, Ease.OutCubic), Keyframe.At(seconds, to));

    /// <summary>Hides <paramref name="path"/>: it fades out sliding towards <paramref name="towards"/>, then goes inactive.</summary>
    private static AnimationClip Vanish(string name, string path, Vector2 towards, float seconds, Vector2 from = default) =>
        new AnimationClip(name, seconds)
            .Alpha(path, Keyframe.At(0f, 1f), Keyframe.At(seconds, 0f))
            .AnchoredPosition(path, Keyframe.At(0f, from, Ease.InCubic), Keyframe.At(seconds, towards))
            .Active(path, Keyframe.At(0f, true), Keyframe.At(seconds, false));
}
