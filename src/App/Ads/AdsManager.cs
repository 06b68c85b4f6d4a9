using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Shell;
using Meadow.Platform.Scene;

namespace Meadow.App.Ads;

/// <summary>
/// Runs a rewarded unlock from the request to the unlock, over the ads provider the host gave. Lives on an object
/// kept across scene loads. A lock press asks for a video; only a video watched to the end, reported once for
/// the request in progress, unlocks the pending shade or sticker, and the lock table is saved before the screen
/// is updated. Every other outcome leaves the lock as it was.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public const string ObjectName = "AdsManager";
    public const string SorryTitle = "Sorry";
    public const string SorryMessage = "Video is currently unavailable, please try again later";

    public string networkGameId = "";

    /// <summary>Set while a rewarded video is asked for and not yet over; lock presses are ignored meanwhile.</summary>
    public static bool unlockingInProgress;

    private static AdsManager? instance;

    private readonly IAdsProvider provider;

    // Each request gets its own number: a completion that arrives twice, or late for an older request, grants nothing.
    private int request;
    private int requestedPalette;

    public AdsManager(IAdsProvider provider)
    {
        this.provider = provider ?? throw new ArgumentNullException(nameof(provider));
    }

    /// <summary>The cached manager of <paramref name="runtime"/>, else the first live one in its loaded scenes.</summary>
    public static AdsManager? Instance(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (instance is { gameObject.destroyed: false } cached && cached.runtime == runtime && cached.isActiveAndEnabled)
        {
            return cached;
        }

        instance = runtime.FindFirst<AdsManager>();
        return instance;
    }

    protected override void Awake()
    {
        gameObject.name = ObjectName;
        runtime?.DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        try
        {
            provider.Initialize();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("The ads provider could not start" + (networkGameId.Length > 0 ? " for " + networkGameId : "") + ": " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void ShowVideoReward(int ID)
    {
        _ = ID;
        int mine = ++request;
        requestedPalette = GlobalVariables.colorToUnlock;
        unlockingInProgress = true;
        bool available;
        try
        {
            available = provider.IsRewardedVideoAvailable();
            if (available)
            {
                provider.ShowRewardedVideo((completed, advertiser) =>
                {
                    if (mine == request && unlockingInProgress)
                    {
                        ComplteMethod(completed, advertiser);
                    }
                });
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("The rewarded video could not be shown: " + e.Message);
            available = false;
        }

        if (!available && mine == request)
        {
            VideoRewardNotReady();
        }
    }

    public void ComplteMethod(bool completed, string advertiser)
    {
        _ = advertiser;
        if (completed)
        {
            VideoRewarded();
            return;
        }

        unlockingInProgress = false;
    }

    public void VideoRewarded()
    {
        Log.Info("REWARDED ");
        unlockingInProgress = false;
        SubMenusController? menus = runtime?.Find(GameplayNames.SubMenus)?.GetComponent<SubMenusController>();
        if (GlobalVariables.unlockShade)
        {
            // The shade asked for, even if another palette is shown by now.
            if (menus is not null && GlobalVariables.colorToUnlock != requestedPalette)
            {
                runtime?.Find(GameplayNames.PaintSetUpManager)?.GetComponent<PaintSetUp>()?.ChangePalette(requestedPalette);
            }

            GlobalVariables.colorToUnlock = requestedPalette;
            GlobalVariables.UpdateShadeIndices();
            menus?.UnlockCurrentShade();
        }
        else
        {
            GlobalVariables.UpdateStickerIndices();
            menus?.UnlockCurrentSticker();
        }
    }

    public void VideoRewardNotReady()
    {
        Log.Info("VIDEO IS NOT READY");
        unlockingInProgress = false;
        IPopUpMessages? popUps = runtime?.Find(GameplayNames.Canvas)?.GetComponent<IPopUpMessages>();
        if (popUps is null)
        {
            Log.Info(SorryTitle + ": " + SorryMessage);
            return;
        }

        popUps.ShowPopUpMessageTitleText(SorryTitle);
        popUps.ShowPopUpMessageCustomMessageText(SorryMessage);
    }

    /// <summary>Back to the state of a fresh process, for tests.</summary>
    internal static void ResetState()
    {
        unlockingInProgress = false;
        instance = null;
    }
}
