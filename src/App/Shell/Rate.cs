using Meadow.App.Layouts;
using Meadow.Platform.Animation;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;

namespace Meadow.App.Shell;

/// <summary>
/// The launch-count rating prompt "PopUpRate": the screen manager opens it on every third launch until the user
/// has answered it; "no, thanks" stops it for good.
/// </summary>
public sealed class Rate : Behaviour
{
    /// <summary>The launch count as the screen manager last read or reset it.</summary>
    public static int appStartedNumber;

    /// <summary>1 once the prompt was answered; mirrors "alreadyRated".</summary>
    public static int alreadyRated;

    private readonly IPreferenceStore preferences;

    public Rate(IPreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        this.preferences = preferences;
    }

    public void ShowRateMenu() => GetComponent<Animator>()?.Play(PopUpNames.OpenState);

    public void HideRateMenu(GameObject? menu)
    {
        MenuManager? manager = gameObject.scene?.Find(PopUpNames.Canvas)?.GetComponent<MenuManager>();
        if (menu is not null)
        {
            manager?.ClosePopUpMenu(menu);
        }
    }

    public void NoThanks()
    {
        alreadyRated = 1;
        preferences.SetInt(PrefKeys.AlreadyRated, 1);
        preferences.Save();
        HideRateMenu(gameObject.scene?.AllObjects().FirstOrDefault(o => o.name == PopUpNames.PopUpRate));
    }

    internal static void ResetState()
    {
        appStartedNumber = 0;
        alreadyRated = 0;
    }
}
