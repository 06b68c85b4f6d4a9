using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;

namespace Meadow.App.Screens.Painting;

/// <summary>
/// The painting screen's keys, each a shortcut for a button on screen: the key presses the button, so exactly
/// the listeners of a tap run, and a button that is hidden or not available ignores its key as it ignores a tap.
/// F, B and S are the tools; 1 to 9 the shades; [ and ] the brush size; V, R, P and L the disc, rectangle,
/// pattern and line brushes; Ctrl+Z undo, Ctrl+Y and Ctrl+Shift+Z redo; Delete the selected sticker; +, - and 0
/// the zoom. A key presses its button only where a tap on the button's middle would reach it, so nothing
/// that covers the screen (a pop-up, an ad, the screen change's veil) lets a key through to the buttons beneath.
/// </summary>
public sealed class PaintShortcuts : Behaviour
{
    public Button? stickersTool;
    public Button? fillTool;
    public Button? brushTool;

    /// <summary>The shade buttons in slot order; a shade whose lock overlay shows is pressed on its overlay.</summary>
    public Button[] shades = [];

    /// <summary>The disc, rectangle, pattern and line buttons.</summary>
    public Button[] shapeTools = [];

    public Slider? brushSize;
    public Button? undo;
    public Button? redo;
    public Button? deleteSticker;
    public Button? zoomIn;
    public Button? zoomOut;
    public Button? zoomReset;

    private static readonly Key[] ShapeKeys = [Key.V, Key.R, Key.P, Key.L];

    protected override void Update()
    {
        if (runtime is null)
        {
            return;
        }

        InputState input = runtime.Input;
        if (input.ControlHeld)
        {
            if (input.GetKeyDown(Key.Z))
            {
                Press(input.ShiftHeld ? redo : undo);
            }
            else if (input.GetKeyDown(Key.Y))
            {
                Press(redo);
            }

            return;
        }

        if (input.GetKeyDown(Key.F))
        {
            Press(fillTool);
        }
        else if (input.GetKeyDown(Key.B))
        {
            Press(brushTool);
        }
        else if (input.GetKeyDown(Key.S))
        {
            Press(stickersTool);
        }

        for (int i = 0; i < 9 && i < shades.Length; i++)
        {
            if (input.GetKeyDown(Key.Digit1 + i))
            {
                PressShade(shades[i]);
            }
        }

        for (int i = 0; i < ShapeKeys.Length && i < shapeTools.Length; i++)
        {
            if (input.GetKeyDown(ShapeKeys[i]))
            {
                Press(shapeTools[i]);
            }
        }

        if (input.GetKeyDown(Key.LeftBracket))
        {
            Nudge(-1);
        }
        else if (input.GetKeyDown(Key.RightBracket))
        {
            Nudge(1);
        }

        if (input.GetKeyDown(Key.Delete))
        {
            Press(deleteSticker);
        }

        if (input.GetKeyDown(Key.Equals))
        {
            Press(zoomIn);
        }
        else if (input.GetKeyDown(Key.Minus))
        {
            Press(zoomOut);
        }
        else if (input.GetKeyDown(Key.Digit0))
        {
            Press(zoomReset);
        }
    }

    private void Press(Button? button)
    {
        if (button is not null && Reachable(button.gameObject))
        {
            button.Press();
        }
    }

    // What a tap on the shade hits: its lock overlay while that shows.
    private void PressShade(Button shade)
    {
        if (shade.transform.childCount > 1 && shade.transform.GetChild(1).gameObject is { activeSelf: true } overlay
            && overlay.GetComponent<Button>() is Button locked)
        {
            Press(locked);
            return;
        }

        Press(shade);
    }

    private bool Reachable(GameObject target)
    {
        if (runtime is null || target.GetComponent<RectTransform>() is not RectTransform rect)
        {
            return false;
        }

        Rect r = RectTransformUtility.ScreenRect(rect);
        GameObject? hit = runtime.EventSystem.RaycastTopmost(new Vector2(r.x + (r.width / 2), r.y + (r.height / 2)));
        for (Transform? t = hit?.transform; t is not null; t = t.parent)
        {
            if (t == target.transform)
            {
                return true;
            }
        }

        return false;
    }

    private void Nudge(int by)
    {
        if (brushSize is { isActiveAndEnabled: true } slider && slider.IsInteractable() && Reachable(slider.gameObject))
        {
            slider.value += by;
        }
    }
}
