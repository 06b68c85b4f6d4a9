using Meadow.App.Ads;
using Meadow.App.Shell;
using Meadow.Platform.Scene;

namespace Meadow.App.Screens.Painting;

/// <summary>
/// On every lock overlay of a shade or a sticker button: a press asks for a rewarded video that would unlock
/// the button under it. The pending item is the overlay's button by its place in its row.
/// </summary>
public sealed class LockButton : Behaviour
{
    public void UnlockShade()
    {
        if (AdsManager.unlockingInProgress)
        {
            return;
        }

        GlobalVariables.unlockShade = true;
        GlobalVariables.shadeToUnlock = ButtonIndex();
        StartUnlockForVideo();
    }

    public void UnlockSticker()
    {
        if (AdsManager.unlockingInProgress)
        {
            return;
        }

        GlobalVariables.unlockShade = false;
        GlobalVariables.stickerToUnlock = ButtonIndex();
        StartUnlockForVideo();
    }

    public void StartUnlockForVideo()
    {
        AdsManager? ads = runtime is null ? null : AdsManager.Instance(runtime);
        if (ads is null)
        {
            Log.Warning("No ads manager to show a rewarded video: the lock stays");
            return;
        }

        ads.ShowVideoReward(0);
    }

    private int ButtonIndex() => transform.parent?.GetSiblingIndex() ?? 0;
}
