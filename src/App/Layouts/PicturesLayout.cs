/*
 * Builds the object tree of the pictures screen in code and wires it to one PicturesScreen
 * component. Build makes that component first, so button handlers can point at its methods, then
 * fills its references while the tree grows, and adds it to the scene last. Gallery tiles are not
 * made here: the component receives a factory that builds one blank tile under a given parent.
 * MainButton stands apart from this and only makes the button with which another screen opens this
 * one.
 */
using System.Numerics;
using Meadow.App.Screens.Pictures;
using Meadow.App.Shell;
using Meadow.Platform.Animation;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Layout;
using Meadow.Platform.UI.Widgets;

namespace Meadow.App.Layouts;

/// <summary>
/// "My pictures": the works in progress and the saved pictures as a scrolling grid of tiles, newest first, each
/// with its mark and a delete button; the kind words when there are none; the viewer of a saved picture with
/// share, delete and back; the home button, the yes/no dialog, the message pop-up and the transition.
/// </summary>
public static class PicturesLayout
{
    /// <summary>
    /// Five tiles need 5 × 200 + 4 × 32 + 60 of padding = 1188 units of width, so a change here
    /// must be checked against the tile size, spacing and gallery insets.
    /// </summary>
    public const int Columns = 5;
    public static readonly Vector2 TileSize = new(200, 244);
    public static readonly Vector2 TileSpacing = new(32, 36);
    public const float ThumbSize = 176;
    public const float WheelStep = 90;

    public static void Build(Scene scene, ShellContext context)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(context);
        var kit = new UiKit(scene, context);
        MenuManager manager = kit.Screen(UiKit.Hex(0xFFF3DC), veil: 0.55f);
        Transform c = manager.transform;
        var screen = new PicturesScreen(context) { manager = manager };

        UiKit.Label(c, "Title", PicturesNames.Title, 56, new Vector2(700, 90), new Vector2(0, -75), UiKit.Ink, bold: true, anchor: new Vector2(0.5f, 1));

        RectTransform view = UiKit.Stretch(c, PicturesNames.Gallery);
        // Insets are left, bottom, right, top: the size becomes the parent's less 80 by 144, and
        // the centre moves down 56. The 128 at the top clears the title, whose lower edge is at 75
        // + 45 = 120.
        LayoutKit.Fill(view, 40, 16, 40, 128);
        RectTransform viewport = UiKit.Stretch(view.transform, PicturesNames.Viewport);
        // An invisible picture that still takes pointer events, so a drag that starts in a gap
        // between tiles can reach the scroll view.
        UiKit.Picture(viewport, null, Color.Clear);
        viewport.gameObject.AddComponent(new RectMask2D());
        RectTransform grid = UiKit.Rect(viewport.transform, PicturesNames.Content, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        // Anchored across the viewport's top edge with its pivot there too, the grid takes the
        // viewport's width and grows downwards, so the first row stays at the top as rows are
        // added.
        grid.pivot = new Vector2(0.5f, 1);
        grid.anchorMin = new Vector2(0, 1);
        grid.anchorMax = new Vector2(1, 1);
        grid.gameObject.AddComponent(new GridLayoutGroup
        {
            cellSize = TileSize,
            spacing = TileSpacing,
            padding = new RectOffset(30, 30, 30, 24),
            constraint = GridConstraint.FixedColumnCount,
            constraintCount = Columns,
            childAlignment = TextAnchor.UpperCenter,
        });
        // The height follows the rows: 12 tiles in five columns make three rows, 3 × 244 + 2 × 36
        // + 54 of padding = 858 units for the scroll view to move over.
        grid.gameObject.AddComponent(new ContentSizeFitter { verticalFit = FitMode.PreferredSize });
        // Three columns need only 3 × 200 + 2 × 32 + 60 = 724 units, which suits a tall window.
        grid.gameObject.AddComponent(new TallPlacement { columns = 3 });
        var scroll = view.gameObject.AddComponent(new ScrollRect
        {
            content = grid,
            viewport = viewport,
            horizontal = false,
            movementType = MovementType.Elastic,
            scrollSensitivity = WheelStep,
        });

        RectTransform empty = UiKit.Rect(c, PicturesNames.Empty, new Vector2(760, 300), new Vector2(0, -30));
        UiKit.Picture(empty, kit.Art.Ui("text-bg"), Color.White, sliced: true, hit: false);
        UiKit.Picture(UiKit.Rect(empty.transform, "Icon", new Vector2(96), new Vector2(0, -74), new Vector2(0.5f, 1)), kit.Art.Icon(PicturesNames.Icon), UiKit.Purple, hit: false);
        UiKit.Label(empty.transform, "Heading", PicturesNames.EmptyTitle, 44, new Vector2(700, 64), new Vector2(0, 0), UiKit.Ink, bold: true);
        UiKit.Label(empty.transform, "Message", PicturesNames.EmptyMessage, 30, new Vector2(700, 60), new Vector2(0, 62), UiKit.Ink, anchor: new Vector2(0.5f, 0));
        empty.gameObject.SetActive(false);

        screen.homeButton = kit.IconButton(c, PicturesNames.Home, "home", 104, new Vector2(80, -80), UiKit.Purple, () => manager.LoadSceneWithTransition(SceneNames.MainScene), new Vector2(0, 1));
        screen.scroll = scroll;
        screen.grid = grid;
        screen.empty = empty.gameObject;
        // The closure keeps the kit, so the screen can make tiles after Build has returned.
        screen.tileMaker = parent => Tile(kit, parent);

        // Creation order is drawing order: the viewer must come after the gallery and home button
        // to cover them, and before the pop-ups so that its delete question appears above it.
        GameObject viewer = Viewer(kit, c, screen);

        Transform popUps = PopUps.Holder(c);
        GameObject dialog = PopUps.Dialog(kit, popUps, manager);
        GameObject message = PopUps.Message(kit, popUps, manager);
        // The viewer is listed with the pop-ups because it carries a Menu component as well.
        manager.disabledObjects = [viewer, dialog, message];
        manager.transitionScreen = PopUps.Transition(kit, c);

        // Added only now, so that the component finds its references already set when it joins the
        // scene.
        scene.Create(PicturesNames.PicturesManager).AddComponent(screen);
    }

    /// <summary>The main screen's big "My pictures" button.</summary>
    public static Button MainButton(UiKit kit, Transform canvas, Action open)
    {
        ArgumentNullException.ThrowIfNull(kit);
        RectTransform rt = UiKit.Rect(canvas, PicturesNames.MainButton, new Vector2(340, 104), new Vector2(0, 72), new Vector2(0.5f, 0));
        Button button = UiKit.Button(rt, kit.Art.Ui("button"), UiKit.Blue, open);
        // The icon covers 24 to 88 from the left edge and the label 100 to 330 of the button's
        // 340, so a longer title needs a wider button.
        UiKit.Picture(UiKit.Rect(rt.transform, "Icon", new Vector2(64), new Vector2(56, 2), new Vector2(0, 0.5f)), kit.Art.Icon(PicturesNames.Icon), hit: false);
        UiKit.Label(UiKit.Rect(rt.transform, "Label", new Vector2(230, 80), new Vector2(-125, 2), new Vector2(1, 0.5f)), PicturesNames.Title, 38, Color.White, bold: true);
        return button;
    }

    private static GameObject Tile(UiKit kit, Transform parent)
    {
        RectTransform tile = UiKit.Rect(parent, PicturesNames.Tile, TileSize);
        // Made before the face so that it lies behind it; the negative inset lets its edge show
        // around the tile. It starts hidden.
        Image ring = UiKit.Picture(UiKit.Stretch(tile.transform, PicturesNames.Ring, -9), kit.Art.Ui("panel"), UiKit.Gold, sliced: true, hit: false);
        ring.gameObject.SetActive(false);
        // No press action is given, here or on the delete button, because the factory knows only
        // the parent and not which picture the tile will show.
        UiKit.Button(UiKit.Stretch(tile.transform, PicturesNames.Face), kit.Art.Ui("panel"), Color.White, null);

        // The offset is to the centre: -12 - 88 = -100 puts the top edge 12 below the tile's top
        // and leaves 56 units under the thumbnail for the mark.
        RectTransform thumb = UiKit.Rect(tile.transform, PicturesNames.Thumb, new Vector2(ThumbSize), new Vector2(0, -12 - (ThumbSize / 2)), new Vector2(0.5f, 1));
        thumb.gameObject.AddComponent(new RawImage { color = UiKit.Hex(0xF3EEFA), raycastTarget = false });

        // Spans 10 to 50 above the tile's bottom edge, 6 below the thumbnail; a larger ThumbSize
        // needs a taller tile or the two overlap.
        RectTransform mark = UiKit.Rect(tile.transform, PicturesNames.Mark, new Vector2(ThumbSize, 40), new Vector2(0, 30), new Vector2(0.5f, 0));
        UiKit.Picture(mark, kit.Art.Ui("button"), UiKit.Green, sliced: true, hit: false);
        UiKit.Picture(UiKit.Rect(mark.transform, PicturesNames.MarkIcon, new Vector2(30), new Vector2(24, 0), new Vector2(0, 0.5f)), null, hit: false);
        UiKit.Label(UiKit.Rect(mark.transform, PicturesNames.MarkLabel, new Vector2(136, 36), new Vector2(-72, 0), new Vector2(1, 0.5f)), "", 22, Color.White, bold: true);

        // Made last so that it lies above the face and gets its own presses. It reaches 38 - 6 =
        // 32 units past the corner, just the column spacing.
        kit.IconButton(tile.transform, PicturesNames.Delete, "delete", 76, new Vector2(-6, -6), UiKit.Red, null, new Vector2(1, 1));
        return tile.gameObject;
    }

    private static GameObject Viewer(UiKit kit, Transform canvas, PicturesScreen screen)
    {
        RectTransform root = UiKit.Stretch(canvas, PicturesNames.Viewer);
        // Besides dimming the gallery, this full-screen picture catches presses that would
        // otherwise reach the tiles behind the viewer.
        UiKit.Picture(root, null, UiKit.Hex(0x241B33, 0.82f));
        root.gameObject.AddComponent(new CanvasGroup());
        root.gameObject.AddComponent(new Animator { runtimeAnimatorController = PopUps.MenuController });
        root.gameObject.AddComponent(new Menu());

        // Shifted left to make room for the side buttons: the frame ends at -130 + 330 = 200 and
        // the buttons start at 400 - 130 = 270.
        RectTransform frame = UiKit.Rect(root.transform, "Frame", new Vector2(660), new Vector2(-130, 0));

        // Tall: the picture above, "Share" and "Delete" side by side below it.
        frame.gameObject.AddComponent(new TallPlacement { position = new Vector2(0, 110) });
        UiKit.Picture(frame, kit.Art.Ui("panel"), Color.White, sliced: true, hit: false);
        RectTransform picture = UiKit.Rect(frame.transform, PicturesNames.ViewerPicture, new Vector2(620));
        picture.gameObject.AddComponent(new RawImage { raycastTarget = false });

        // Both buttons share one column, so only the height differs; at 70 and -70 their 104-unit
        // heights leave a gap of 36.
        Button Side(string name, string icon, string label, float y, Color tint, Action press)
        {
            RectTransform rt = UiKit.Rect(root.transform, name, new Vector2(260, 104), new Vector2(400, y));
            Button button = UiKit.Button(rt, kit.Art.Ui("button"), tint, press);
            UiKit.Picture(UiKit.Rect(rt.transform, "Icon", new Vector2(60), new Vector2(52, 2), new Vector2(0, 0.5f)), kit.Art.Icon(icon), hit: false);
            UiKit.Label(UiKit.Rect(rt.transform, "Label", new Vector2(160, 80), new Vector2(-90, 2), new Vector2(1, 0.5f)), label, 38, Color.White, bold: true);
            return button;
        }

        // In a tall window the pair sits at x -145 and 145, 30 units apart, with top edges at
        // -288, below the raised frame's bottom at 110 - 330 = -220.
        Side(PicturesNames.ViewerShare, "share", "Share", 70, UiKit.Green, screen.ShareOpened).gameObject.AddComponent(new TallPlacement { position = new Vector2(-145, -340) });
        Side(PicturesNames.ViewerDelete, "delete", "Delete", -70, UiKit.Red, screen.AskDeleteOpened).gameObject.AddComponent(new TallPlacement { position = new Vector2(145, -340) });
        kit.IconButton(root.transform, PicturesNames.ViewerBack, "back", 104, new Vector2(80, -80), UiKit.Purple, screen.CloseViewer, new Vector2(0, 1));

        screen.viewer = root.gameObject;
        screen.viewerPicture = picture;
        return root.gameObject;
    }
}
