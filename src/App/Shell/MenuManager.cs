using System.Collections;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Screens.Selection;
using Meadow.Platform.Animation;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;
using Tintmill;

namespace Meadow.App.Shell;

/// <summary>
/// The screen and pop-up manager on every scene's "Canvas": opens and closes menus and pop-ups, fills the message
/// and the yes/no dialog, loads scenes (behind the transition overlay, or at once), switches the music at each
/// scene start, turns Escape into a press of the right button and Enter into a press of the open dialog's
/// default button, and runs the undo button's routine with its busy indicator.
/// <para>A scene name that is not known is logged and the screen stays as it is; the overlay does not cover it.
/// While a scene change is under way, keys are not taken: the user has already chosen.</para>
/// </summary>
public sealed class MenuManager : Behaviour, Ads.IPopUpMessages
{
    /// <summary>How long a closing pop-up stays switched on while its closing animation plays.</summary>
    public const double HideSeconds = 1.2;

    private readonly ShellContext context;
    private readonly List<(GameObject panel, Coroutine routine)> hiding = [];
    private Coroutine? undoRoutine;
    private Action? dialogYes;
    private bool changingScene;

    public MenuManager(ShellContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        this.context = context;
    }

    public Menu? currentMenu;
    public Animator? transitionScreen;
    public GameObject[] disabledObjects = [];
    public GameObject? loading;
    public PaintUndoManager? undoManager;
    public Menu? currentPopUpMenu;
    public GameObject? ratePopUp;
    public GameObject? crossPromotionInterstitial;

    public ShellContext Context => context;

    private string SceneName => gameObject.scene?.name ?? "";

    protected override void Start()
    {
        InputState input = runtime!.Input;
        input.multiTouchEnabled = true;
        if (SceneName == SceneNames.MainScene)
        {
            crossPromotionInterstitial = transform.Find(PopUpNames.InterstitialPath)?.gameObject;
            ratePopUp = transform.Find(PopUpNames.RatePath)?.gameObject;
        }

        input.multiTouchEnabled = SceneName == SceneNames.Gameplay;
        foreach (GameObject o in disabledObjects)
        {
            o.SetActive(false);
        }

        SoundManager? sounds = SoundManager.Instance;
        if (SceneName == SceneNames.MainScene)
        {
            sounds?.Stop_GameplayMusic();
            sounds?.Play_MenuMusic();
            MaybeAskForRating();
        }

        if (SceneName == SceneNames.Gameplay)
        {
            sounds?.Stop_MenuMusic();
            sounds?.Play_GameplayMusic();
        }
    }

    protected override void Update()
    {
        InputState input = runtime!.Input;
        if (changingScene || context.Ads is Ads.HouseAdsProvider { HoldsKeys: true })
        {
            return;
        }

        if (input.GetButtonDown("Cancel"))
        {
            BackPressed();
        }
        else if (input.GetButtonDown("Submit"))
        {
            EnterPressed();
        }
    }

    public static void EnableObject(GameObject? obj)
    {
        if (obj is not null && !obj.activeSelf)
        {
            obj.SetActive(true);
        }
    }

    public static void DisableObject(GameObject? obj)
    {
        if (obj is not null && obj.activeSelf)
        {
            obj.SetActive(false);
        }
    }

    public void LoadScene(string levelName)
    {
        if (CanLoad(levelName))
        {
            NoteCover();
            runtime!.SceneManager.LoadScene(levelName);
        }
    }

    public void LoadSceneAsync(string levelName)
    {
        if (CanLoad(levelName))
        {
            NoteCover();
            _ = runtime!.SceneManager.LoadSceneAsync(levelName);
        }
    }

    // A scene left while the overlay covers it hands the cover on, so the next one uncovers instead of popping up.
    private void NoteCover()
    {
        if (transitionScreen?.transform.Find(PopUpNames.Cover) is { gameObject.activeInHierarchy: true })
        {
            AnimEvents.arrivingCovered = true;
        }
    }

    /// <summary>Stores the scene for the overlay's last key frame and plays the overlay; nothing for a scene that is not known.</summary>
    public void LoadSceneWithTransition(string levelName)
    {
        if (!CanLoad(levelName))
        {
            return;
        }

        GlobalVariables.sceneToLoad = levelName;
        if (transitionScreen is null)
        {
            LoadScene(levelName);
            return;
        }

        changingScene = true;
        transitionScreen.Play(PopUpNames.LoadSceneState);
    }

    /// <summary>The overlay's load failed: it uncovers the screen, and keys count again.</summary>
    internal void SceneChangeFailed()
    {
        changingScene = false;
        transitionScreen?.Play(PopUpNames.DefaultState);
    }

    public static void SetGameMode(string s) => GlobalVariables.gameMode = s;

    public void ShowMenu(GameObject menu)
    {
        ArgumentNullException.ThrowIfNull(menu);
        if (currentMenu is not null)
        {
            currentMenu.IsOpen = false;
        }

        menu.SetActive(true);
        currentMenu = menu.GetComponent<Menu>();
        if (currentMenu is not null)
        {
            currentMenu.IsOpen = true;
        }
    }

    public static void CloseMenu(GameObject? menu)
    {
        if (menu is null)
        {
            return;
        }

        if (menu.GetComponent<Menu>() is { } m)
        {
            m.IsOpen = false;
        }

        menu.SetActive(false);
    }

    /// <summary>Opens a pop-up over what is open. A close of the same panel still under way is called off, so it stays open.</summary>
    public void ShowPopUpMenu(GameObject menu)
    {
        ArgumentNullException.ThrowIfNull(menu);
        StopHidePopUp(menu);
        menu.SetActive(true);
        currentPopUpMenu = menu.GetComponent<Menu>();
        if (currentPopUpMenu is not null)
        {
            currentPopUpMenu.IsOpen = true;
        }
    }

    public void ClosePopUpMenu(GameObject menu)
    {
        ArgumentNullException.ThrowIfNull(menu);
        Coroutine routine = StartCoroutine(HidePopUp(menu));
        if (!routine.IsDone)
        {
            hiding.Add((menu, routine));
        }
    }

    /// <summary>Calls off the pending closes of <paramref name="menu"/>, or of every panel.</summary>
    public void StopHidePopUp(GameObject? menu = null)
    {
        foreach ((GameObject panel, Coroutine routine) in hiding.ToList())
        {
            if (menu is null || panel == menu)
            {
                StopCoroutine(routine);
                hiding.Remove((panel, routine));
            }
        }
    }

    public void ShowMessage(string message) => Log.Info(message);

    public void ShowPopUpMessage(string title, string message)
    {
        SetText(PopUpNames.MessagePath, PopUpNames.Header, title);
        SetText(PopUpNames.MessagePath, PopUpNames.Message, message);
        ShowPanel(PopUpNames.MessagePath);
    }

    public void ShowPopUpMessageTitleText(string title) => SetText(PopUpNames.MessagePath, PopUpNames.Header, title);

    public void ShowPopUpMessageCustomMessageText(string message)
    {
        SetText(PopUpNames.MessagePath, PopUpNames.Message, message);
        ShowPanel(PopUpNames.MessagePath);
    }

    public void ShowPopUpDialog(string title, string message)
    {
        dialogYes = null;
        SetText(PopUpNames.DialogPath, PopUpNames.Header, title);
        SetText(PopUpNames.DialogPath, PopUpNames.Message, message);
        ShowPanel(PopUpNames.DialogPath);
    }

    public void ShowPopUpDialogTitleText(string title) => SetText(PopUpNames.DialogPath, PopUpNames.Header, title);

    public void ShowPopUpDialogCustomMessageText(string message)
    {
        dialogYes = null;
        SetText(PopUpNames.DialogPath, PopUpNames.Message, message);
        ShowPanel(PopUpNames.DialogPath);
    }

    /// <summary>Asks a yes/no question whose yes runs <paramref name="yes"/> (once) and closes the dialog; no only closes it.</summary>
    public void AskYesNo(string title, string message, Action yes)
    {
        ArgumentNullException.ThrowIfNull(yes);
        ShowPopUpDialog(title, message);
        dialogYes = yes;
    }

    public static void ButtonClickSound() => SoundManager.Instance?.Play_ButtonClick();

    /// <summary>The dialog's yes: the answer of <see cref="AskYesNo"/>, else home for the home question, else the clear-picture question's wipe.</summary>
    public void PopUpDialogYesButton()
    {
        Scene? scene = gameObject.scene;
        if (dialogYes is { } yes)
        {
            dialogYes = null;
            if (scene?.Find(PopUpNames.DialogFromRoot) is { } asked)
            {
                ClosePopUpMenu(asked);
            }

            yes();
            return;
        }

        context.TryShowInterstitial();
        string title = scene?.Find(PopUpNames.DialogHeaderFromRoot)?.GetComponent<Text>()?.text ?? "";
        if (title == PopUpNames.HomeTitle)
        {
            LoadSceneWithTransition(SceneNames.MainScene);
            return;
        }

        if (scene?.Find(PopUpNames.SubMenus)?.GetComponent<SubMenusController>() is { } menus)
        {
            menus.DeleteButton();
        }
        else
        {
            Log.Warning("The clear-picture question was answered on a screen without a picture");
        }

        if (scene?.Find(PopUpNames.DialogFromRoot) is { } dialog)
        {
            ClosePopUpMenu(dialog);
        }
    }

    public void ActionHomeReset() => context.TryShowInterstitial();

    public void ActionSavePicture() => context.TryShowInterstitial();

    /// <summary>Undoes the last step with the busy indicator up; ignored while an undo or redo is still running.</summary>
    public void StartUndo() => StartHistoryStep(undo: true);

    /// <summary>The same for a redo, behind the same guard.</summary>
    public void StartRedo() => StartHistoryStep(undo: false);

    /// <summary>True while an undo or redo routine runs (its busy indicator up).</summary>
    public bool undoRunning => (undoRoutine is { IsDone: false }) || (loading?.activeInHierarchy ?? false);

    /// <summary>The developer's page of games, after the grown-up check.</summary>
    public void MoreGame() => AskGrownUp(Settings.DeveloperStoreUrl);

    /// <summary>Opens <paramref name="url"/> once a grown-up has passed the check of this screen; without one, nothing opens.</summary>
    public void AskGrownUp(string url)
    {
        GameObject? gate = transform.Find(PopUpNames.GrownUpPath)?.gameObject;
        GrownUpCheck? check = gate?.GetComponent<GrownUpCheck>();
        if (gate is null || check is null)
        {
            Log.Warning("No grown-up check on this screen: " + url + " is not opened");
            return;
        }

        check.Ask(url);
        ShowPopUpMenu(gate);
    }

    private void StartHistoryStep(bool undo)
    {
        if (undoRunning || undoManager is null)
        {
            return;
        }

        undoRoutine = StartCoroutine(UndoRoutine(undo));
    }

    private IEnumerator UndoRoutine(bool undo)
    {
        loading?.SetActive(true);
        yield return new WaitForSeconds(0.02);
        if (undo)
        {
            undoManager!.UndoLastStep();
        }
        else
        {
            undoManager!.RedoLastStep();
        }

        while (undoManager.doingWork)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        yield return new WaitForSeconds(1.0);
        loading?.SetActive(false);
    }

    private IEnumerator HidePopUp(GameObject menu)
    {
        if (menu.GetComponent<Menu>() is { } m)
        {
            m.IsOpen = false;
        }

        yield return new WaitForSeconds(HideSeconds);
        menu.SetActive(false);
        hiding.RemoveAll(h => h.panel == menu && h.routine.IsDone);
    }

    private void MaybeAskForRating()
    {
        var store = context.Preferences;
        Rate.alreadyRated = StoredValues.Flag(store, PrefKeys.AlreadyRated, 0, Log);
        if (Rate.alreadyRated != 0)
        {
            return;
        }

        Rate.appStartedNumber = StoredValues.Count(store, PrefKeys.AppStartedNumber, Log);
        if (Rate.appStartedNumber >= 3)
        {
            Rate.appStartedNumber = 0;
            store.SetInt(PrefKeys.AppStartedNumber, 0);
            store.Save();
            if (ratePopUp is not null)
            {
                ShowPopUpMenu(ratePopUp);
            }
        }
    }

    private void BackPressed()
    {
        GameObject? open = TopmostOpen();
        if (open is not null)
        {
            string child = open.name switch
            {
                PopUpNames.PopUpMessage => PopUpNames.ButtonOk,
                PopUpNames.PopUpDialogSavePicture or PopUpNames.PopUpDialog => PopUpNames.ButtonNo,
                SelectionNames.SelectMandala => "",
                PicturesNames.Viewer => PicturesNames.ViewerBack,
                _ => PopUpNames.ButtonExit,
            };

            if (child.Length == 0)
            {
                Press(Selection()?.backButton);
            }
            else
            {
                Press(open.transform.Find(child)?.gameObject);
            }
        }
        else
        {
            switch (SceneName)
            {
                case SceneNames.Selection:
                    Press(Selection()?.homeButton);
                    break;
                case SceneNames.Gameplay:
                    Press(gameObject.scene?.Find(PopUpNames.GameplayHome));
                    break;
                case SceneNames.Pictures:
                    Press(gameObject.scene?.Find(PicturesNames.HomeFromRoot));
                    break;
                case SceneNames.MainScene:
                    context.TryShowInterstitial();
                    break;
            }
        }

        Log.Info("Back pressed");
    }

    /// <summary>
    /// Enter presses the default button (OK, yes, save) of the topmost pop-up that is not closing, if it has one. A
    /// pop-up already answered stays active while it fades out; its yes must not be taken after its no.
    /// </summary>
    private void EnterPressed()
    {
        if (TopmostOpen(passClosing: true) is { } open && open.transform.Find(PopUpNames.ButtonOk) is { } ok)
        {
            Press(ok.gameObject);
        }
    }

    private GameObject? TopmostOpen(bool passClosing = false)
    {
        for (int i = disabledObjects.Length - 1; i >= 0; i--)
        {
            if (disabledObjects[i].activeInHierarchy && !(passClosing && Closing(disabledObjects[i])))
            {
                return disabledObjects[i];
            }
        }

        return null;
    }

    private bool Closing(GameObject panel) => hiding.Exists(h => h.panel == panel && !h.routine.IsDone);

    private SelectionManager1? Selection() => gameObject.scene?.Find(SelectionNames.SelectionManager)?.GetComponent<SelectionManager1>();

    private static void Press(GameObject? button) => button?.GetComponent<Button>()?.Press();

    private bool CanLoad(string levelName)
    {
        if (string.IsNullOrEmpty(levelName))
        {
            Log.Info("Can't load scene: Level name to set");
            return false;
        }

        if (runtime is null || !runtime.SceneManager.IsRegistered(levelName))
        {
            Log.Error($"Can't load scene: no scene named \"{levelName}\"");
            return false;
        }

        return true;
    }

    private void SetText(string panelPath, string child, string value)
    {
        if (transform.Find(panelPath + "/" + child)?.GetComponent<Text>() is { } text)
        {
            text.text = value ?? "";
        }
    }

    private void ShowPanel(string panelPath)
    {
        if (transform.Find(panelPath)?.gameObject is { } panel)
        {
            ShowPopUpMenu(panel);
        }
    }
}
