using System.Globalization;
using Meadow.App.Layouts;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;

namespace Meadow.App.Shell;

/// <summary>
/// The star rating: five stars to choose a rating and a rate button. The pop-up shows whenever this component
/// starts, unless the rate button was pressed before ("Gold" is 1); the rate button opens the game's store page
/// (after the grown-up check) only for three stars or more.
/// </summary>
public sealed class MypopUP : Behaviour
{
    private static MypopUP? instance;
    private readonly ShellContext context;

    public MypopUP(ShellContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        this.context = context;
    }

    public GameObject? MyPopUpRate;
    public int goldAmount;
    public int B = 1;

    /// <summary>0 none chosen, 1 one or two stars, 2 three to five.</summary>
    public int Stars;

    public string Saveint = PrefKeys.Gold;

    public static MypopUP? Instance => instance?.gameObject is { destroyed: false } ? instance : null;

    private IPreferenceStore Store => context.Preferences;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        goldAmount = StoredValues.Flag(Store, Saveint, 0, Log);
        ShowMyPopUp();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void ShowMyPopUp() => MyPopUpRate?.SetActive(goldAmount != B);

    public void star1() => Star(1);

    public void star2() => Star(2);

    public void star3() => Star(3);

    public void star4() => Star(4);

    public void star5() => Star(5);

    public void GoToRate()
    {
        goldAmount = 1;
        Store.SetInt(Saveint, 1);
        Store.Save();
        MenuManager? manager = gameObject.scene?.Find(PopUpNames.Canvas)?.GetComponent<MenuManager>();
        if (Stars == 2)
        {
            manager?.AskGrownUp(Settings.AppStoreUrl);
        }

        MyPopUpRate?.SetActive(false);
    }

    public void closePopUp() => MyPopUpRate?.SetActive(false);

    public void NeverShowPopUP() => MyPopUpRate?.SetActive(false);

    private void Star(int n)
    {
        Stars = n <= 2 ? 1 : 2;
        GameObject root = MyPopUpRate ?? gameObject;
        for (int i = 1; i <= 5; i++)
        {
            string name = PopUpNames.StarPrefix + i.ToString(CultureInfo.InvariantCulture);
            GameObject? star = root.SelfAndDescendants().FirstOrDefault(o => o.name == name);
            if (star?.GetComponent<Image>() is { } image)
            {
                image.enabled = i <= n;
            }
        }
    }
}
