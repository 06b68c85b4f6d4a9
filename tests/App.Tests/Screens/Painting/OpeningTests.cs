/*
 * Checks what the start of the game leaves behind: the chosen picture, the lock tables and a
 * screen that stops asking for frames. The picture tests call PictureChoice.Apply without opening
 * a screen, so they reset GlobalVariables themselves in a finally block. The other tests open a
 * PaintingScreen, which does that reset for them.
 */
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Prefs;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>How the game opens straight on the painting screen, and that the screen rests when nothing happens.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class OpeningTests
{
    [Fact]
    public void Magic_without_a_named_picture_takes_one_at_random_from_the_five_categories()
    {
        var content = new Meadow.App.Content.PackagedContent(PaintingScreen.Assets, new DevLog());
        var seen = new HashSet<string>();
        try
        {
            // Fixed seeds make the twelve draws the same on every run. Each picture is reduced to
            // a hash of its raw pixels, so a repeated picture adds nothing to the set, and at
            // least four different ones must turn up.
            for (int seed = 0; seed < 12; seed++)
            {
                PictureChoice.Apply(new AppStart(GameModes.Magic), content, new DevLog(), new Random(seed));
                Assert.Equal(GameModes.Magic, GlobalVariables.gameMode);
                seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(GlobalVariables.selectedTexture!.GetRawTextureData())));
            }
        }
        finally
        {
            GlobalVariables.ResetState();
        }

        Assert.True(seen.Count > 3, $"{seen.Count} different pictures in 12 starts");
    }

    [Fact]
    public void Blank_needs_no_picture()
    {
        var content = new Meadow.App.Content.PackagedContent(PaintingScreen.Assets, new DevLog());
        try
        {
            // A picture is named on purpose: Blank has to ignore it and leave selectedTexture
            // null.
            PictureChoice.Apply(new AppStart(GameModes.Blank, "3/3"), content, new DevLog(), new Random(1));
            Assert.Null(GlobalVariables.selectedTexture);
        }
        finally
        {
            GlobalVariables.ResetState();
        }
    }

    [Fact]
    public void The_lock_tables_come_from_the_preference_store_the_host_gave_and_are_written_back()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(PrefKeys.Shades(0), "0000000000");
        using var screen = new PaintingScreen(preferences: store);
        Assert.All(Enumerable.Range(0, 10), s => Assert.False(screen.IsLocked(s)));
        // Twelve palettes and one sticker table make 13 keys. The store began with only the key of
        // palette 0, so opening the screen wrote the other twelve.
        Assert.Equal(13, store.Keys.Count(k => k.StartsWith(PrefKeys.ShadesPrefix, StringComparison.Ordinal) || k == PrefKeys.Stickers));
    }

    [Fact]
    public void An_idle_painting_screen_asks_for_no_frames_and_wakes_for_an_animation()
    {
        using var screen = new PaintingScreen();
        screen.Ui.Wait(1);
        Assert.False(screen.Runtime.FrameRequested);
        Assert.False(screen.Runtime.UI.animating);
        // An infinite due time means that no timer is waiting to wake the screen either.
        Assert.True(double.IsPositiveInfinity(screen.Runtime.Scheduler.NextDue));

        screen.Ui.Click(screen.Find(GameplayNames.ArrowRight));
        Assert.True(screen.Runtime.FrameRequested);
        screen.Ui.Wait(1);
        Assert.False(screen.Runtime.FrameRequested);

        screen.Ui.Click(screen.Find(GameplayNames.StickersTool));
        Assert.True(screen.Runtime.UI.animating);
        screen.Ui.Wait(1);
        Assert.False(screen.Runtime.FrameRequested);
    }
}
