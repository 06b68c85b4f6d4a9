/*
 * Builds the selection screen as a tree of objects. Build makes the canvas through UiKit, then two
 * menus that both fill it, one of category tiles and one of picture slots, and after them the
 * buttons and pop-ups. Presses on tiles and slots go to one SelectionManager1, made early so the
 * handlers can capture it and added to the scene last, once its menus and buttons are set.
 * TallPlacement components hold the second arrangement, for a tall window.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Meadow.App.Content;
using Meadow.App.Screens.Selection;
using Meadow.App.Shell;
using Meadow.Platform.Animation;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Layout;

namespace Meadow.App.Layouts;

/// <summary>
/// The picture selection "Selection": the five categories with their names and art, then the grid of the
/// category's pictures (<see cref="Slots"/> slots), with the back and home buttons.
/// </summary>
public static class SelectionLayout
{
    /// <summary>
    /// Twelve fills the grid evenly in both shapes, 6 by 2 when wide and 3 by 4 when tall; another
    /// count means checking the holder's two sizes as well.
    /// </summary>
    public const int Slots = 12;

    /// <summary>
    /// Indexed by category number, so it needs at least ContentPaths.CategoryCount entries. Its
    /// length is also the limit for folder numbers in CategoryNames.
    /// </summary>
    private static readonly string[] DefaultNames = ["Mandalas", "Flowers", "Animals", "Patterns", "Space"];

    public static void Build(Scene scene, ShellContext context)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(context);
        var kit = new UiKit(scene, context);
        MenuManager manager = kit.Screen(UiKit.Hex(0xFFF3DC), veil: 0.45f);
        Transform c = manager.transform;
        var selection = new SelectionManager1(context) { canvas = manager };

        GameObject categories = Menu(c, SelectionNames.SelectCategory);
        UiKit.Label(categories.transform, "Title", "Pick a colouring book", 52, new Vector2(900, 90), new Vector2(0, -110), UiKit.Ink, bold: true, anchor: new Vector2(0.5f, 1)).gameObject.AddComponent(new TallPlacement { position = new Vector2(0, -110), size = new Vector2(760, 90) });
        string[] names = CategoryNames(context);
        for (int i = 0; i < ContentPaths.CategoryCount; i++)
        {
            // The handler needs its own copy: a for loop has one variable for all rounds, so
            // without this every tile would pass the final value, CategoryCount.
            int index = i;
            string n = i.ToString(CultureInfo.InvariantCulture);
            // With five tiles x runs from -472 to 472 in steps of 236, which leaves 26 between
            // tiles 210 wide.
            RectTransform tile = UiKit.Rect(categories.transform, "Category" + n, new Vector2(210), new Vector2((i - 2) * 236, 10));

            // Tall: three above two.
            tile.gameObject.AddComponent(new TallPlacement { position = i < 3 ? new Vector2((i - 1) * 236, 160) : new Vector2(((i - 3) * 236) - 118, -170) });
            UiKit.Button(tile, kit.Art.Ui("category-" + n), Color.White, () => selection.SelectCategory(index), sliced: false);
            RectTransform plate = UiKit.Rect(tile.transform, "Plate", new Vector2(210, 60), new Vector2(0, -44), new Vector2(0.5f, 0));
            UiKit.Picture(plate, kit.Art.Ui("text-bg"), Color.White, sliced: true, hit: false);
            UiKit.Label(tile.transform, "Name", names[i], 34, new Vector2(230, 56), new Vector2(0, -44), UiKit.Ink, bold: true, anchor: new Vector2(0.5f, 0));
        }

        GameObject pictures = Menu(c, SelectionNames.SelectMandala);
        // The grid is looked up as the menu's first child's first child, so the holder must be
        // made before the title and hold the grid first.
        RectTransform holder = UiKit.Rect(pictures.transform, "Holder", new Vector2(1160, 440), new Vector2(0, -50));
        holder.gameObject.AddComponent(new TallPlacement { position = new Vector2(0, -40), size = new Vector2(760, 880) });
        RectTransform grid = UiKit.Stretch(holder.transform, "Grid");
        // Six columns take 6 * 176 + 5 * 20 = 1156 of the holder's 1160, and two rows take 376 of
        // its 440.
        grid.gameObject.AddComponent(new GridLayoutGroup
        {
            cellSize = new Vector2(176),
            spacing = new Vector2(20, 24),
            constraint = GridConstraint.FixedColumnCount,
            constraintCount = 6,
            childAlignment = TextAnchor.MiddleCenter,
        });
        // Added after the grid layout because TallPlacement records the built column count in
        // Awake, and with none recorded it leaves the columns alone. Three columns make four rows,
        // 776 high in the tall holder's 880.
        grid.gameObject.AddComponent(new TallPlacement { columns = 3 });
        for (int i = 0; i < Slots; i++)
        {
            int index = i;
            RectTransform slot = UiKit.Rect(grid.transform, SelectionNames.Slot, new Vector2(176));
            UiKit.Button(slot, kit.Art.Ui("panel"), Color.White, () => selection.OpenPicture(index));
            // Takes no hits, so a press on the picture reaches the slot's button.
            UiKit.Stretch(slot.transform, "Picture", 12).gameObject.AddComponent(new RawImage { raycastTarget = false });
        }

        UiKit.Label(pictures.transform, "Title", "Pick a picture", 52, new Vector2(900, 90), new Vector2(0, -110), UiKit.Ink, bold: true, anchor: new Vector2(0.5f, 1)).gameObject.AddComponent(new TallPlacement { position = new Vector2(0, -110), size = new Vector2(760, 90) });

        // Both buttons share this one place in the top left corner, so they are meant to be shown
        // one at a time.
        Vector2 corner = new(0, 1), at = new(80, -80);
        selection.backButton = kit.IconButton(c, SelectionNames.Back, "back", 104, at, UiKit.Purple, selection.BackButtonPressed, corner).gameObject;
        selection.homeButton = kit.IconButton(c, SelectionNames.Home, "home", 104, at, UiKit.Purple, () => manager.LoadSceneWithTransition(SceneNames.MainScene), corner).gameObject;
        selection.categoryMenu = categories;
        selection.mandalaMenu = pictures;

        Transform popUps = PopUps.Holder(c);
        GameObject dialog = PopUps.Dialog(kit, popUps, manager);
        GameObject message = PopUps.Message(kit, popUps, manager);
        GameObject grownUp = PopUps.GrownUp(kit, popUps, manager);
        manager.disabledObjects = [pictures, dialog, message, grownUp];
        manager.transitionScreen = PopUps.Transition(kit, c);

        scene.Create(SelectionNames.SelectionManager).AddComponent(selection);
    }

    private static GameObject Menu(Transform canvas, string name)
    {
        RectTransform menu = UiKit.Stretch(canvas, name);
        menu.gameObject.AddComponent(new CanvasGroup());
        menu.gameObject.AddComponent(new Animator { runtimeAnimatorController = PopUps.MenuController });
        menu.gameObject.AddComponent(new Menu());
        return menu.gameObject;
    }

    /// <summary>The names in pictures/categories.json, in folder order; the packaged defaults where it cannot be read.</summary>
    private static string[] CategoryNames(ShellContext context)
    {
        // A copy, so that names read from the store do not overwrite the shared defaults.
        string[] names = [.. DefaultNames];
        if (context.Store is not { } store)
        {
            return names;
        }

        try
        {
            using JsonDocument doc = JsonDocument.Parse(store.ReadText(ContentPaths.Categories));
            foreach (JsonElement e in doc.RootElement.GetProperty("categories").EnumerateArray())
            {
                // Entries may come in any order, as the folder number picks the place: "2"
                // replaces the third name. Signs, spaces, numbers past the end and empty names are
                // passed over, leaving the default; of two entries for one folder the later wins.
                if (int.TryParse(e.GetProperty("folder").GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out int folder)
                    && (uint)folder < (uint)names.Length && e.GetProperty("name").GetString() is { Length: > 0 } name)
                {
                    names[folder] = name;
                }
            }
        }
        catch (Exception e) when (PackagedContent.IsContentFault(e))
        {
            context.Log.Warning($"{ContentPaths.Categories} cannot be read ({e.Message}): the categories keep their packaged names");
        }

        return names;
    }
}
