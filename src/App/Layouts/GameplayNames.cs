/*
 * Holds the strings that tie the painting screen's object tree to the code that searches it.
 * Constants starting with "Canvas/" are full paths from the root, while the rest are bare names
 * used below some parent. GameplayShell.Attach passes several of the paths to scene.Find to fetch
 * the canvas, the pop-up holder, the busy indicator and the buttons it rebinds. A path spells out
 * its ancestors, so renaming or moving an object means changing its own line and the line of each
 * path that runs through it.
 */
namespace Meadow.App.Layouts;

/// <summary>The names and paths of the painting screen's objects: what its behaviours and other screens look up.</summary>
public static class GameplayNames
{
    public const string Scene = "Gameplay";

    public const string MainCamera = "Main Camera";
    /// <summary>
    /// The one object GameplayShell.Attach insists on: it throws InvalidOperationException when the
    /// search comes back empty, whereas other paths it looks up may be absent.
    /// </summary>
    public const string Canvas = "Canvas";
    public const string PaintSetUpManager = "PaintSetUpManager";

    public const string Paint = "Canvas/Paint";
    /// <summary>
    /// Attach reads the PaintUndoManager component from this object. If the object or the component
    /// is missing, the menu manager's undoManager is simply null and no exception is raised here.
    /// </summary>
    public const string PaintPanel = "Canvas/Paint/PaintPanel";
    public const string MaskOverlay = "Canvas/Paint/PaintPanel/MaskOverlay";
    public const string StickersHolder = "Canvas/Paint/PaintPanel/StickersHolder";

    public const string SubMenus = "Canvas/SubMenus";
    public const string Tools = "Canvas/SubMenus/Tools";
    public const string StickersTool = "Canvas/SubMenus/Tools/StickersTool";
    public const string FillTool = "Canvas/SubMenus/Tools/FillTool";
    public const string BrushTool = "Canvas/SubMenus/Tools/BrushTool";

    /// <summary>The icon of a tool button, below the button.</summary>
    public const string Icon = "Icon";

    public const string ColorsAndBrushes = "Canvas/SubMenus/ColorsAndBrushes";
    /// <summary>
    /// The eleven paths that follow run through this AnimationHolder, so inserting or renaming a
    /// level here has to be repeated in them.
    /// </summary>
    public const string ColorsAndBrushesHolder = "Canvas/SubMenus/ColorsAndBrushes/AnimationHolder";
    public const string Shades = "Canvas/SubMenus/ColorsAndBrushes/AnimationHolder/Shades";
    public const string PaletteBar = "Canvas/SubMenus/ColorsAndBrushes/AnimationHolder/PaletteBar";
    public const string ArrowLeft = "Canvas/SubMenus/ColorsAndBrushes/AnimationHolder/PaletteBar/ArrowLeft";
    public const string ArrowRight = "Canvas/SubMenus/ColorsAndBrushes/AnimationHolder/PaletteBar/ArrowRight";
    public const string PaletteViewport = "Canvas/SubMenus/ColorsAndBrushes/AnimationHolder/PaletteBar/Viewport";
    public const string Colors = "Canvas/SubMenus/ColorsAndBrushes/AnimationHolder/PaletteBar/Viewport/Colors";
    public const string BrushBitmaps = "Canvas/SubMenus/ColorsAndBrushes/AnimationHolder/BrushBitmaps";
    public const string Brushes = "Canvas/SubMenus/ColorsAndBrushes/AnimationHolder/BrushBitmaps/Brushes";
    public const string BrushControlls = "Canvas/SubMenus/ColorsAndBrushes/AnimationHolder/BrushControlls";
    public const string ShapeTools = "Canvas/SubMenus/ColorsAndBrushes/AnimationHolder/BrushControlls/ShapeTools";
    public const string SizeSlider = "Canvas/SubMenus/ColorsAndBrushes/AnimationHolder/BrushControlls/SizeSlider";

    public const string Stickers = "Canvas/SubMenus/Stickers";
    public const string StickersMenuHolder = "Canvas/SubMenus/Stickers/AnimationHolder";
    public const string StickerScroll = "Canvas/SubMenus/Stickers/AnimationHolder/StickerScroll";
    /// <summary>
    /// Two levels below StickerScroll. The Viewport between them has no constant of its own and
    /// appears only inside this string.
    /// </summary>
    public const string StickerButtons = "Canvas/SubMenus/Stickers/AnimationHolder/StickerScroll/Viewport/Content";
    /// <summary>
    /// StickerTools, the shared parent of this and the next five paths, has no constant, so a
    /// rename has to be made in six places.
    /// </summary>
    public const string ScaleUp = "Canvas/SubMenus/Stickers/AnimationHolder/StickerTools/ScaleUp";
    public const string ScaleDown = "Canvas/SubMenus/Stickers/AnimationHolder/StickerTools/ScaleDown";
    public const string RotateLeft = "Canvas/SubMenus/Stickers/AnimationHolder/StickerTools/RotateLeft";
    public const string RotateRight = "Canvas/SubMenus/Stickers/AnimationHolder/StickerTools/RotateRight";
    public const string Done = "Canvas/SubMenus/Stickers/AnimationHolder/StickerTools/Done";
    public const string DeleteSticker = "Canvas/SubMenus/Stickers/AnimationHolder/StickerTools/DeleteSticker";

    public const string UI = "Canvas/UI";
    /// <summary>
    /// Attach clears the listeners of Home, Undo, Redo and DeletePicture and adds the click sound
    /// and its own action. A path that finds no Button is skipped silently, so a mistyped one
    /// leaves the old listeners working rather than failing loudly.
    /// </summary>
    public const string Home = "Canvas/UI/AnimationHolder/Home";
    public const string Undo = "Canvas/UI/AnimationHolder/Undo";
    public const string Redo = "Canvas/UI/AnimationHolder/Redo";
    public const string DeletePicture = "Canvas/UI/AnimationHolder/DeletePicture";
    public const string ZoomIn = "Canvas/UI/AnimationHolder/ZoomIn";
    public const string ZoomOut = "Canvas/UI/AnimationHolder/ZoomOut";
    public const string ZoomReset = "Canvas/UI/AnimationHolder/ZoomReset";

    /// <summary>An empty button-sized place beside home for the save dialog's camera button.</summary>
    public const string CameraPlace = "Canvas/UI/AnimationHolder/Camera";

    /// <summary>The busy indicator shown while an undo or redo runs.</summary>
    public const string Loading = "Canvas/Loading";

    /// <summary>Empty: the parent of the shell's pop-ups, drawn over everything else.</summary>
    public const string PopUps = "Canvas/PopUps";

    /// <summary>
    /// These six are bare words, not paths, and come in opposite pairs for the stickers, the
    /// colours and brushes, and the shades.
    /// </summary>
    public const string ShowStickers = "ShowStickers";
    public const string HideStickers = "HideStickers";
    public const string ShowColorsAndBrushes = "ShowColorsAndBrushes";
    public const string HideColorsAndBrushes = "HideColorsAndBrushes";
    public const string ShadesIn = "ShadesIn";
    public const string ShadesOut = "ShadesOut";

    /// <summary>A shade, palette, brush-set or sticker button's name: its prefix and its place in the row.</summary>
    public static string Shade(int slot) => "Shade" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The number is not padded: Palette(3) gives "Palette3" and Palette(10) gives "Palette10",
    /// which sorts before "Palette2" as text.
    /// </summary>
    public static string Palette(int index) => "Palette" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// No range is checked, so -1 gives "BrushSet-1". The invariant culture keeps the minus sign
    /// the same whatever the device's language.
    /// </summary>
    public static string BrushSet(int set) => "BrushSet" + set.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives a bare name such as "Sticker0", which has to be searched for below its parent.
    /// </summary>
    public static string StickerButton(int index) => "Sticker" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The disc, rectangle, pattern and line buttons, in that order.</summary>
    public const string EraserName = "Eraser";

    /// <summary>
    /// Built from two constants, so it follows any change to Brushes or EraserName. It comes out as
    /// "Canvas/SubMenus/ColorsAndBrushes/AnimationHolder/BrushBitmaps/Brushes/Eraser".
    /// </summary>
    public const string Eraser = Brushes + "/" + EraserName;

    /// <summary>
    /// Position matters as well as spelling: index 0 is "Disc" and index 3 is "Line". A list cannot
    /// be a const, hence static readonly.
    /// </summary>
    public static readonly IReadOnlyList<string> ShapeToolNames = ["Disc", "Rectangle", "Pattern", "Line"];

    /// <summary>The selection mark of a shade, palette or brush button (child 0) and a shade's lock overlay (child 1).</summary>
    public const string Mark = "Mark";
    public const string Lock = "Lock";
}
