/*
 * Opens the sticker menu at three window shapes, picks a sticker, and compares its delete button
 * with the "start again" button. They must differ in icon sprite, in face colour by a set
 * distance, and in place on the screen.
 */
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>With the sticker menu open, the sticker's delete and "start again" are both in view: they must not look or sit alike.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class DeleteButtonsTests
{
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 500)]
    [InlineData(500, 800)]
    public void The_stickers_delete_and_start_again_differ_in_icon_colour_and_place(int width, int height)
    {
        using var screen = new PaintingScreen(width: width, height: height);
        screen.Click(GameplayNames.StickersTool);
        screen.Click(PaintingScreen.StickerPath(1));

        Image stickerFace = screen.Get<Image>(GameplayNames.DeleteSticker);
        Image pageFace = screen.Get<Image>(GameplayNames.DeletePicture);
        Image stickerIcon = screen.Get<Image>(GameplayNames.DeleteSticker + "/" + GameplayNames.Icon);
        Image pageIcon = screen.Get<Image>(GameplayNames.DeletePicture + "/" + GameplayNames.Icon);
        // Both sprites must exist first, since one missing icon would also count as different from
        // the other.
        Assert.NotNull(stickerIcon.sprite);
        Assert.NotNull(pageIcon.sprite);
        Assert.NotSame(stickerIcon.sprite, pageIcon.sprite);
        Assert.True(Distance(stickerFace.color, pageFace.color) > 0.3f, $"faces {stickerFace.color} and {pageFace.color}");

        Rect a = RectTransformUtility.ScreenRect(stickerFace.rectTransform), b = RectTransformUtility.ScreenRect(pageFace.rectTransform);
        float apart = Vector2.Distance(UiHarness.CentreOf(stickerFace.gameObject), UiHarness.CentreOf(pageFace.gameObject));

        // Not one above the other, and more than two "start again" buttons apart.
        Assert.True(a.xMin >= b.xMax || b.xMin >= a.xMax, $"{a} and {b} share a column");
        // Measured between centres in screen pixels against the button's own width, so the demand
        // follows the window size: a button 60 px wide needs more than 120 px.
        Assert.True(apart > 2 * b.width, $"{apart} px apart");
    }

    /// <summary>
    /// Straight-line distance over red, green and blue, leaving out alpha. A difference of 0.2 in
    /// each channel gives about 0.35 and passes the 0.3 limit; 0.17 in each gives about 0.29 and
    /// fails.
    /// </summary>
    private static float Distance(Color x, Color y) => MathF.Sqrt(((x.r - y.r) * (x.r - y.r)) + ((x.g - y.g) * (x.g - y.g)) + ((x.b - y.b) * (x.b - y.b)));
}
