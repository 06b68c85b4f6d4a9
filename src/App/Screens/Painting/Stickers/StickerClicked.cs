using Meadow.App.Layouts;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;

namespace Meadow.App.Screens.Painting.Stickers;

/// <summary>On each sticker button of the sticker menu: places the button's picture on the canvas.</summary>
public sealed class StickerClicked : Behaviour
{
    public void StickerClick()
    {
        StickersController? controller = runtime?.Find(GameplayNames.StickersHolder)?.GetComponent<StickersController>();
        if (controller is not null && GetComponent<Image>()?.sprite is { } sprite)
        {
            controller.InstantiateSticker(sprite);
        }
    }
}
