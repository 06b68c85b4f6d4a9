using System.Numerics;
using System.Runtime.CompilerServices;
using Meadow.App;
using Meadow.App.Content;
using Meadow.App.Layouts;
using Meadow.App.Shell;
using Meadow.App.Works;
using Meadow.Desktop.Tests.Support;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Input;
using Meadow.Platform.IO;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;
using Texture2D = Meadow.Platform.Graphics.Texture2D;

namespace Meadow.Desktop.Tests;

/// <summary>The GPU copies the host keeps, on a graphics card that only counts.</summary>
public sealed class TextureCacheTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the counts and log entries
    /// start empty every time and exact totals can be asserted.
    /// </summary>
    private readonly FakeGpu gpu = new();
    private readonly DevLog log = new();

    /// <summary>
    /// The texture must be reachable only from this method's own frame. If the call were inlined,
    /// the caller's frame could keep the reference alive and the collection that follows would not
    /// free it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DrawThrowaway(TextureCache cache, long frame) =>
        Assert.True(cache.TryGet(new Texture2D(8, 8, "throwaway"), frame, out _));

    /// <summary>
    /// One pass is not enough: an object with a finalizer survives the collection that finds it
    /// dead, and what it refers to can only be freed by a later one. Repeating the pair lets such
    /// chains run out before a sweep looks for dead textures.
    /// </summary>
    private static void Collect()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    [Fact]
    public void A_texture_nothing_holds_any_more_takes_its_copy_with_it()
    {
        using var cache = new TextureCache(log, gpu);
        var kept = new Texture2D(4, 4, "kept");
        Assert.True(cache.TryGet(kept, 1, out _));
        DrawThrowaway(cache, 1);
        Assert.Equal(2, gpu.Live);

        Collect();
        cache.Sweep(2);
        Assert.Equal((1, 1), (gpu.Live, cache.Count));
        // Without this the runtime may treat the variable as dead after its last use above, and
        // the collection could take this texture too, leaving 0 copies where 1 is expected.
        GC.KeepAlive(kept);
    }

    [Fact]
    public void A_texture_released_on_purpose_loses_its_copy_at_the_next_sweep_though_it_is_still_held_and_is_never_drawn_again()
    {
        using var cache = new TextureCache(log, gpu, new ManualClock());
        var drawing = new Texture2D(64, 64, "drawing");
        Assert.True(cache.TryGet(drawing, 1, out _));
        Assert.Equal(1, gpu.Live);

        drawing.Release();
        // The sweep has the same frame number as the draw, so the copy has no age at all. Only the
        // release can be what removes it.
        cache.Sweep(1);
        Assert.Equal((0, 0), (gpu.Live, cache.Count));
        // Asking again must neither succeed nor build a new copy, which is why both counts are
        // checked once more. The empty log shows that the refusal is not reported as a problem.
        Assert.False(cache.TryGet(drawing, 2, out _));
        Assert.Equal((0, 0), (gpu.Live, cache.Count));
        Assert.Empty(log.Entries);
        GC.KeepAlive(drawing);
    }

    [Fact]
    public void A_texture_released_between_sweeps_is_let_go_of_when_next_asked_for()
    {
        using var cache = new TextureCache(log, gpu, new ManualClock());
        var drawing = new Texture2D(64, 64, "drawing");
        Assert.True(cache.TryGet(drawing, 1, out _));
        drawing.Release();
        // No sweep runs here, so TryGet itself has to notice the release, return false and drop
        // the copy it still holds.
        Assert.False(cache.TryGet(drawing, 2, out _));
        Assert.Equal((0, 0), (gpu.Live, cache.Count));
        GC.KeepAlive(drawing);
    }

    /// <summary>Over the small-art size: a canvas or a whole picture.</summary>
    private static Texture2D Large(string name) => new(1024, 1024, name);

    [Fact]
    public void A_large_copy_not_drawn_for_a_while_is_released_and_made_again_when_drawn()
    {
        // The clock never moves in this test, so only the distance in frames can make the copy
        // old.
        using var cache = new TextureCache(log, gpu, new ManualClock());
        Texture2D texture = Large("idle picture");
        Assert.True(cache.TryGet(texture, 1, out _));

        cache.Sweep(1);
        Assert.Equal(1, gpu.Live);
        // This pins the exact limit. The copy was drawn in frame 1, so here its age equals
        // EvictAfterFrames and it stays; one frame later the age is over the limit and it goes.
        cache.Sweep(1 + TextureCache.EvictAfterFrames);
        Assert.Equal(1, gpu.Live);
        cache.Sweep(2 + TextureCache.EvictAfterFrames);
        Assert.Equal(0, gpu.Live);

        Assert.True(cache.TryGet(texture, 3 + TextureCache.EvictAfterFrames, out _));
        Assert.Equal(1, gpu.Live);
    }

    [Fact]
    public void While_the_game_rests_a_large_copy_off_screen_goes_after_a_while_and_one_on_screen_stays()
    {
        // A resting game draws no new frames, so the frame number stays at 2 while the clock
        // moves. Age in frames cannot evict anything here, and seconds have to do it.
        var clock = new ManualClock();
        using var cache = new TextureCache(log, gpu, clock);
        Texture2D gone = Large("last screen");
        Texture2D shown = Large("on screen");
        Assert.True(cache.TryGet(gone, 1, out _));
        // Frame 2 is the last one drawn, which is what makes this texture count as on screen. The
        // other one was last drawn in frame 1.
        Assert.True(cache.TryGet(shown, 2, out _));

        clock.Advance(TextureCache.EvictAfterSeconds - 1);
        cache.Sweep(2);
        Assert.Equal(2, gpu.Live);
        // The total is now EvictAfterSeconds + 1. The texture from frame 1 goes, while the one
        // from the last frame outlives even the further 1000 seconds.
        clock.Advance(2);
        cache.Sweep(2);
        Assert.Equal(1, gpu.Live);
        clock.Advance(1000);
        cache.Sweep(2);
        Assert.Equal(1, gpu.Live);
        Assert.False(cache.NeedsUpload(shown));
    }

    [Theory]
    [InlineData(4, 4, false)]
    [InlineData(256, 256, true)]
    [InlineData(512, 512, true)]
    [InlineData(298, 96, false)]
    public void Small_art_off_screen_stays_however_long_and_is_drawn_again_without_an_upload(int width, int height, bool sprite)
    {
        var clock = new ManualClock();
        using var cache = new TextureCache(log, gpu, clock);
        var sticker = new Texture2D(width, height, "sticker");
        Assert.True(cache.TryGet(sticker, 1, out _, sprite));
        // How many runs the first draw needs depends on the case, so the number is remembered here
        // and compared later instead of being written down.
        int mipmaps = gpu.MipmapRuns;

        // Both limits are passed by far, an hour on the clock and ten times the frame limit, so a
        // copy that survives is exempt from ageing and not merely young.
        clock.Advance(3600);
        cache.Sweep(10 * TextureCache.EvictAfterFrames);
        Assert.Equal(1, gpu.Live);
        Assert.False(cache.NeedsUpload(sticker));
        Assert.True(cache.TryGet(sticker, (10 * TextureCache.EvictAfterFrames) + 1, out _, sprite));
        Assert.Equal((1, mipmaps), (gpu.Uploads, gpu.MipmapRuns));
    }

    [Fact]
    public void Small_art_beyond_the_budget_goes_least_recently_drawn_first_and_never_while_on_screen()
    {
        // Four bytes a pixel make 262,144 bytes for each piece, so the budget of 524,288 holds
        // exactly two of the four.
        long sticker = 256 * 256 * 4;
        using var cache = new TextureCache(log, gpu, new ManualClock(), artBudget: 2 * sticker);
        Texture2D[] art = [.. Enumerable.Range(0, 4).Select(i => new Texture2D(256, 256, $"art {i}"))];
        Texture2D big = Large("canvas");
        Assert.True(cache.TryGet(big, 1, out _));
        for (int i = 0; i < art.Length; i++)
        {
            Assert.True(cache.TryGet(art[i], 1 + i, out _));
        }

        // All four shown in the last frame: over the budget, but nothing on screen goes.
        foreach (Texture2D t in art)
        {
            Assert.True(cache.TryGet(t, 10, out _));
        }

        cache.Sweep(10);
        Assert.Equal(5, cache.Count);

        // The draw order is now art 1 and art 3 in frame 10, art 2 in 11, art 0 in 12 and the
        // canvas in 13. No art is in the last frame, so the sweep may drop the two oldest and
        // stops once the other two fit the budget.
        Assert.True(cache.TryGet(art[2], 11, out _));
        Assert.True(cache.TryGet(art[0], 12, out _));
        Assert.True(cache.TryGet(big, 13, out _));
        cache.Sweep(13);
        // True means the copy is gone and would have to be uploaded again, here for art 1 and art
        // 3.
        Assert.Equal(
            [false, true, false, true],
            art.Select(cache.NeedsUpload));
        Assert.False(cache.NeedsUpload(big));
        // The canvas alone takes 4,194,304 bytes, eight times the budget, yet two pieces of art
        // remain. Large copies therefore do not count against the art budget.
        Assert.Equal((3, 2 * sticker + (1024 * 1024 * 4)), (gpu.Live, cache.Bytes));
    }

    [Fact]
    public void Small_art_nothing_holds_any_more_goes_at_the_next_sweep()
    {
        using var cache = new TextureCache(log, gpu, new ManualClock());
        DrawThrowaway(cache, 1);
        Collect();
        cache.Sweep(1);
        Assert.Equal((0, 0), (gpu.Live, cache.Count));
    }

    /// <summary>
    /// Each side is halved and rounded down but never below 1, until both are 1. 298 by 96 gives
    /// 149 by 48, 74 by 24 and so on to 4 by 1, 2 by 1 and 1 by 1, nine levels in all. For 256 by
    /// 256 the pixels add up to 65,536 + 16,384 + ... + 1 = 87,381, at four bytes each.
    /// </summary>
    [Theory]
    [InlineData(256, 256, 9, 87381 * 4)]
    [InlineData(298, 96, 9, ((298 * 96) + (149 * 48) + (74 * 24) + (37 * 12) + (18 * 6) + (9 * 3) + (4 * 1) + (2 * 1) + 1) * 4)]
    [InlineData(1, 1, 1, 4)]
    [InlineData(3, 1, 2, 16)]
    public void Smaller_levels_run_down_to_one_pixel_as_the_graphics_card_expects_them(int width, int height, int levels, int bytes)
    {
        byte[] all = TextureCache.WithLevels(new byte[width * height * 4], width, height, out int made);
        Assert.Equal((levels, bytes), (made, all.Length));
    }

    [Fact]
    public void A_smaller_level_is_the_mean_of_the_pixels_under_it_with_clear_ones_adding_no_colour()
    {
        // Three columns halve to one, so the single smaller pixel covers only the left two
        // columns. The opaque pixel at the lower right is there to show that an odd last column is
        // left out.
        byte[] pixels =
        [
            200, 100, 0, 255, 100, 50, 0, 255, 9, 9, 9, 0,
            0, 0, 0, 0, 0, 0, 0, 0, 40, 80, 120, 255,
        ];
        byte[] all = TextureCache.WithLevels(pixels, 3, 2, out int levels);

        Assert.Equal(2, levels);
        // The full-size level comes first and unchanged, 3 * 2 * 4 = 24 bytes, and the smaller
        // level starts right after it.
        Assert.Equal(pixels, all[..24]);
        // Two opaque, two clear: the opaque colours' mean at half the opacity.
        Assert.Equal([150, 75, 0, 128], all[24..]);

        // When every pixel is clear there is no opacity to weight the colours by, so the plain
        // mean is expected: (10 + 30) / 2 = 20 for the first channel, with the opacity still 0.
        byte[] clear = TextureCache.WithLevels([10, 20, 30, 0, 30, 40, 50, 0], 2, 1, out _);
        Assert.Equal([20, 30, 40, 0], clear[8..]);
    }

    /// <summary>
    /// Opaque, clear and half-clear blocks side by side in one picture wide enough for the eight-column averaging:
    /// every level is the opacity-weighted mean a pixel at a time, rounded alike, wherever the blocks meet.
    /// </summary>
    [Theory]
    [InlineData(64, 16)]
    [InlineData(48, 6)]
    [InlineData(40, 10)]
    public void Levels_averaged_eight_columns_at_once_match_the_weighted_mean_of_each_pixel(int width, int height)
    {
        var random = new Random(width * 31 + height);
        byte[] pixels = new byte[width * height * 4];
        random.NextBytes(pixels);
        for (int i = 0; i < width * height; i++)
        {
            // Bands of eight columns: opaque, clear, mixed, then opaque with one clear pixel in it.
            int band = (i % width / 8) % 4;
            pixels[(i * 4) + 3] = band switch { 0 => 255, 1 => 0, 2 => pixels[(i * 4) + 3], _ => i % 7 == 0 ? (byte)0 : (byte)255 };
        }

        byte[] all = TextureCache.WithLevels(pixels, width, height, out int levels);

        int at = 0, w = width, h = height;
        byte[] source = pixels;
        for (int level = 1; level < levels; level++)
        {
            int tw = Math.Max(1, w / 2), th = Math.Max(1, h / 2);
            at += w * h * 4;
            byte[] expected = new byte[tw * th * 4];
            for (int y = 0; y < th; y++)
            {
                for (int x = 0; x < tw; x++)
                {
                    int[] under = [.. new[] { (2 * x, 2 * y), ((2 * x) + 1, 2 * y), (2 * x, (2 * y) + 1), ((2 * x) + 1, (2 * y) + 1) }
                        .Select(p => ((Math.Min(p.Item2, h - 1) * w) + Math.Min(p.Item1, w - 1)) * 4)];
                    int alpha = under.Sum(p => source[p + 3]);
                    for (int k = 0; k < 3; k++)
                    {
                        int sum = alpha == 0 ? under.Sum(p => source[p + k]) : under.Sum(p => source[p + k] * source[p + 3]);
                        int weight = alpha == 0 ? 4 : alpha;
                        expected[(((y * tw) + x) * 4) + k] = (byte)((sum + (weight / 2)) / weight);
                    }

                    expected[(((y * tw) + x) * 4) + 3] = (byte)((alpha + 2) / 4);
                }
            }

            Assert.Equal(expected, all[at..(at + expected.Length)]);
            (source, w, h) = (expected, tw, th);
        }
    }

    /// <summary>
    /// The canvas as "Mandala" shows it (point filtering) drawn smaller than its pixels, at its size, and larger: shrunk
    /// it is drawn trilinear from levels made from the pixels of that frame (from the frame after its copy was made,
    /// bilinear until then); at its size and larger it keeps its own filter, its changes upload no levels, and the levels
    /// are made again when it is next shrunk.
    /// </summary>
    [Theory]
    [InlineData(0.6f, true)]
    [InlineData(0.3f, true)]
    [InlineData(1f, false)]
    [InlineData(2.5f, false)]
    public void A_canvas_drawn_smaller_than_its_pixels_is_drawn_from_averaged_levels_and_larger_keeps_its_point_filter(float scale, bool shrunk)
    {
        using var cache = new TextureCache(log, gpu);
        var canvas = new Texture2D(64, 64, "canvas") { filterMode = Meadow.Platform.Graphics.FilterMode.Point };
        Assert.True(cache.TryGet(canvas, 2, out Raylib_cs.Texture2D copy, scale: scale));
        Assert.Equal(shrunk ? Raylib_cs.TextureFilter.Bilinear : Raylib_cs.TextureFilter.Point, gpu.Filters[copy.Id]);
        Assert.Equal(shrunk, cache.LevelsWanted(2));
        Assert.True(cache.TryGet(canvas, 3, out copy, scale: scale));
        Assert.Equal(shrunk ? 7 : 1, gpu.Levels[copy.Id]);
        Assert.Equal(shrunk ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Point, gpu.Filters[copy.Id]);
        Assert.False(cache.LevelsWanted(3));

        // A painted frame: the upload carries the levels only while shrunk.
        canvas.Apply();
        Assert.True(cache.TryGet(canvas, 4, out copy, scale: scale));
        Assert.Equal(shrunk ? 1 : 0, gpu.LevelUploads);

        // Zoomed in and painted: its own filter, no levels made; shrunk again, levels of the pixels as they are now.
        canvas.Apply();
        Assert.True(cache.TryGet(canvas, 5, out copy, scale: 2));
        Assert.Equal(Raylib_cs.TextureFilter.Point, gpu.Filters[copy.Id]);
        int before = gpu.LevelUploads;
        Assert.True(cache.TryGet(canvas, 6, out copy, scale: 0.5f));
        Assert.Equal(7, gpu.Levels[copy.Id]);
        Assert.Equal(before + (shrunk ? 1 : 0), gpu.LevelUploads);
        Assert.Equal(Raylib_cs.TextureFilter.Trilinear, gpu.Filters[copy.Id]);
        Assert.Equal(1, gpu.Live);

        // Shown again unchanged: nothing is uploaded.
        int uploads = gpu.Uploads;
        Assert.True(cache.TryGet(canvas, 7, out _, scale: 0.5f));
        Assert.Equal(uploads, gpu.Uploads);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Strokes on a shrunk canvas: each upload averages and sends only the band of rows painted since the levels were
    /// last made, and the levels come out as if made from the whole page; a change made while zoomed in (the first level
    /// sent alone) makes the next levels whole.
    /// </summary>
    [Fact]
    public void A_stroke_on_a_shrunk_canvas_sends_only_its_rows_and_the_levels_match_the_whole_page()
    {
        using var cache = new TextureCache(log, gpu);
        var canvas = new Texture2D(64, 40, "canvas");
        byte[] pixels = canvas.GetRawTextureData();
        new Random(7).NextBytes(pixels);
        for (int i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }

        long frame = 0;
        void Paint(int fromRow, int toRow, float scale)
        {
            for (int i = fromRow * 64 * 4; i < (toRow + 1) * 64 * 4; i++)
            {
                pixels[i] = (byte)(pixels[i] ^ 0x5A | (i % 4 == 3 ? 255 : 0));
            }

            canvas.Apply();
            Assert.True(cache.TryGet(canvas, ++frame, out _, scale: scale));
        }

        Assert.True(cache.TryGet(canvas, ++frame, out _, scale: 0.5f));
        Assert.True(cache.TryGet(canvas, ++frame, out _, scale: 0.5f));
        Paint(10, 12, 0.5f);
        Assert.Equal((0, 39), gpu.LevelRows);
        Paint(21, 26, 0.5f);
        Assert.Equal((21, 26), gpu.LevelRows);
        Paint(5, 5, 2);
        Paint(30, 31, 0.5f);
        Assert.Equal((0, 39), gpu.LevelRows);
        Paint(33, 33, 0.5f);
        Assert.Equal((33, 33), gpu.LevelRows);

        // Levels made again over a band of rows alone are the levels of the whole page as it is now.
        _ = TextureCache.LevelCount(64, 40, out long bytes);
        byte[] banded = new byte[bytes];
        TextureCache.MakeLevels(pixels, 64, 40, banded);
        for (int i = 17 * 64 * 4; i < 23 * 64 * 4; i++)
        {
            pixels[i] = (byte)~pixels[i];
        }

        TextureCache.MakeLevels(pixels, 64, 40, banded, 17, 22);
        byte[] whole = new byte[bytes];
        TextureCache.MakeLevels(pixels, 64, 40, whole);
        Assert.Equal(whole, banded);
    }

    [Fact]
    public void Two_pictures_shrunk_in_one_frame_get_their_levels_in_turn_one_a_frame_but_in_the_windows_first_at_once()
    {
        using var cache = new TextureCache(log, gpu);
        Texture2D[] pages = [new(64, 64, "canvas"), new(64, 64, "mask")];
        for (long frame = 2; frame <= 4; frame++)
        {
            foreach (Texture2D page in pages)
            {
                Assert.True(cache.TryGet(page, frame, out _, scale: 0.6f));
            }

            Assert.Equal(frame < 4, cache.LevelsWanted(frame));
            Assert.Equal(frame - 2, gpu.Levels.Values.Count(levels => levels > 1));
        }

        // The window's first frame has nothing on screen before it: its pictures are shown whole at once.
        using var first = new TextureCache(log, gpu);
        Texture2D[] shown = [new(64, 64, "canvas"), new(64, 64, "mask")];
        Assert.All(shown, page => Assert.True(first.TryGet(page, 1, out _, scale: 0.6f)));
        Assert.False(first.LevelsWanted(1));
    }

    [Fact]
    public void Where_the_card_cannot_take_smaller_levels_a_shrunk_canvas_is_drawn_bilinear_and_it_is_said_once()
    {
        gpu.WritesLevels = false;
        using var cache = new TextureCache(log, gpu);
        var canvas = new Texture2D(64, 64, "canvas");
        Assert.True(cache.TryGet(canvas, 1, out _, scale: 0.6f));
        for (int frame = 2; frame < 5; frame++)
        {
            canvas.Apply();
            Assert.True(cache.TryGet(canvas, frame, out Raylib_cs.Texture2D copy, scale: 0.6f));
            Assert.Equal(Raylib_cs.TextureFilter.Bilinear, gpu.Filters[copy.Id]);
        }

        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("bilinear", StringComparison.Ordinal));
        Assert.Equal(1, gpu.Live);
    }

    [Fact]
    public void A_large_picture_has_every_pixel_of_its_next_level_made_by_the_same_rule_as_a_small_one()
    {
        // Large enough that its levels are made by several workers, and odd sized.
        const int width = 731, height = 383;
        var random = new Random(7);
        byte[] pixels = new byte[width * height * 4];
        random.NextBytes(pixels);
        for (int i = 3; i < pixels.Length; i += 64)
        {
            pixels[i] = 0;
        }

        byte[] all = TextureCache.WithLevels(pixels, width, height, out _);

        int tw = width / 2, th = height / 2, wrong = 0;
        for (int y = 0; y < th; y++)
        {
            for (int x = 0; x < tw; x++)
            {
                byte[] quad = [.. new[] { (2 * x, 2 * y), ((2 * x) + 1, 2 * y), (2 * x, (2 * y) + 1), ((2 * x) + 1, (2 * y) + 1) }
                    .SelectMany(p => pixels.AsSpan(((p.Item2 * width) + p.Item1) * 4, 4).ToArray())];
                byte[] expected = TextureCache.WithLevels(quad, 2, 2, out _)[16..];
                wrong += all.AsSpan(pixels.Length + (((y * tw) + x) * 4), 4).SequenceEqual(expected) ? 0 : 1;
            }
        }

        Assert.Equal(0, wrong);
    }

    [Fact]
    public void A_changed_texture_is_uploaded_at_most_once_a_frame_and_every_copy_goes_with_the_cache()
    {
        using var cache = new TextureCache(log, gpu);
        var texture = new Texture2D(4, 4, "canvas");
        Assert.True(cache.TryGet(texture, 1, out _));
        Assert.False(cache.NeedsUpload(texture));

        texture.Apply();
        Assert.True(cache.NeedsUpload(texture));
        Assert.True(cache.TryGet(texture, 2, out _));
        // A second change within frame 2 still gets a copy but no new upload, so the total stays
        // at 2. The change is not lost: the request in frame 3 uploads it and makes 3.
        texture.Apply();
        Assert.True(cache.TryGet(texture, 2, out _));
        Assert.Equal(2, gpu.Uploads);
        Assert.True(cache.TryGet(texture, 3, out _));
        Assert.Equal(3, gpu.Uploads);

        // The using statement disposes the cache again when the method ends, so Dispose has to
        // tolerate a second call.
        cache.Dispose();
        Assert.Equal(0, gpu.Live);
    }

    /// <summary>
    /// The sticker menu opened, closed, and opened again after the game has rested on the painting screen longer than
    /// a large copy is kept, and the painting screen entered again from home after a while: no art is uploaded again.
    /// </summary>
    [Fact]
    public void Reopening_the_sticker_menu_or_the_painting_screen_after_a_rest_uploads_no_art_again()
    {
        using var game = new WholeGame(gpu, log, new AppStart(GameModes.Mandala, "0/0"));
        TextureCache cache = game.Cache;

        // Runs sixty frames for each second, so Steps(20) is 1200 frames with a sweep after every
        // sixtieth, enough for both ageing limits to come into play.
        void Steps(double seconds)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                game.Step(sweep: true);
            }
        }

        // The query is lazy and reads the draw list when it is enumerated, so callers turn it into
        // a list before another frame changes what is drawn. OfType also drops commands without a
        // texture.
        IEnumerable<Texture2D> Drawn() => game.Runtime.UI.DrawList.Commands.Select(c => c.texture).OfType<Texture2D>().Distinct();

        game.Runtime.SceneManager.LoadScene(GameplayNames.Scene);
        Steps(1);
        game.Press(GameplayNames.StickersTool);
        Steps(1);
        long opened = cache.Bytes;
        game.Press(GameplayNames.FillTool);
        Steps(20);
        // Taken after the rest, so uploads made while the menu was first opened or closed do not
        // count and only the reopening is measured.
        long before = cache.Uploads;
        game.Press(GameplayNames.StickersTool);
        Steps(1);
        Assert.Equal(0, cache.Uploads - before);
        Assert.True(opened < 64L << 20, $"{opened / 1024} KiB held with the sticker menu open");

        // The art the painting screen shares with its next visit: whatever of it is drawn then must be on the card.
        game.Press(GameplayNames.FillTool);
        game.Step(sweep: true);
        // Weak references keep the test from holding the old screen's textures alive, which would
        // hide art that the game itself had let go of.
        List<WeakReference<Texture2D>> shown = [.. Drawn().Where(t => !cache.NeedsUpload(t)).Select(t => new WeakReference<Texture2D>(t))];
        game.Runtime.SceneManager.LoadScene(SceneNames.MainScene);
        Steps(20);
        cache.ReleaseUnreachable(game.Drawn);
        game.Runtime.SceneManager.LoadScene(GameplayNames.Scene);
        // Only Update runs here, not game.Step. It fills the draw list without drawing it, so
        // nothing is uploaded yet and NeedsUpload still tells what stayed on the card. A full step
        // would upload the missing art first and the check could not fail.
        game.Runtime.Update();
        List<Texture2D> again = [.. Drawn().Where(t => shown.Any(w => w.TryGetTarget(out Texture2D? s) && ReferenceEquals(s, t)))];
        // An empty list would satisfy the next check without proving anything, so a minimum number
        // of shared textures is required. They are matched by reference: art loaded anew as
        // another object does not count.
        Assert.True(again.Count >= 10, $"{again.Count} textures drawn on both visits");
        Assert.DoesNotContain(again, cache.NeedsUpload);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The painting screen opened again and again with three stickers scaled up and zoomed into, each drawn sharp on
    /// the worker: the drawings of a screen that went leave no GPU copy behind, and the count of copies stays flat.
    /// </summary>
    [Fact]
    public void Sharp_sticker_drawings_leave_no_copies_behind_across_scene_reloads()
    {
        using var game = new WholeGame(gpu, log, new AppStart(GameModes.Mandala, "0/0"));
        Runtime runtime = game.Runtime;
        // Held weakly, so that the list does not itself keep alive the drawings whose
        // disappearance is checked at the end.
        var made = new List<WeakReference<Texture2D>>();

        void Round()
        {
            runtime.SceneManager.LoadScene(GameplayNames.Scene);
            game.Step();
            game.Step();
            game.Press(GameplayNames.StickersTool);
            for (int i = 0; i < 30; i++)
            {
                game.Step();
            }

            for (int i = 0; i < 3; i++)
            {
                game.Press(GameplayNames.StickerButtons + "/" + GameplayNames.StickerButton(1));
            }

            Transform holder = runtime.Find(GameplayNames.StickersHolder)!.transform;
            foreach (Transform t in holder.Children)
            {
                t.localScale = new Vector3(1.8f, 1.8f, 1);
            }

            for (int i = 0; i < 4; i++)
            {
                game.Press(GameplayNames.ZoomIn);
            }

            // The drawings are made on the worker: wait for each, as the game's frames would.
            var details = holder.Children.Select(t => t.gameObject.GetComponent<Meadow.App.Screens.Painting.Stickers.StickerDetail>()!).ToList();
            // The worker runs in real time while the game's clock only moves with each step, so
            // the loop sleeps to give it time. It ends early once every sticker has strips, or
            // after 600 tries, at least three seconds of sleep.
            for (int i = 0; i < 600 && details.Any(d => d.strips.Count == 0); i++)
            {
                game.Step();
                Thread.Sleep(5);
            }

            // If no sharp drawing had been made, the leak checks would have nothing to find, so
            // the round fails here instead.
            Assert.All(details, d => Assert.NotEmpty(d.strips));
            made.AddRange(details.SelectMany(d => d.strips).Select(t => new WeakReference<Texture2D>(t)));
            game.Step();
        }

        // Loads the scene afresh so that the stickers of the round are gone, then collects and
        // sweeps before counting. The font atlases live on the same fake card, so live copies must
        // equal the cache's copies plus the atlases.
        int Level()
        {
            runtime.SceneManager.LoadScene(GameplayNames.Scene);
            game.Step();
            game.Step();
            Collect();
            game.Cache.Sweep(game.Drawn);
            Assert.Equal(gpu.Live, game.Cache.Count + game.Fonts.AtlasCount);
            return game.Cache.Count;
        }

        Round();
        int first = Level();
        // Two further rounds lie between the measurements, so a copy left behind by each round
        // would show up as a higher count. The first round is left out because it may load things
        // that are meant to stay.
        Round();
        Round();
        int third = Level();

        Assert.Equal(first, third);
        // A drawing may be gone from memory or still be held by something, but in the second case
        // it must have been released, so that its copy can go.
        Assert.All(made, w => Assert.True(!w.TryGetTarget(out Texture2D? t) || t.released));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Opening the painting screen on every packaged picture twice, painting on each: after the first round neither
    /// the managed heap nor the GPU copies grow any more, so nothing of a screen that went is kept.
    /// </summary>
    [Fact]
    public void Opening_every_picture_twice_with_strokes_keeps_memory_flat()
    {
        using var game = new WholeGame(gpu, log, new AppStart(GameModes.Mandala));
        Runtime runtime = game.Runtime;
        var content = new PackagedContent(game.Store, log);
        Assert.True(content.Pictures.Count >= 60, $"{content.Pictures.Count} packaged pictures");
        Texture2D? page = null;

        // Sets the complete input for one frame and runs it. The held keys are cleared first, so a
        // key passed here is down for that frame only and counts as let go in the next.
        void Step(Vector2 mouse, bool held, Key key = Key.None)
        {
            game.Input.MousePosition = mouse;
            game.Input.MouseButtons[0] = held;
            game.Input.KeysHeld.Clear();
            if (key != Key.None)
            {
                game.Input.KeysHeld.Add(key);
            }

            game.Step(sweep: true);
            // Every frame must have drawn something, otherwise flat memory could simply mean that
            // the screen stayed empty.
            Assert.NotEmpty(game.Window.Quads);
        }

        void Round()
        {
            foreach (string picture in content.Pictures)
            {
                // The pictures are decoded into one texture, as the selection screen would hand them over.
                page = content.TryLoadPicture(picture, page) ?? page;
                GlobalVariables.selectedTexture = page;
                runtime.SceneManager.LoadScene(GameplayNames.Scene);
                Step(Vector2.Zero, false);
                Step(Vector2.Zero, false);
                // Read from the live layout after two frames, so the clicks follow the panel
                // wherever it is placed and do not depend on fixed coordinates.
                var layout = RectTransformUtility.ScreenRect(runtime.Find(GameplayNames.PaintPanel)!.GetComponent<RectTransform>()!);
                Vector2 centre = new(layout.x + (layout.width / 2), layout.y + (layout.height / 2));

                // A fill in the middle, then a brush stroke across the top and back to the fill.
                Step(centre, true);
                Step(centre, false);
                Step(Vector2.Zero, false, Key.B);
                // The button stays down from one frame to the next while the mouse moves 50 pixels
                // at a time, which makes one continuous stroke. A panel 1000 wide gives 20
                // positions, from 20 to 970 past its left edge.
                for (float x = layout.x + 20; x <= layout.xMax - 20; x += 50)
                {
                    Step(new Vector2(x, layout.yMax - 40), true);
                }

                Step(new Vector2(layout.xMax - 20, layout.yMax - 40), false);
                Step(Vector2.Zero, false, Key.F);
                Step(Vector2.Zero, false);
            }
        }

        (long Heap, int Textures) Level()
        {
            // Dead textures have to be collected before the sweep can drop their copies, and the
            // heap is measured last, after the sweep has let go of its own entries.
            Collect();
            game.Cache.Sweep(game.Drawn);
            Assert.Equal(gpu.Live, game.Cache.Count + game.Fonts.AtlasCount);
            return (GC.GetTotalMemory(forceFullCollection: true), game.Cache.Count);
        }

        try
        {
            // The first round fills whatever is loaded once and then kept, so growth is only
            // judged from the level after it.
            Round();
            (long heap1, int textures1) = Level();
            Round();
            (long heap2, int textures2) = Level();

            Assert.Equal(textures1, textures2);
            // The shift binds tighter than the comparison, so the limit is 2 * 1,048,576 bytes, or
            // 2 MiB. Some slack is needed because the heap size is never exactly the same twice,
            // whereas the texture counts must match exactly.
            Assert.True(heap2 - heap1 < 2 << 20, $"the heap grew by {(heap2 - heap1) / 1024} KiB over the second round ({heap1 / 1024} KiB after the first)");
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            // The field is static and outlives the test, so it is cleared even after a failure.
            // Otherwise the last picture would stay reachable and be seen by later tests.
            GlobalVariables.selectedTexture = null;
        }
    }

    /// <summary>
    /// The whole game on the counting graphics card, drawn each step on the injected clock. Disposing closes the kept
    /// work store before the data folder goes, so no write of the last painting screen lands in a removed folder.
    /// </summary>
    private sealed class WholeGame : IDisposable
    {
        private readonly string data;
        private readonly UiRenderer renderer;

        public WholeGame(FakeGpu gpu, DevLog log, AppStart start)
        {
            // Each game gets a folder of its own, so tests running side by side do not share saved
            // works.
            data = Directory.CreateTempSubdirectory("meadow-whole-game-").FullName;
            Runtime = new Runtime(Clock, log, data);
            Store = ResourceStore.Open();
            AppRoot.Start(Runtime, new AppServices { Preferences = new MemoryPreferenceStore() }, start, Store);
            // The cache shares the runtime's clock, so one Advance ages the game and the copies
            // together. Property initialisers run before the constructor body, so the clock
            // already exists here.
            Cache = new TextureCache(log, gpu, Clock);
            Fonts = FontLibrary.Load(Store, log);
            Fonts.AttachWindow(gpu, null);
            Runtime.UI.TextMeasurer = Fonts.Measurer;
            renderer = new UiRenderer(Cache, Fonts);
        }

        public ManualClock Clock { get; } = new();
        public Runtime Runtime { get; }
        public ResourceStore Store { get; }
        public TextureCache Cache { get; }
        public FontLibrary Fonts { get; }
        public RecordingTarget Window { get; } = new();
        public InputFrame Input { get; } = new();
        /// <summary>
        /// The number of the last frame drawn, starting at 1 for the first. Tests pass it to their
        /// own sweeps so that those agree with the frame numbers the renderer used.
        /// </summary>
        public long Drawn { get; private set; }

        /// <summary>One frame as the host runs it, a sixtieth of a second; with <paramref name="sweep"/>, the host's sweep each second.</summary>
        public void Step(bool sweep = false)
        {
            // The order matters: input has to be in place before Update reads it, Update fills the
            // draw list that the renderer then draws, and the number goes up before drawing so
            // that the copies are marked with this frame. The clock moves last, so the whole frame
            // sees one time.
            Runtime.Input.BeginFrame(Input);
            Runtime.Update();
            Drawn++;
            renderer.Draw(Runtime.UI.DrawList, Runtime.Screen.width, Runtime.Screen.height, Drawn, Window);
            Runtime.EndFrame();
            // Counted over the whole life of the game, not from the start of a loop, so a short
            // run of steps may pass without any sweep.
            if (sweep && Drawn % 60 == 0)
            {
                Cache.Sweep(Drawn);
            }

            Clock.Advance(1 / 60.0);
        }

        /// <summary>
        /// Presses the button component directly, without mouse input or hit testing. A path that
        /// leads to no button fails the test at once.
        /// </summary>
        public void Press(string path) => Runtime.Find(path)!.GetComponent<Meadow.Platform.UI.Widgets.Button>()!.Press();

        public void Dispose()
        {
            // Waits at most twenty seconds, and does nothing if no shelf was ever created.
            Runtime.FindFirst<WorkShelf>()?.Close(TimeSpan.FromSeconds(20));
            Fonts.Dispose();
            Cache.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }
}
