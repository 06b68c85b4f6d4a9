namespace Meadow.App.Layouts;

/// <summary>The names and paths of the pieces every scene shares: its root, the pop-ups, the transition, the sound switches.</summary>
public static class PopUpNames
{
    /// <summary>Every scene's UI root, carrying the menu manager.</summary>
    public const string Canvas = "Canvas";

    /// <summary>Below <see cref="Canvas"/>: the holder of the scene's pop-up panels.</summary>
    public const string PopUps = "PopUps";

    public const string PopUpMessage = "PopUpMessage";
    public const string PopUpDialog = "PopUpDialog";
    public const string PopUpRate = "PopUpRate";
    public const string PopUpInterstitial = "PopUpInterstitial";
    public const string PopUpGrownUp = "PopUpGrownUp";

    /// <summary>The save-picture dialog's name, as the back key knows it.</summary>
    public const string PopUpDialogSavePicture = "PopUpDialogSavePicture";

    /// <summary>Below <see cref="Canvas"/>.</summary>
    public const string MessagePath = PopUps + "/" + PopUpMessage;
    public const string DialogPath = PopUps + "/" + PopUpDialog;
    public const string RatePath = PopUps + "/" + PopUpRate;
    public const string InterstitialPath = PopUps + "/" + PopUpInterstitial;
    public const string GrownUpPath = PopUps + "/" + PopUpGrownUp;

    /// <summary>From the scene root.</summary>
    public const string DialogFromRoot = Canvas + "/" + DialogPath;
    public const string DialogHeaderFromRoot = DialogFromRoot + "/" + Header;

    /// <summary>Below a pop-up panel.</summary>
    public const string AnimationHolder = "AnimationHolder";
    public const string Body = AnimationHolder + "/Body";
    public const string Header = Body + "/HeaderHolder/TextHeader";
    public const string Message = Body + "/ContentHolder/TextBG/TextMessage";
    public const string ButtonsHolder = Body + "/ButtonsHolder";
    public const string ButtonOk = ButtonsHolder + "/ButtonOk";
    public const string ButtonNo = ButtonsHolder + "/ButtonNo";
    public const string ButtonExit = Body + "/ButtonExit";

    /// <summary>The screen-transition overlay below <see cref="Canvas"/>, and its states.</summary>
    public const string Transition = "Transition";
    public const string TransitionFromRoot = Canvas + "/" + Transition;
    public const string LoadSceneState = "LoadScene";
    public const string LoadCategoryState = "LoadCategory";
    public const string DefaultState = "Default";

    /// <summary>The overlay's state when nothing is covered: a scene opened directly starts in it.</summary>
    public const string ClearState = "Clear";

    /// <summary>The overlay's picture, shown while it covers the screen.</summary>
    public const string Cover = "Cover";

    /// <summary>The pop-up panel's animator states and parameter.</summary>
    public const string IsOpen = "IsOpen";
    public const string OpenState = "Open";
    public const string ClosedState = "Closed";
    public const string HiddenState = "Hidden";

    /// <summary>The switch buttons, each with its off marker as the child <see cref="OffMarker"/>.</summary>
    public const string MusicSwitch = "MusicOnOff";
    public const string SoundSwitch = "SoundOnOff";
    public const string OffMarker = "Off";

    /// <summary>The grown-up check: a button held for <see cref="Shell.GrownUpCheck.HoldSeconds"/> seconds.</summary>
    public const string ButtonHold = "ButtonHold";
    public const string HoldFill = "HoldFill";

    /// <summary>The rating pop-up's stars ("Star1" … "Star5") and buttons.</summary>
    public const string StarPrefix = "Star";
    public const string ButtonRate = "ButtonRate";
    public const string ButtonNoThanks = "ButtonNoThanks";

    /// <summary>The painting screen's home button, from the scene root.</summary>
    public const string GameplayHome = "Canvas/UI/AnimationHolder/Home";

    /// <summary>The painting screen's menus, from the scene root.</summary>
    public const string SubMenus = "Canvas/SubMenus";

    /// <summary>The busy indicator of the undo routine, below <see cref="Canvas"/>.</summary>
    public const string Loading = "Loading";

    /// <summary>Texts of the yes/no dialog that the yes button tells apart.</summary>
    public const string HomeTitle = "Go to Home Screen?";
    public const string HomeMessage = "Your picture stays as it is.";
    public const string ClearTitle = "Clear the picture?";
    public const string ClearMessage = "All colours and stickers will be wiped.";
}
