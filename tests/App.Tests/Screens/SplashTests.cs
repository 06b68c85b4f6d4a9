/*
 * Watches the splash screen frame by frame with the harness clock and checks how a launch is
 * counted. The tests use Launch, which leaves the app on the splash screen, where the progress
 * steps can still be read.
 */
using Meadow.App.Layouts;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Prefs;
using Meadow.Platform.UI;

namespace Meadow.App.Tests.Screens;

[Collection(GlobalStateCollection.Name)]
public sealed class SplashTests
{
    private const double UiHarnessFrame = Platform.Tests.Support.UiHarness.FrameSeconds;

    private static Image[] Steps(ShellApp app) =>
        [.. app.Named(SplashNames.ProgressBar).transform.Children.Select(c => c.GetComponent<Image>()!)];

    [Fact]
    public void The_seven_steps_light_on_the_timetable_and_the_last_only_once_the_main_screen_loads()
    {
        var app = new ShellApp().Launch();
        double start = app.Ui.Clock.Now;
        var firstLit = new double?[7];
        Image[] steps = Steps(app);
        Assert.Equal(7, steps.Length);
        Assert.All(steps, s => Assert.False(s.enabled));
        // The limit of 5 seconds ends the loop if the main screen does not come; the scene
        // assertion then fails.
        while (app.Scene == SceneNames.Splash && app.Ui.Clock.Now - start < 5)
        {
            app.Ui.Step();
            for (int i = 0; i < 7; i++)
            {
                // Only the first time is kept; null means not lit so far.
                firstLit[i] ??= steps[i].enabled ? app.Ui.Clock.Now - start : null;
            }
        }

        Assert.Equal(SceneNames.MainScene, app.Scene);
        double[] expected = [1.0, 1.2, 1.4, 2.6, 2.9, 3.2];
        for (int i = 0; i < 6; i++)
        {
            // A step can light only on a frame, so it may be up to one frame late; 1e-9 allows for
            // rounding.
            Assert.InRange(firstLit[i]!.Value, expected[i] - 1e-9, expected[i] + UiHarnessFrame + 1e-9);
        }

        // A step that was not lit is null, and comparing null gives false, so that fails too.
        Assert.True(firstLit[6] >= 3.5);
        Assert.Equal(1, app.Ads.Initialized);
    }

    /// <summary>
    /// A negative count, text and int.MaxValue, which has no next value, all restart at 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(1, 2)]
    [InlineData(7, 8)]
    [InlineData(-5, 1)]
    [InlineData(int.MaxValue, 1)]
    [InlineData("two", 1)]
    public void Each_launch_counts_once_and_a_damaged_count_starts_again(object? stored, int written)
    {
        var prefs = new MemoryPreferenceStore();
        switch (stored)
        {
            case int n:
                prefs.SetInt(PrefKeys.AppStartedNumber, n);
                break;
            case string s:
                prefs.SetString(PrefKeys.AppStartedNumber, s);
                break;
        }

        new ShellApp(prefs).Launch();

        Assert.Equal(written, prefs.GetInt(PrefKeys.AppStartedNumber, -1));
        Assert.False(prefs.IsDirty);
    }
}
