/*
 * Builds the splash screen: backdrop, title and two strips of seven images, one of slots and one
 * of steps, laid over each other. The step images start switched off, and the strips carry the
 * names in SplashNames by which other code finds them. The SplashScene behaviour is added last,
 * when these objects exist.
 */
using System.Globalization;
using System.Numerics;
using Meadow.App.Screens.Splash;
using Meadow.App.Shell;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;

namespace Meadow.App.Layouts;

/// <summary>The splash screen "Splash": the meadow, the game's name and the seven-step progress bar.</summary>
public static class SplashLayout
{
    /// <summary>The sprites of "ui" the screen shows from its first frame.</summary>
    public static readonly string[] Art = ["splash", "title", "progress-slot"];

    public static void Build(Scene scene, ShellContext context)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var kit = new UiKit(scene, context);
        GameObject canvas = kit.Screen(UiKit.Hex(0xBFE6FF)).gameObject;

        UiKit.Picture(UiKit.Rect(canvas.transform, "Title", new Vector2(640, 280), new Vector2(0, -230), new Vector2(0.5f, 1)), kit.Art.Ui("title"), hit: false);

        const float pitch = 92, size = 76;
        // The slots and the bar have the same size and place, so each step image covers its own
        // slot.
        RectTransform slots = UiKit.Rect(canvas.transform, SplashNames.ProgressSlots, new Vector2(pitch * SplashNames.Steps, size), new Vector2(0, 120), new Vector2(0.5f, 0));
        RectTransform bar = UiKit.Rect(canvas.transform, SplashNames.ProgressBar, new Vector2(pitch * SplashNames.Steps, size), new Vector2(0, 120), new Vector2(0.5f, 0));
        for (int i = 0; i < SplashNames.Steps; i++)
        {
            // Centres the row on the strip: x is -276 for the first step, 0 for the fourth and 276
            // for the seventh.
            var at = new Vector2((i - ((SplashNames.Steps - 1) / 2f)) * pitch, 0);
            string n = i.ToString(CultureInfo.InvariantCulture);
            UiKit.Picture(UiKit.Rect(slots.transform, "Slot" + n, new Vector2(size), at), kit.Art.Ui("progress-slot"), hit: false);
            Image step = UiKit.Picture(UiKit.Rect(bar.transform, "Step" + n, new Vector2(size), at), kit.Art.Ui("progress-" + n), hit: false);
            // Switched off rather than left out, so lighting a step only means enabling its image.
            step.enabled = false;
        }

        scene.Create("SplashScene").AddComponent(new SplashScene(context));
    }
}
