using Meadow.App.Content;
using Meadow.App.Layouts;
using Meadow.App.Shell;
using Meadow.Platform.Animation;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;

namespace Meadow.App.Screens.Selection;

/// <summary>
/// The picture selection: a menu of categories, and a grid of the chosen category's pictures, filled when the
/// transition reaches its loading key frame. The grid shows the small previews; the picture chosen for painting
/// is the full page of the same name. In "Magic" the screen picks a random picture and goes on to painting at once.
/// </summary>
public sealed class SelectionManager1 : Behaviour
{
    /// <summary>"Magic" draws its category from 0 to this, and its picture from 0 to <see cref="MagicPictures"/> − 1.</summary>
    public const int MagicCategories = 5;
    public const int MagicPictures = 10;

    private readonly ShellContext context;

    public SelectionManager1(ShellContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        this.context = context;
    }

    public MenuManager? canvas;
    public GameObject? categoryMenu;
    public GameObject? mandalaMenu;
    public GameObject? backButton;
    public GameObject? homeButton;
    public int skipped;
    public int randomCategory;
    public int randomMandala;

    public static int currentCategory;

    /// <summary>The packaged pages of the category, as store paths, in the order the slots take them.</summary>
    public static string[] categoryObjects = [];

    /// <summary>The previews the grid shows, in the order of <see cref="categoryObjects"/>; none where one cannot be read.</summary>
    public static Texture2D?[] category = [];

    protected override void Awake()
    {
        backButton?.SetActive(false);
        homeButton?.SetActive(true);
    }

    protected override void Start()
    {
        if (GlobalVariables.gameMode == Shell.GameModes.Magic && StartMagic())
        {
            canvas?.LoadScene(SceneNames.Gameplay);
        }

        if (categoryMenu is not null)
        {
            canvas?.ShowMenu(categoryMenu);
        }
    }

    public void SelectCategory(int index)
    {
        context.TryShowInterstitial();
        LoadCategory(index);
        canvas?.StopHidePopUp(mandalaMenu);
        canvas?.StopHidePopUp(categoryMenu);
        if (mandalaMenu is not null)
        {
            canvas?.ShowPopUpMenu(mandalaMenu);
        }

        if (categoryMenu is not null)
        {
            canvas?.ClosePopUpMenu(categoryMenu);
        }

        backButton?.SetActive(true);
        homeButton?.SetActive(false);
    }

    public void LoadCategory(int index)
    {
        currentCategory = index;
        gameObject.scene?.Find(PopUpNames.TransitionFromRoot)?.GetComponent<Animator>()?.Play(PopUpNames.LoadCategoryState);
    }

    /// <summary>Reads the previews of <see cref="currentCategory"/> (the transition's key frame calls this).</summary>
    public void LoadCurrentCategory()
    {
        LoadCategoryForMagicMode(currentCategory);
        category = new Texture2D?[categoryObjects.Length];
        for (int i = 0; i < category.Length; i++)
        {
            category[i] = LoadPreview(currentCategory, categoryObjects[i]);
        }
    }

    /// <summary>Lists the pages of category <paramref name="index"/> without touching the grid.</summary>
    public void LoadCategoryForMagicMode(int index)
    {
        categoryObjects = context.Store is { } store && index >= 0 ? [.. store.ListTextures(ContentPaths.CategoryFolder(index))] : [];
    }

    /// <summary>Slot <c>i</c> of the grid's "Mandala" slots shows preview <c>i</c>; a slot with no picture to show is hidden.</summary>
    public void UpdateMandalaImages()
    {
        skipped = 0;
        Transform? grid = Grid();
        if (grid is null)
        {
            return;
        }

        for (int i = 0; i < grid.childCount; i++)
        {
            GameObject slot = grid.GetChild(i).gameObject;
            if (slot.name != SelectionNames.Slot)
            {
                skipped++;
                continue;
            }

            int picture = i - skipped;
            Texture2D? preview = picture < category.Length ? category[picture] : null;
            slot.SetActive(preview is not null);
            if (slot.transform.childCount > 0 && slot.transform.GetChild(0).GetComponent<RawImage>() is { } image)
            {
                image.texture = preview;
            }
        }
    }

    /// <summary>Chooses page <paramref name="index"/> of the category for painting; false (logged) when it cannot be read.</summary>
    public bool SelectTexture(int index)
    {
        if ((uint)index >= (uint)categoryObjects.Length)
        {
            Log.Warning($"No picture {index} in category {currentCategory}");
            return false;
        }

        Texture2D? page = context.Content?.TryLoadPicture(categoryObjects[index]);
        if (page is null)
        {
            return false;
        }

        GlobalVariables.selectedTexture = page;
        GlobalVariables.selectedPicture = new Works.PictureRef(currentCategory, index);
        context.TryShowInterstitial();
        return true;
    }

    /// <summary>A picture slot's press: the page is chosen and the painting screen opens.</summary>
    public void OpenPicture(int index)
    {
        if (SelectTexture(index))
        {
            canvas?.LoadSceneWithTransition(SceneNames.Gameplay);
        }
    }

    public void BackButtonPressed()
    {
        canvas?.StopHidePopUp(categoryMenu);
        canvas?.StopHidePopUp(mandalaMenu);
        if (categoryMenu is not null)
        {
            canvas?.ShowPopUpMenu(categoryMenu);
        }

        if (mandalaMenu is not null)
        {
            canvas?.ClosePopUpMenu(mandalaMenu);
        }

        backButton?.SetActive(false);
        homeButton?.SetActive(true);
        context.TryShowInterstitial();
    }

    /// <summary>Back to the state of a fresh process, for tests.</summary>
    internal static void ResetState()
    {
        currentCategory = 0;
        categoryObjects = [];
        category = [];
    }

    // A page that cannot be read is passed over for the next one drawn, so "Magic" never starts on nothing.
    private bool StartMagic()
    {
        randomCategory = context.Random.Next(0, MagicCategories);
        randomMandala = context.Random.Next(0, MagicPictures);
        for (int tries = 0; tries < MagicCategories * MagicPictures; tries++)
        {
            int c = (randomCategory + ((randomMandala + tries) / MagicPictures)) % MagicCategories;
            int m = (randomMandala + tries) % MagicPictures;
            LoadCategoryForMagicMode(c);
            if (m < categoryObjects.Length && context.Content?.TryLoadPicture(categoryObjects[m]) is { } page)
            {
                (randomCategory, randomMandala) = (c, m);
                currentCategory = c;
                GlobalVariables.selectedTexture = page;
                GlobalVariables.selectedPicture = new Works.PictureRef(c, m);
                return true;
            }
        }

        Log.Error("No packaged picture can be read for \"Magic\"");
        return false;
    }

    private Texture2D? LoadPreview(int categoryIndex, string pagePath)
    {
        string path = ContentPaths.PreviewFolder(categoryIndex) + "/" + Path.GetFileName(pagePath);
        Texture2D? preview = context.Content?.TryLoadPicture(path);
        if (preview is not null)
        {
            preview.filterMode = FilterMode.Bilinear;
        }

        return preview;
    }

    private Transform? Grid()
    {
        Transform? menu = mandalaMenu?.transform;
        return menu is { childCount: > 0 } && menu.GetChild(0).childCount > 0 ? menu.GetChild(0).GetChild(0) : null;
    }
}
