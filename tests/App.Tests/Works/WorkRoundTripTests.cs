/*
 * Exercises the work store through a WorkFolder fixture, which supplies the store, an adjustable
 * clock and the captured log. The saving tests use SaveAndWait and then read the result back
 * through Load, List or LoadThumbnail, because the write itself runs on another thread. The
 * refusal tests call Store.Save directly, since bad arguments have to throw at the caller before
 * the works directory exists. The two TheoryData properties feed the theories, with the text in
 * each row labelling the case.
 */
using System.Numerics;
using Meadow.App.Shell;
using Meadow.App.Works;
using Meadow.Platform.Graphics;

namespace Meadow.App.Tests.Works;

public sealed class WorkRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases share neither files,
    /// clock nor log, and Dispose ends each folder's life.
    /// </summary>
    private readonly WorkFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string, WorkState> States => new()
    {
        { "mandala, no stickers", WorkFolder.Mandala(2, 7) },
        { "magic, outline hidden", new WorkState(GameModes.Magic, new PictureRef(4, 0), false, []) },
        { "blank with a saved picture", WorkFolder.Blank() with { SavedPicture = "/pictures/Mandala_20240501.png" } },
        {
            "stickers: turned, scaled, hidden, reordered",
            WorkFolder.Mandala(1, 3,
                WorkFolder.Sticker(0, -120.25f, 33.5f, 1.37f, 37, order: 2),
                WorkFolder.Sticker(64, 300, -299.875f, 0.5f, -90, active: false, order: 0),
                new WorkSticker(12, 1e-3f, -0f, 2.5f, 0.75f, 1.25f, Quaternion.Normalize(new Quaternion(0.1f, -0.2f, 0.3f, 0.9f)), true, 1))
        },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void WhatIsSavedComesBackExactly(string what, WorkState state)
    {
        // The label's length is the argument for the canvas, so the four rows pass 20, 21, 26 and
        // 43.
        byte[] canvas = WorkFolder.Canvas(what.Length);
        string id = folder.Store.NewId();
        folder.SaveAndWait(id, state, canvas);

        folder.Reopen();
        byte[] loaded = new byte[canvas.Length];
        WorkInfo? work = folder.Store.Load(id, loaded);

        Assert.NotNull(work);
        Assert.Equal(id, work.Id);
        Assert.True(canvas.AsSpan().SequenceEqual(loaded), "canvas bytes differ");
        // Stickers are taken out of both sides here and compared element by element on the next
        // line, because arrays and lists are equal only to themselves, which would spoil the
        // comparison of the whole state.
        Assert.Equal(state with { Stickers = [] }, work.State with { Stickers = [] });
        Assert.Equal(state.Stickers, work.State.Stickers);
        // Exact equality holds because nothing in this test advances the clock between saving and
        // checking.
        Assert.Equal(folder.Time.Now, work.Modified);
        Assert.Empty(folder.Warnings);
    }

    [Fact]
    public void ALaterSaveKeepsTheStartTimeAndTheNewestPixelsAndLeavesOnlyItsOwnFiles()
    {
        string id = folder.Store.NewId();
        DateTimeOffset begun = folder.Time.Now;
        folder.SaveAndWait(id, WorkFolder.Blank(), WorkFolder.Canvas(1));
        folder.Time.Advance(TimeSpan.FromMinutes(3));
        byte[] newer = WorkFolder.Canvas(2);
        folder.SaveAndWait(id, WorkFolder.Blank(WorkFolder.Sticker(5, 1, 2)), newer);

        byte[] loaded = new byte[newer.Length];
        WorkInfo work = folder.Store.Load(id, loaded)!;
        Assert.Equal(begun, work.Created);
        Assert.Equal(begun.AddMinutes(3), work.Modified);
        Assert.Equal(newer, loaded);
        Assert.Single(work.State.Stickers);
        // The second save numbers its files 2 and those of the first are gone. A leftover
        // canvas-1.png would lengthen the list and fail here.
        Assert.Equal(["canvas-2.png", "thumb-2.png", "work.json"], folder.FilesOf(id));
    }

    [Fact]
    public void AWallClockSetBackDoesNotMakeTheWorkLookDamaged()
    {
        string id = folder.Store.NewId();
        folder.SaveAndWait(id, WorkFolder.Blank(), WorkFolder.Canvas(1));
        // The second save now happens two hours before the recorded start. Modified copied
        // straight from the clock would precede Created and break the order asserted below.
        folder.Time.Advance(TimeSpan.FromHours(-2));
        folder.SaveAndWait(id, WorkFolder.Blank(), WorkFolder.Canvas(2));

        WorkInfo work = Assert.Single(folder.Store.List());
        Assert.True(work.Created <= work.Modified);
        Assert.Empty(folder.BrokenEntries);
    }

    [Fact]
    public void TheThumbnailIsTheCanvasShrunkTheRightWayUp()
    {
        byte[] canvas = new byte[1024 * 1024 * 4];
        for (int y = 0; y < 1024; y++)
        {
            for (int x = 0; x < 1024; x++)
            {
                int o = (y * 1024 + x) * 4;
                // Bottom half red, top half blue; a 4x4 chequer at the bottom-left averages to grey.
                bool chequer = x < 4 && y < 4;
                // In the chequer 8 of 16 pixels are 255 and 8 are 0, so the mean is 127.5, which
                // must round up to 128. A thumbnail that merely picked one pixel of the block
                // would show 0 or 255 instead.
                canvas[o] = chequer ? (byte)((x + y) % 2 * 255) : y < 512 ? (byte)255 : (byte)0;
                canvas[o + 1] = chequer ? (byte)((x + y) % 2 * 255) : (byte)0;
                canvas[o + 2] = chequer ? (byte)((x + y) % 2 * 255) : y < 512 ? (byte)0 : (byte)255;
                canvas[o + 3] = 255;
            }
        }

        string id = folder.Store.NewId();
        folder.SaveAndWait(id, WorkFolder.Blank(), canvas);
        Texture2D thumb = folder.Store.LoadThumbnail(id)!;

        Assert.Equal((256, 256), (thumb.width, thumb.height));
        byte[] t = thumb.GetRawTextureData();
        Assert.Equal(new byte[] { 128, 128, 128, 255 }, t[..4]);
        // 1024 to 256 is a factor of 4, so thumbnail pixel 10 of the first row covers canvas x 40
        // to 43 and y 0 to 3, beyond the chequer and in the red half. The last pixel comes from
        // the blue top, so an upside-down thumbnail fails both checks.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, t[(4 * 10)..(4 * 11)]);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, t[^4..]);
    }

    [Fact]
    public void TheThumbnailPainterDrawsOnTheWorkerAndAFaultyOneCostsOnlyTheDecoration()
    {
        int painterThread = 0;
        folder.Store.ThumbnailPainter = (state, rgba, size) =>
        {
            painterThread = Environment.CurrentManagedThreadId;
            // Writes the sticker count into the four bytes of the first pixel. Two stickers give
            // 2, 2, 2, 2, which shows that the painter saw the saved state and that its drawing
            // reached the stored thumbnail.
            rgba[..4].Fill((byte)state.Stickers.Count);
        };
        string a = folder.Store.NewId();
        folder.SaveAndWait(a, WorkFolder.Blank(WorkFolder.Sticker(1, 0, 0), WorkFolder.Sticker(2, 0, 0)), WorkFolder.Canvas(3));
        // Still 0 would mean the painter did not run, and the next check would then pass for the
        // wrong reason.
        Assert.NotEqual(0, painterThread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, painterThread);
        Assert.Equal(new byte[] { 2, 2, 2, 2 }, folder.Store.LoadThumbnail(a)!.GetRawTextureData()[..4]);

        folder.Store.ThumbnailPainter = (_, _, _) => throw new InvalidOperationException("no sprites");
        string b = folder.Store.NewId();
        folder.SaveAndWait(b, WorkFolder.Blank(), WorkFolder.Canvas(4));
        // The painter throws in both saves, yet one warning is expected below, so the failure must
        // be reported once and not per save.
        folder.SaveAndWait(b, WorkFolder.Blank(), WorkFolder.Canvas(5));
        Assert.NotNull(folder.Store.LoadThumbnail(b));
        Assert.Single(folder.Warnings, w => w.Message.Contains("thumbnail painter failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row spoils one thing and keeps the rest plausible, so a refusal can be traced to the
    /// rule in its label.
    /// </summary>
    public static TheoryData<string, WorkState> BadStates => new()
    {
        { "unknown mode", new WorkState("Sketch", new PictureRef(0, 0), true, []) },
        { "blank naming a picture", new WorkState(GameModes.Blank, new PictureRef(0, 1), false, []) },
        { "mandala without a picture", new WorkState(GameModes.Mandala, null, true, []) },
        { "negative picture", WorkFolder.Mandala(-1, 0) },
        { "sticker at NaN", WorkFolder.Blank(WorkFolder.Sticker(3, float.NaN, 0)) },
        { "infinite scale", WorkFolder.Blank(WorkFolder.Sticker(3, 0, 0, float.PositiveInfinity)) },
        { "negative sticker", WorkFolder.Blank(WorkFolder.Sticker(-1, 0, 0)) },
    };

    [Theory]
    [MemberData(nameof(BadStates))]
    public void AStateNoReadCouldAcceptIsRefusedToItsCaller(string what, WorkState state)
    {
        // The canvas has its full size, leaving the state as the cause. Assert.Throws wants
        // exactly ArgumentException; a derived type such as ArgumentNullException fails.
        Assert.Throws<ArgumentException>(() => folder.Store.Save(folder.Store.NewId(), state, new byte[1024 * 1024 * 4]));
        Assert.False(folder.Store.IsWriting, what);
        Assert.False(Directory.Exists(folder.Works));
    }

    /// <summary>
    /// Four bad ids come with a full canvas, and one good id with a canvas a single byte short, so
    /// each row tests one refusal.
    /// </summary>
    [Theory]
    [InlineData("", 1024 * 1024 * 4)]
    [InlineData("../escape", 1024 * 1024 * 4)]
    [InlineData("a/b", 1024 * 1024 * 4)]
    [InlineData(".broken", 1024 * 1024 * 4)]
    [InlineData("fine", 1024 * 1024 * 4 - 1)]
    public void BadIdsAndShortCanvasesAreRefused(string id, int length)
    {
        Assert.Throws<ArgumentException>(() => folder.Store.Save(id, WorkFolder.Blank(), new byte[length]));
        Assert.False(Directory.Exists(folder.Works));
    }

    [Fact]
    public void LoadingAWorkThatIsNotThereChangesNothing()
    {
        byte[] buffer = WorkFolder.Canvas(9);
        byte[] before = (byte[])buffer.Clone();
        Assert.Null(folder.Store.Load("20240101-000000-000-abcd", buffer));
        // A malformed id gives null when loading, whereas Save throws for one.
        Assert.Null(folder.Store.Load("../../etc", buffer));
        Assert.Equal(before, buffer);
        Assert.Empty(folder.Log.Entries);
        // No work "x" exists, so the exception shows that a buffer of the wrong size is refused
        // even when there is nothing to load.
        Assert.Throws<ArgumentException>(() => folder.Store.Load("x", new byte[16]));
    }
}
