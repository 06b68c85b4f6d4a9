/*
 * Checks the pictures the ads and dialogs draw with against the packaged assets. Most tests build
 * a ShellArt over the real asset root and look at what its lookup returns, while the last one runs
 * the ad and dialog builders with a lookup that only records paths, then resolves those paths
 * through a real ShellArt. The log belongs to the test instance, so the warnings counted in it
 * come from that test alone.
 */
using System.Numerics;
using Meadow.App.Ads;
using Meadow.App.Layouts;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;

namespace Meadow.App.Tests.Ads;

public sealed class AdsArtTests
{
    private readonly DevLog log = new();

    /// <summary>
    /// Throws when no asset root is found, so a broken setup fails here and isn't mistaken for a
    /// missing picture.
    /// </summary>
    private ShellArt Packaged() =>
        new(new ResourceStore(ResourceStore.FindRoot() ?? throw new DirectoryNotFoundException("no packaged assets")), log);

    [Fact]
    public void Screen_art_comes_with_its_nine_slice_border_and_other_art_whole()
    {
        ShellArt art = Packaged();

        Sprite panel = art.Get("ui/popup-panel")!;
        Assert.Equal(new Vector4(72, 80, 72, 72), panel.border);
        Assert.Equal(new Rect(0, 0, 256, 256), panel.rect);
        Assert.Equal(Vector4.Zero, art.Get("icons/close")!.border);
        Assert.Same(panel, art.Get("ui/popup-panel"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void The_stickers_the_ads_show_are_the_pictures_the_painting_screen_decoded()
    {
        var store = new ResourceStore(ResourceStore.FindRoot() ?? throw new DirectoryNotFoundException("no packaged assets"));
        IReadOnlyList<Texture2D> stickers = new Meadow.App.Content.PackagedContent(store, log).LoadStickers();
        var art = new ShellArt(store, log);

        // Same, not Equal: the sprite must hold the very texture object LoadStickers returned, not
        // a second decode of the same picture.
        Assert.Same(stickers[5], art.Get("stickers/05")!.texture);
        Assert.Same(stickers[20], art.Get("stickers/20")!.texture);
    }

    [Fact]
    public void Missing_art_is_reported_once_and_drawn_plain()
    {
        ShellArt art = Packaged();
        Assert.Null(art.Get("icons/no-such-icon"));
        Assert.Null(art.Get("icons/no-such-icon"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Every_piece_of_art_the_ads_and_the_dialogs_ask_for_is_packaged()
    {
        var asked = new HashSet<string>(StringComparer.Ordinal);
        Sprite? Record(string path)
        {
            // Returning null after noting the path makes the builders go on without art, so one
            // run collects every path they ask for.
            asked.Add(path);
            return null;
        }

        var harness = new UiHarness();
        var ads = new HouseAdsProvider(harness.Runtime, art: Record);
        ads.Initialize();
        // Showings can bring up different cards, each with its own art, so a single round could
        // leave paths unasked.
        for (int i = 0; i < 3; i++)
        {
            ads.Overlay!.ShowInterstitial();
            ads.Overlay.CloseInterstitial();
        }

        var scene = new Scene("Gameplay");
        RectTransform popUps = Ui.Rect(Ui.Canvas(scene).transform, "PopUps", new Vector2(1280, 800));
        SavePictureDialog.Add(scene, popUps.transform, null, Record);
        PromoTile.Add(scene, popUps.transform, null, null, "http://127.0.0.1/", Record);

        ShellArt art = Packaged();
        // Assert.All passes on an empty set, so this floor catches builders that stopped using the
        // recorder; the message lists what was asked.
        Assert.True(asked.Count > 20, string.Join(", ", asked));
        Assert.All(asked, path => Assert.NotNull(art.Get(path)));
    }
}
