using Meadow.App.Layouts;
using Meadow.Platform.Graphics;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;

namespace Meadow.App.Screens.Painting;

/// <summary>
/// A button that can be used or not, and looks it: the button dims itself when it is not interactable, and its icon
/// (the child named <see cref="GameplayNames.Icon"/>) fades with it, so a white icon does not stay bright on a faded
/// button.
/// </summary>
public static class ButtonLook
{
    public static readonly Color DimIcon = new(1, 1, 1, 0.45f);

    public static void SetUsable(Button? button, bool usable)
    {
        if (button is null || button.interactable == usable)
        {
            return;
        }

        button.interactable = usable;
        if (Icon(button) is Image icon)
        {
            icon.CrossFadeColor(usable ? Color.White : DimIcon, button.colors.fadeDuration);
        }
    }

    private static Image? Icon(Button button)
    {
        for (int i = 0; i < button.transform.childCount; i++)
        {
            Meadow.Platform.Scene.Transform child = button.transform.GetChild(i);
            if (child.gameObject.name == GameplayNames.Icon)
            {
                return child.gameObject.GetComponent<Image>();
            }
        }

        return null;
    }
}
