using Meadow.App.Ads;
using Meadow.App.Screens.Painting;
using Meadow.App.Screens.Painting.Stickers;
using Meadow.App.Shell;

namespace Meadow.App.Tests.Faults;

/// <summary>The class-wide state a start of the game leaves, cleared between starts.</summary>
internal static class GameState
{
    public static void Reset()
    {
        GlobalVariables.ResetState();
        SoundManager.ResetState();
        SubMenusController.ResetState();
        StickersController.ResetState();
        ColorsPositionUpdate.ResetState();
        AdsManager.ResetState();
    }
}
