/*
 * Drives the rating prompt through a ShellApp built over a preference store that the test holds
 * itself. The store outlives the app, so building another ShellApp over it counts as the next
 * launch. Apart from the two tests that count launches from nothing, the tests seed
 * AppStartedNumber with 2, which makes the next start the third and the prompt due. They then
 * click inside the prompt and check the stored values, the open pop-ups and the addresses the
 * opener recorded. The screens keep static state such as Rate.alreadyRated, so the class belongs
 * to the global state collection.
 */
using Meadow.App.Layouts;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Prefs;
using Meadow.Platform.UI;

namespace Meadow.App.Tests.Screens;

[Collection(GlobalStateCollection.Name)]
public sealed class RatingTests
{
    /// <summary>
    /// Builds the scene path of a part of the prompt: a child adds "/" and its path, while an empty
    /// child gives the path of the prompt itself with no trailing slash. Inside this class the name
    /// Rate means this method and hides the type of the same name.
    /// </summary>
    private static string Rate(string child = "") => PopUpNames.Canvas + "/" + PopUpNames.RatePath + (child.Length > 0 ? "/" + child : "");

    [Fact]
    public void The_prompt_comes_on_the_third_launch_and_every_third_after_until_answered()
    {
        var prefs = new MemoryPreferenceStore();
        var shown = new List<bool>();
        // One store serves six launches. The count runs 1, 2, then back to 0 at the third, and
        // again 1, 2, 0, which gives the list asserted at the end.
        for (int launch = 1; launch <= 6; launch++)
        {
            var app = new ShellApp(prefs).ToMain();
            shown.Add(app.IsOpen(PopUpNames.RatePath));
            if (launch == 3)
            {
                // The count is back at 0 while the prompt is still open, before any answer. The
                // default of -1 tells a stored 0 from a key that was not written.
                Assert.Equal(0, prefs.GetInt(PrefKeys.AppStartedNumber, -1));

                // Back to the main screen in the same launch: not again.
                app.Click(PopUpNames.Canvas + "/" + PopUpNames.RatePath + "/" + PopUpNames.ButtonExit);
                app.Settle();
                // Magic needs no click on the selection screen, so this one click is enough to
                // leave the main screen.
                app.Click(PopUpNames.Canvas + "/" + MainNames.Modes + "/" + MainNames.Content + "/" + GameModes.Magic);
                app.Settle();
                Assert.Equal(SceneNames.Gameplay, app.Scene);
                // The main scene loads a second time inside the same ShellApp. That is not a
                // launch, so the count must not move the prompt on.
                app.Manager.LoadSceneWithTransition(SceneNames.MainScene);
                app.Settle();
                Assert.False(app.IsOpen(PopUpNames.RatePath));
            }
        }

        Assert.Equal([false, false, true, false, false, true], shown);
    }

    [Fact]
    public void Counts_switches_and_answers_survive_restarts_through_the_file_on_disk()
    {
        // The Guid gives each run its own folder, so a file left by another run cannot feed in a
        // count.
        string folder = Path.Combine(Path.GetTempPath(), "meadow-shell-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, "prefs.json");
            var opened = new List<bool>();
            for (int launch = 1; launch <= 3; launch++)
            {
                // A new store is opened on the same file for each launch, so only what reached the
                // disk carries over to the next one.
                var app = new ShellApp(new FilePreferenceStore(file)).ToMain();
                opened.Add(app.IsOpen(PopUpNames.RatePath));
                if (launch == 1)
                {
                    // The switch is clicked in the first launch only; its 0 has to last through
                    // two more launches that do not touch it.
                    app.Click(PopUpNames.Canvas + "/" + PopUpNames.MusicSwitch);
                }
            }

            Assert.Equal([false, false, true], opened);
            // Reads through yet another store, with -1 as the default, so a value that was not
            // written to the file would show as -1 and not as 0.
            var reread = new FilePreferenceStore(file);
            Assert.Equal(0, reread.GetInt(PrefKeys.MusicOn, -1));
            Assert.Equal(0, reread.GetInt(PrefKeys.AppStartedNumber, -1));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void No_thanks_stops_the_prompt_for_good_and_the_count_then_grows()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.AppStartedNumber, 2);
        var app = new ShellApp(prefs).ToMain();
        app.Click(Rate(PopUpNames.ButtonsHolder + "/" + PopUpNames.ButtonNoThanks));

        Assert.Equal(1, prefs.GetInt(PrefKeys.AlreadyRated));
        // The full name is needed because plain Rate is the path helper here. The static field has
        // to agree with the stored value straight after the click.
        Assert.Equal(1, Meadow.App.Shell.Rate.alreadyRated);
        // The answer is stored at once but the panel goes later: it is still open 1.0 second after
        // the click and gone at 1.3.
        app.Ui.Wait(1.0);
        Assert.True(app.IsOpen(PopUpNames.RatePath));
        app.Ui.Wait(0.3);
        Assert.False(app.IsOpen(PopUpNames.RatePath));

        for (int launch = 0; launch < 4; launch++)
        {
            Assert.False(new ShellApp(prefs).ToMain().IsOpen(PopUpNames.RatePath));
        }

        // The count was 0 when the prompt opened, and the four launches make it 1, 2, 3, 4. Once
        // the prompt is answered, passing 3 no longer sets it back.
        Assert.Equal(4, prefs.GetInt(PrefKeys.AppStartedNumber));
    }

    /// <summary>
    /// The rows lie on both sides of the limit: 3 leads to the store and 2 does not. 0 means that
    /// no star is clicked before the rate button.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(3, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Rating_stores_gold_and_only_three_stars_or_more_lead_to_the_store_after_the_grown_up_check(int stars, bool store)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.AppStartedNumber, 2);
        var app = new ShellApp(prefs).ToMain();
        if (stars > 0)
        {
            app.Click(Rate("AnimationHolder/Body/ContentHolder/StarButton" + stars));
        }

        // Counts the star images that are enabled, so a rating of 3 must give 3 and no click must
        // give 0.
        int lit = Enumerable.Range(1, 5).Count(i => app.Named(PopUpNames.StarPrefix + i).GetComponent<Image>()!.enabled);
        Assert.Equal(stars, lit);
        app.Click(Rate(PopUpNames.ButtonsHolder + "/" + PopUpNames.ButtonRate));

        // Gold becomes 1 for every row, including the one without a star; only the way to the
        // store depends on the rating.
        Assert.Equal(1, prefs.GetInt(PrefKeys.Gold));
        Assert.False(app.IsOpen(PopUpNames.RatePath));
        Assert.Equal(store, app.IsOpen(PopUpNames.GrownUpPath));
        if (store)
        {
            // The opener is read only after the hold has been completed, and it must then have
            // received the store address exactly once.
            GameObjectHold(app);
            Assert.Equal([Settings.AppStoreUrl], app.Opener.Opened);
        }
        else
        {
            Assert.Empty(app.Opener.Opened);
        }
    }

    [Fact]
    public void A_lower_rating_chosen_after_a_higher_one_lights_fewer_stars_and_opens_nothing()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.AppStartedNumber, 2);
        var app = new ShellApp(prefs).ToMain();
        string stars = PopUpNames.Canvas + "/" + PopUpNames.RatePath + "/AnimationHolder/Body/ContentHolder/StarButton";
        app.Click(stars + "4");
        // The second click must replace the first: two stars stay lit, and 2 is below the limit of
        // 3, so the grown-up check stays closed.
        app.Click(stars + "2");
        app.Click(Rate(PopUpNames.ButtonsHolder + "/" + PopUpNames.ButtonRate));

        Assert.Equal(2, Enumerable.Range(1, 5).Count(i => app.Named(PopUpNames.StarPrefix + i).GetComponent<Image>()!.enabled));
        Assert.False(app.IsOpen(PopUpNames.GrownUpPath));
    }

    [Fact]
    public void Once_rated_with_the_stars_the_prompt_of_a_later_third_launch_closes_at_once()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.AppStartedNumber, 2);
        prefs.SetInt(PrefKeys.Gold, 1);

        var app = new ShellApp(prefs).ToMain();

        Assert.False(app.IsOpen(PopUpNames.RatePath));
        // The count is set back to 0 although no prompt is left open, so an earlier rating does
        // not stop the counting in threes.
        Assert.Equal(0, prefs.GetInt(PrefKeys.AppStartedNumber));
    }

    /// <summary>
    /// Passes the grown-up check, which must already be open. The button has to stay pressed for
    /// HoldSeconds; the extra 0.1 second carries the clock past that limit before the release, and
    /// settling lets the resulting actions finish.
    /// </summary>
    internal static void GameObjectHold(ShellApp app)
    {
        var hold = app.Find(PopUpNames.Canvas + "/" + PopUpNames.GrownUpPath + "/" + PopUpNames.ButtonsHolder + "/" + PopUpNames.ButtonHold);
        app.Ui.MouseDown(Platform.Tests.Support.UiHarness.CentreOf(hold));
        app.Ui.Wait(GrownUpCheck.HoldSeconds + 0.1);
        app.Ui.MouseUp(Platform.Tests.Support.UiHarness.CentreOf(hold));
        app.Settle();
    }
}
