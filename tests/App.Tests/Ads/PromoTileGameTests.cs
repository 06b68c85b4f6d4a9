/*
 * Runs the real game start against an in-process HTTP server that serves a small JSON record and
 * the picture it points to. MainScreen builds a game with a chosen record path, UntilMainScreen
 * steps it to the main scene, and Settle then keeps stepping until the network work shows a
 * result. One test follows the good path from record to picture to tap and hold; the other asks
 * for a record the server answers with 404.
 */
using Meadow.App.Layouts;
using Meadow.App.Shell;
using Meadow.App.Tests.Share;
using Meadow.App.Tests.Shell;
using Meadow.App.Tests.Support;
using Meadow.Platform.Graphics;
using Meadow.Platform.Net;
using Meadow.Platform.Scene;
using Meadow.Tests.Support;

namespace Meadow.App.Tests.Ads;

/// <summary>The cross-promotion tile on the main screen as the game opens it, against a loopback server.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class PromoTileGameTests : IDisposable
{
    /// <summary>
    /// Four by four pixels at four bytes each, 64 bytes in all; the width of 4 is what the test
    /// later reads back from the texture.
    /// </summary>
    private static readonly byte[] Tile = Png.EncodeRgba(new byte[4 * 4 * 4], 4, 4, bottomUp: false);

    private readonly LoopbackServer server;
    private readonly RecordingSystem opener = new();
    private HttpGet? http;

    public PromoTileGameTests()
    {
        // The lambda uses the server field before it is assigned, which works because it runs only
        // when a request arrives, after the constructor has set it.
        server = new LoopbackServer(path => path switch
        {
            "/promo.json" => Answer.Text($$"""{"ImageURL1": "{{server!.Url("/tile.png")}}"}"""),
            "/tile.png" => Answer.Bytes(Tile, "image/png"),
            _ => Answer.Failing(404, "Not Found"),
        });
    }

    public void Dispose()
    {
        // Still null when no game was started, hence the null check.
        http?.Dispose();
        server.Dispose();
    }

    private static void UntilMainScreen(GameStart game)
    {
        // Gives up after 1200 steps, so a start that hangs fails at the assertion below instead of
        // looping forever.
        for (int i = 0; i < 20 * 60 && game.Runtime.SceneManager.activeSceneName != SceneNames.MainScene; i++)
        {
            game.Ui.Step();
        }

        Assert.Equal(SceneNames.MainScene, game.Runtime.SceneManager.activeSceneName);
    }

    private static void Settle(GameStart game, Func<bool> done)
    {
        // The deadline is in real time because the answers come over a real socket, while the game
        // moves only when stepped. Running out of time does not fail here; the caller's assertions
        // do that.
        DateTime giveUp = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < giveUp)
        {
            Thread.Sleep(2);
            game.Ui.Step();
        }
    }

    private GameStart MainScreen(string jsonPath) =>
        new(s => s with { PromoUrl = server.Url(jsonPath), Opener = opener, NoAds = true }, new AppStart(),
            http: runtime => http = new HttpGet(runtime.Scheduler, Settings.HttpOptions));

    [Fact]
    public void The_main_screen_shows_the_tile_with_its_picture_and_a_tap_asks_a_grown_up_first()
    {
        using GameStart game = MainScreen("/promo.json");
        UntilMainScreen(game);
        GameObject tile = game.Runtime.ActiveScene!.Find(PopUpNames.Canvas + "/" + MainNames.CrossPromotion + "/" + PromoTileNames.Tile)!;
        Settle(game, () => tile.activeInHierarchy);

        Assert.True(tile.activeInHierarchy);
        Assert.Equal(4, tile.transform.Find("Picture")!.gameObject.GetComponent<Meadow.Platform.UI.RawImage>()!.texture!.width);

        game.Ui.Wait(1);
        game.Ui.Click(tile);
        game.Ui.Wait(0.5);
        GameObject check = game.Find(PopUpNames.Canvas + "/" + PopUpNames.GrownUpPath);
        Assert.Empty(opener.Opened);

        // Held for the check's two seconds, the promoted page opens.
        System.Numerics.Vector2 hold = Meadow.Platform.Tests.Support.UiHarness.CentreOf(check.transform.Find(PopUpNames.ButtonsHolder + "/" + PopUpNames.ButtonHold)!.gameObject);
        game.Ui.MouseDown(hold);
        game.Ui.Wait(GrownUpCheck.HoldSeconds + 0.2);
        game.Ui.MouseUp(hold);
        Assert.Equal([Settings.PromoLinkUrl], opener.Opened);
    }

    [Fact]
    public void A_record_that_is_not_there_leaves_the_place_empty()
    {
        using GameStart game = MainScreen("/missing.json");
        UntilMainScreen(game);
        // Waiting for the request to be counted keeps the test from passing merely because the
        // game had not asked yet.
        Settle(game, () => server.Hits("/missing.json") > 0);
        game.Ui.Wait(0.5);

        Assert.Null(game.Runtime.Find(PopUpNames.Canvas + "/" + MainNames.CrossPromotion + "/" + PromoTileNames.Tile));
        // The picture's address is known only from the record, so without one it must not be
        // requested.
        Assert.Equal(0, server.Hits("/tile.png"));
    }
}
