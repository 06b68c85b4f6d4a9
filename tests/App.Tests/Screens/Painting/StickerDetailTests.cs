/*
 * Checks how a sticker's sharp drawing is made, shown and released as the sticker and canvas are
 * scaled. Most tests place a sticker, enlarge it with the real buttons, step frames so that the
 * strips come out, then compare the StickerDetail component with what the scene shows. The drawing
 * job is a static delegate, swapped for a synchronous one for each test and put back on disposal,
 * which makes frame counts predictable. The last test leaves the live view and examines the pixels
 * of the saved picture instead.
 */
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting.Stickers;
using Meadow.App.Share;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using Xunit.Abstractions;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>
/// Stickers scaled up and zoomed into, in windows up to 3840 x 2400: what is on screen is drawn from a picture at
/// least as large as it is shown, with edges a pixel wide, within the memory budget, and let go of when not needed.
/// The drawings are made at once here instead of on a worker.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class StickerDetailTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the delegate as it was
    /// before the constructor replaces it.
    /// </summary>
    private readonly Func<Func<Texture2D[]?>, Task<Texture2D[]?>> worker = StickerDetail.worker;
    private readonly ITestOutputHelper output;

    public StickerDetailTests(ITestOutputHelper output)
    {
        this.output = output;
        // The job runs on the calling thread and its task is already complete, so no test depends
        // on thread timing.
        StickerDetail.worker = static job => Task.FromResult(job());
    }

    /// <summary>
    /// The delegate is static and outlives this instance; without the restore, later tests would
    /// also draw synchronously.
    /// </summary>
    public void Dispose() => StickerDetail.worker = worker;

    /// <summary>
    /// Returns an open screen that the caller must dispose. A new sticker is added as the holder's
    /// last child, which is how it is found here.
    /// </summary>
    private static PaintingScreen WithSticker(int width, int height, out GameObject sticker, string mode = GameModes.Mandala)
    {
        var screen = new PaintingScreen(mode, width: width, height: height);
        screen.Click(GameplayNames.StickersTool);
        screen.Click(PaintingScreen.StickerPath(1));
        sticker = screen.StickersHolder.GetChild(screen.StickersHolder.childCount - 1).gameObject;
        return screen;
    }

    /// <summary>Scaled up as far as the button goes, and the canvas zoomed as far as it goes.</summary>
    private static void Largest(PaintingScreen screen)
    {
        Vector2 at = UiHarness.CentreOf(screen.Find(GameplayNames.ScaleUp));
        // The button repeats while it is held, so one long press takes the sticker through all its
        // scale steps.
        screen.Ui.MouseDown(at);
        screen.Ui.Wait(1.5);
        screen.Ui.MouseUp(at);
        for (int i = 0; i < 12; i++)
        {
            screen.Click(GameplayNames.ZoomIn, settle: 0.05);
        }

        // A drawing comes out a strip a frame.
        screen.Ui.Step(20);
    }

    private static Rect OnScreen(GameObject o) => RectTransformUtility.ScreenRect(o.GetComponent<RectTransform>()!);

    private static Rect Overlap(Rect a, Rect b)
    {
        // The overlap runs from the larger minimum to the smaller maximum: spans 0 to 10 and 6 to
        // 20 give 6 with width 4. Rectangles that do not meet give a negative size, as 0 to 5 and
        // 8 to 12 give 5 - 8 = -3.
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        return new Rect(x0, y0, MathF.Min(a.xMax, b.xMax) - x0, MathF.Min(a.yMax, b.yMax) - y0);
    }

    /// <summary>
    /// The least size grows with the window: twice the width doubles 950 to 1900, and three times
    /// the width gives about three times as much, 2855.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 950)]
    [InlineData(2560, 1600, 1900)]
    [InlineData(3840, 2400, 2855)]
    public void At_its_largest_a_sticker_is_drawn_from_a_picture_at_least_as_large_as_it_is_shown(int width, int height, float atLeast)
    {
        using PaintingScreen screen = WithSticker(width, height, out GameObject sticker);
        Largest(screen);
        StickerDetail detail = sticker.GetComponent<StickerDetail>()!;
        Rect drawn = OnScreen(sticker);

        // The largest a sticker gets: the scale button's last step, the canvas at four times, the window's scale.
        Assert.Equal(screen.Zoom.scaleMax, screen.Panel.localScale.X);
        // The last scale step may carry the sticker past scaleMax, so this is a lower bound and
        // not an equality.
        Assert.True(sticker.transform.localScale.X >= screen.Stickers.scaleMax, $"scale {sticker.transform.localScale.X}");
        Assert.Equal(drawn.width, detail.onScreenSize, 1f);
        Assert.True(detail.onScreenSize >= atLeast, $"{detail.onScreenSize} pixels across");

        Assert.NotEmpty(detail.strips);
        // The drawing may be larger than what is shown, but by a fifth at most: for 1000 pixels on
        // screen, levels from 1000 to 1200 pass. Below that range the picture would be stretched,
        // above it memory would be spent on detail that cannot be seen.
        Assert.True(detail.drawingLevel >= detail.onScreenSize, $"drawn at {detail.drawingLevel} for {detail.onScreenSize} on screen");
        Assert.True(detail.drawingLevel <= detail.onScreenSize * 1.2f, $"drawn at {detail.drawingLevel} for {detail.onScreenSize} on screen");

        // The sharp picture covers every part of the sticker in view, and the packaged one under it is not drawn.
        RawImage[] shown = [.. Shown(sticker)];
        // The sequences are compared in order, so the active images must show exactly the held
        // strips, first to last.
        Assert.Equal(detail.strips, shown.Select(r => r.texture));
        // Only the part inside both the paint area and the window has to be sharp, since at this
        // zoom the sticker can reach beyond them.
        Rect view = Overlap(Overlap(OnScreen(screen.Find(GameplayNames.Paint)), drawn), new Rect(0, 0, width, height));
        // Joins the strips' rectangles into the one box around them, which must reach each side of
        // the visible part to within half a pixel.
        Rect sharp = shown.Select(r => OnScreen(r.gameObject)).Aggregate((a, b) => new Rect(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax) - MathF.Min(a.xMin, b.xMin), MathF.Max(a.yMax, b.yMax) - MathF.Min(a.yMin, b.yMin)));
        Assert.True(sharp.xMin <= view.xMin + 0.5f && sharp.yMin <= view.yMin + 0.5f && sharp.xMax >= view.xMax - 0.5f && sharp.yMax >= view.yMax - 0.5f, $"sharp part {sharp}, in view {view}");
        // The packaged image stays in place with zero alpha, so it can come back when the drawing
        // is dropped.
        Assert.Equal(0, sticker.GetComponent<Image>()!.color.a);

        // No frame uploads more than a strip.
        StickerDetail.RectInt crop = detail.drawingCrop;
        Assert.InRange(crop.width, 1, StickerDetail.MaxSide);
        Assert.InRange(crop.height, 1, StickerDetail.MaxSide);
        // Strips are stacked vertically, so their heights add up to the crop's height.
        Assert.Equal(crop.height, detail.strips.Sum(t => t.height));
        // Four bytes a pixel: width times height times 4 is what one strip uploads.
        Assert.All(detail.strips, t => Assert.True(t.width * t.height * 4 <= StickerDetail.StripBytes));
        output.WriteLine($"{width}x{height}: {detail.onScreenSize:0} pixels on screen, drawn at {detail.drawingLevel}, {crop.width}x{crop.height} of it held in {detail.strips.Count} strips ({detail.heldBytes / 1048576.0:0.0} MiB)");
    }

    /// <summary>
    /// Inactive children are left out, so an image object that is kept but hidden does not count as
    /// shown.
    /// </summary>
    private static IEnumerable<RawImage> Shown(GameObject sticker) =>
        sticker.transform.Find("Detail")!.Children.Where(c => c.gameObject.activeSelf).Select(c => c.gameObject.GetComponent<RawImage>()!);

    /// <summary>
    /// Takes a byte offset, not a pixel index, so callers multiply by 4 first. The weights add up
    /// to 1, which keeps the result between 0 and 255.
    /// </summary>
    private static float Luma(byte[] rgba, int p) => (0.3f * rgba[p]) + (0.59f * rgba[p + 1]) + (0.11f * rgba[p + 2]);

    /// <summary>The mean length of the runs of pixels where the brightness changes: how wide an edge is drawn.</summary>
    private static float EdgeWidth(float[] row)
    {
        // A step of more than 12 between neighbours extends the current run, and the next quieter
        // step closes and counts it. For 0, 0, 100, 200, 200 the two steps of 100 form one run,
        // giving a width of 2. A row without edges gives 0, which the caller's check for a width
        // above zero rejects.
        int runs = 0, inRuns = 0, run = 0;
        for (int x = 1; x < row.Length; x++)
        {
            if (MathF.Abs(row[x] - row[x - 1]) > 12)
            {
                run++;
                continue;
            }

            if (run > 0)
            {
                runs++;
                inRuns += run;
                run = 0;
            }
        }

        return runs == 0 ? 0 : inRuns / (float)runs;
    }

    [Fact]
    public void Zoomed_four_times_the_stickers_edges_are_a_pixel_or_two_wide_where_the_packaged_picture_made_them_several()
    {
        using PaintingScreen screen = WithSticker(1280, 800, out GameObject sticker);
        Largest(screen);
        StickerDetail detail = sticker.GetComponent<StickerDetail>()!;
        Texture2D packaged = sticker.GetComponent<Image>()!.sprite!.texture;
        StickerDetail.RectInt crop = detail.drawingCrop;
        float level = detail.drawingLevel;
        Assert.InRange(level / detail.onScreenSize, 1, 1.2f);
        // The crop's middle row is looked up by strip. With a crop 1000 high in strips of 300, row
        // 500 falls in strip 1 at its row 200. This relies on the strips before it being as high
        // as the first.
        int across = crop.height / 2, perStrip = detail.strips[0].height;
        Texture2D sharp = detail.strips[across / perStrip];

        // One row through the drawing, and the same row as the packaged picture enlarged to it (bilinear, as drawn).
        int row = across % perStrip;
        float[] fromShapes = new float[sharp.width], fromPackage = new float[sharp.width];
        byte[] s = sharp.GetRawTextureData(), p = packaged.GetRawTextureData();
        // Packaged pixels per drawing pixel. With a packaged width of 256 and a level of 1024, k
        // is 0.25.
        float k = packaged.width / level;
        for (int x = 0; x < sharp.width; x++)
        {
            fromShapes[x] = Luma(s, ((row * sharp.width) + x) * 4);
            // Pixel centres lie at half positions, hence adding 0.5 before scaling and taking it
            // off after. With k at 0.25, drawing column 10 maps to 10.5 * 0.25 - 0.5 = 2.125, an
            // eighth of the way from packaged column 2 to 3.
            float u = ((crop.x + x + 0.5f) * k) - 0.5f, v = ((crop.y + across + 0.5f) * k) - 0.5f;
            // Stopping at width - 2 keeps the neighbour at u0 + 1 inside the picture; clamping the
            // fractions then repeats the border pixel instead of extrapolating past it.
            int u0 = Math.Clamp((int)MathF.Floor(u), 0, packaged.width - 2), v0 = Math.Clamp((int)MathF.Floor(v), 0, packaged.height - 2);
            float fu = Math.Clamp(u - u0, 0, 1), fv = Math.Clamp(v - v0, 0, 1);
            float L(int cx, int cy) => Luma(p, ((cy * packaged.width) + cx) * 4);
            fromPackage[x] = (L(u0, v0) * (1 - fu) * (1 - fv)) + (L(u0 + 1, v0) * fu * (1 - fv)) + (L(u0, v0 + 1) * (1 - fu) * fv) + (L(u0 + 1, v0 + 1) * fu * fv);
        }

        float sharpEdge = EdgeWidth(fromShapes), softEdge = EdgeWidth(fromPackage);
        output.WriteLine($"edges across the middle row at four times: {sharpEdge:0.00} pixels from the shapes, {softEdge:0.00} from the packaged picture");
        // An edge between two colours crosses one pixel, two or three where it comes off a pixel's boundary.
        Assert.True(sharpEdge is > 0 and <= 2.5f, $"edges {sharpEdge} pixels wide from the shapes, {softEdge} from the packaged picture");
        // The enlarged picture must blur edges at least twice as wide; otherwise drawing from the
        // shapes would gain nothing here.
        Assert.True(softEdge >= 2 * sharpEdge, $"edges {sharpEdge} pixels wide from the shapes, {softEdge} from the packaged picture");
    }

    [Fact]
    public void A_new_drawing_comes_out_one_strip_a_frame_over_the_one_before_which_goes_once_it_is_all_out()
    {
        using PaintingScreen screen = WithSticker(3840, 2400, out GameObject sticker);
        Largest(screen);
        StickerDetail detail = sticker.GetComponent<StickerDetail>()!;
        // Copied into an array, because the component's own list changes when the new drawing
        // takes over.
        Texture2D[] before = [.. detail.strips];
        // With no settling time only the click's own frames pass, so the changeover can be watched
        // frame by frame.
        screen.Click(GameplayNames.ZoomOut, settle: 0);

        // The set starts with all that is shown now, old strips included, so subtracting the old
        // count leaves the new ones.
        var seen = new HashSet<Texture2D>(Shown(sticker).Select(r => r.texture!));
        Assert.True(seen.Count - before.Length <= 2, $"{seen.Count - before.Length} new strips shown over the click's two frames");
        int frames = 0;
        // The component's list stays the old one until the new drawing is complete. Thirty frames
        // is the limit, so a drawing that never completes fails the check after the loop instead
        // of hanging.
        while (detail.strips.SequenceEqual(before) && frames++ < 30)
        {
            screen.Ui.Step();
            Texture2D[] now = [.. Shown(sticker).Select(r => r.texture!)];
            // HashSet.Add returns true just for a texture not met before, so this one call both
            // counts the frame's new strips and remembers them.
            Assert.True(now.Count(seen.Add) <= 1, $"frame {frames} shows {now.Length} strips, more than one of them new");
            // Either all old strips are still shown or none is; a mixture would leave a gap in the
            // sticker.
            Assert.True(before.All(now.Contains) || now.All(t => !before.Contains(t)), "the drawing before went while the new one was still coming out");
        }

        Assert.False(detail.strips.SequenceEqual(before));
        // A drawing of a single strip would meet the one-a-frame rule without testing it.
        Assert.True(detail.strips.Count > 1, $"{detail.strips.Count} strips");
        Assert.All(before, t => Assert.True(t.released));
        Assert.Equal(detail.strips, Shown(sticker).Select(r => r.texture));
    }

    [Fact]
    public void Zooming_back_out_lets_go_of_the_drawing_and_shows_the_packaged_picture_again()
    {
        using PaintingScreen screen = WithSticker(1280, 800, out GameObject sticker);
        Largest(screen);
        StickerDetail detail = sticker.GetComponent<StickerDetail>()!;
        Texture2D[] sharp = [.. detail.strips];

        screen.Click(GameplayNames.ZoomReset);
        screen.Ui.Step(2);
        Assert.Empty(detail.strips);
        // Checked on the copied array, as the component's list is empty by now.
        Assert.All(sharp, t => Assert.True(t.released));
        Assert.Empty(Shown(sticker));
        Assert.Equal(1, sticker.GetComponent<Image>()!.color.a);
    }

    [Fact]
    public void A_small_change_of_zoom_draws_nothing_new_and_a_larger_one_draws_at_the_new_size()
    {
        using PaintingScreen screen = WithSticker(1280, 800, out GameObject sticker);
        Largest(screen);
        StickerDetail detail = sticker.GetComponent<StickerDetail>()!;
        Texture2D first = detail.strips[0];
        int firstLevel = detail.drawingLevel;
        screen.Ui.Wheel(UiHarness.CentreOf(sticker), -1);
        screen.Ui.Step(10);
        // Shows that the wheel did change the zoom; without this, an ignored wheel would pass the
        // next check too.
        Assert.True(screen.Panel.localScale.X < screen.Zoom.scaleMax);
        Assert.Same(first, detail.strips[0]);

        screen.Click(GameplayNames.ZoomOut);
        screen.Ui.Step(10);
        Assert.NotSame(first, detail.strips[0]);
        Assert.True(first.released);
        // The new level still covers the shown size but is lower than the first, so zooming out
        // also frees memory.
        Assert.True(detail.drawingLevel >= detail.onScreenSize && detail.drawingLevel < firstLevel, $"drawn at {detail.drawingLevel} for {detail.onScreenSize}");
    }

    [Fact]
    public void Deleting_the_sticker_or_leaving_the_screen_lets_go_of_its_drawing()
    {
        using PaintingScreen screen = WithSticker(1280, 800, out GameObject sticker);
        Largest(screen);
        Texture2D deleted = sticker.GetComponent<StickerDetail>()!.strips[0];
        screen.Click(GameplayNames.DeleteSticker);
        // The sticker itself is only hidden when deleted, but its texture has to be released at
        // once.
        Assert.True(deleted.released);

        // Undo shows it again, and it is drawn afresh.
        screen.Click(GameplayNames.Undo, settle: 1.2);
        screen.Ui.Step(10);
        Texture2D again = sticker.GetComponent<StickerDetail>()!.strips[0];
        Assert.False(again.released);

        screen.Click(GameplayNames.Home, settle: 1);
        // Home asks for confirmation, so the screen is left only after the dialog's OK button is
        // pressed.
        screen.Click(PopUpNames.DialogFromRoot + "/" + PopUpNames.ButtonOk, settle: 3);
        Assert.Null(screen.TryFind(GameplayNames.StickersHolder));
        Assert.True(again.released);
    }

    [Fact]
    public void Thirty_stickers_at_their_largest_in_the_largest_window_stay_within_the_budget()
    {
        using PaintingScreen screen = WithSticker(3840, 2400, out _);
        // Counts from 1 because WithSticker has already placed the first of the thirty.
        for (int i = 1; i < 30; i++)
        {
            screen.Click(PaintingScreen.StickerPath(1), settle: 0);
        }

        // Spread over the canvas and each at the largest scale the button reaches.
        var rng = new Random(7);
        foreach (Transform t in screen.StickersHolder.Children)
        {
            // The fixed seed gives the same places on each run. Next leaves out its upper bound,
            // so coordinates run from -400 to 399.
            t.localPosition = new Vector3(rng.Next(-400, 400), rng.Next(-400, 400), 0);
            t.localScale = new Vector3(1.88f, 1.88f, 1);
        }

        for (int i = 0; i < 12; i++)
        {
            screen.Click(GameplayNames.ZoomIn, settle: 0.05);
        }

        screen.Ui.Step(30);
        long held = 0;
        int sharp = 0;
        foreach (Transform t in screen.StickersHolder.Children)
        {
            StickerDetail d = t.gameObject.GetComponent<StickerDetail>()!;
            held += d.heldBytes;
            sharp += d.strips.Count > 0 ? 1 : 0;
        }

        output.WriteLine($"30 stickers: {sharp} drawn sharp, {held / 1048576.0:0.0} MiB held");
        Assert.True(held <= StickerDetail.BudgetBytes, $"{held >> 20} MiB held");
        // Holding nothing would also satisfy the budget, so at least two stickers must really be
        // sharp.
        Assert.True(sharp >= 2, $"{sharp} stickers drawn sharp");

        // Those the budget leaves as they are are not tried again every frame.
        Texture2D?[] drawings = [.. screen.StickersHolder.Children.Select(t => t.gameObject.GetComponent<StickerDetail>()!.strips.FirstOrDefault())];
        screen.Ui.Step(10);
        // A sticker without strips gives null, so comparing the first strips catches both a
        // redrawn sticker and one newly drawn after being refused.
        Assert.Equal(drawings, screen.StickersHolder.Children.Select(t => t.gameObject.GetComponent<StickerDetail>()!.strips.FirstOrDefault()));
        Assert.All(drawings, d => Assert.False(d?.released ?? false));
    }

    [Fact]
    public void The_saved_picture_draws_a_scaled_sticker_from_its_shapes_at_the_size_it_covers()
    {
        using PaintingScreen screen = WithSticker(1280, 800, out GameObject sticker, GameModes.Blank);
        Largest(screen);
        float covers = 200 * sticker.transform.localScale.X;
        // A sticker covers 200 canvas pixels at scale 1, so its scale must be above 1.28 to pass
        // 256.
        Assert.True(covers > 256, $"covers {covers} canvas pixels");

        // Shapes that differ from the packaged picture: a blue square over the whole sticker.
        Image image = sticker.GetComponent<Image>()!;
        Texture2D packaged = image.sprite!.texture;
        Vector2[] square = [new(0, 0), new(1024, 0), new(1024, 1024), new(0, 1024)];
        VectorPicture blue = VectorPicture.Decode(VectorPicture.Encode([(VectorOpKind.Fill, new Color32(0, 0, 255, 255), 0f, (IReadOnlyList<IReadOnlyList<Vector2>>)[square])]));
        // The pixels stay those of the packaged picture and only the shapes turn blue, so the
        // solid blue measured below shows which of the two was drawn.
        image.sprite = new Sprite(packaged, new Rect(0, 0, packaged.width, packaged.height)) { vector = blue };
        Capture picture = PanelPicture.Take(screen.Engine, screen.StickersHolder, DateTime.UnixEpoch)!;

        // Along the middle row: ground, then at most one pixel part blue, then blue over the sticker's whole width.
        int row = picture.Height / 2, blueRun = 0, partial = 0;
        for (int x = 0; x < picture.Width; x++)
        {
            int q = ((row * picture.Width) + x) * 4;
            bool isBlue = picture.Rgba[q] == 0 && picture.Rgba[q + 1] == 0 && picture.Rgba[q + 2] == 255;
            blueRun += isBlue ? 1 : 0;
            // Counts pixels that lean towards blue without being pure blue, which are the blended
            // ones at the square's sides. Up to two are accepted, one for each side.
            partial += !isBlue && picture.Rgba[q + 2] > picture.Rgba[q] + 20 ? 1 : 0;
        }

        Assert.Equal(covers, blueRun, 2f);
        Assert.InRange(partial, 0, 2);
    }
}
