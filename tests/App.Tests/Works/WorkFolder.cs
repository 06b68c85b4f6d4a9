/*
 * Gives the store tests a folder, a log, a clock and sample data. SaveAndWait drives one save
 * through the order the store needs: Save, then Flush for the write to end, then Poll for the
 * result to arrive. Reopen swaps in a new store but keeps the same folder, log and clock, so log
 * entries add up across a restart. The static helpers build states, stickers and repeatable
 * canvases, and SteppedTime is the clock behind the saved times.
 */
using System.Numerics;
using Meadow.App.Shell;
using Meadow.App.Works;
using Meadow.Platform.Diagnostics;

namespace Meadow.App.Tests.Works;

/// <summary>A data folder of its own per test, a store on it with a wall clock the test moves, and canvases to save.</summary>
public sealed class WorkFolder : IDisposable
{
    public WorkFolder()
    {
        Path = Directory.CreateTempSubdirectory("meadow-works-").FullName;
        // Comes after Path is set, because Open passes it to the store. Log and Time are ready by
        // then, as property initialisers run before the constructor body.
        Store = Open();
    }

    /// <summary>
    /// Hides System.IO.Path inside this class, which is why the members below write that name in
    /// full.
    /// </summary>
    public string Path { get; }
    public DevLog Log { get; } = new();
    public SteppedTime Time { get; } = new(new DateTimeOffset(2024, 5, 1, 9, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Reopen replaces it, so a writeStep hook or Saved handler put on the earlier store is not on
    /// the new one.
    /// </summary>
    public WorkStore Store { get; private set; }
    public string Works => System.IO.Path.Combine(Path, WorkStore.FolderName);
    public string Broken => System.IO.Path.Combine(Works, WorkStore.BrokenFolderName);

    /// <summary>A new store on the same folder, as after a restart; the old one is forgotten.</summary>
    public WorkStore Reopen() => Store = Open();

    public string Dir(string id) => System.IO.Path.Combine(Works, id);

    /// <summary>
    /// Lists folders as well as files, sorted so that tests can compare against a fixed array.
    /// </summary>
    public string[] FilesOf(string id) => [.. Directory.GetFileSystemEntries(Dir(id)).Select(System.IO.Path.GetFileName).Order().Cast<string>()];

    /// <summary>
    /// Checks for the folder first, since listing one that does not exist would throw.
    /// </summary>
    public string[] BrokenEntries => Directory.Exists(Broken) ? Directory.GetFileSystemEntries(Broken) : [];

    public IEnumerable<LogEntry> Warnings => Log.Entries.Where(e => e.Level >= LogLevel.Warning);

    /// <summary>Saves and waits for the write; fails the test if it did not succeed.</summary>
    public WorkInfo SaveAndWait(string id, WorkState state, byte[] canvas)
    {
        WorkSaveResult? result = null;
        void Take(WorkSaveResult r) => result = r;
        Store.Saved += Take;
        long ticket = Store.Save(id, state, canvas);
        Assert.True(Store.Flush(TimeSpan.FromSeconds(20)));
        Store.Poll();
        Store.Saved -= Take;
        Assert.NotNull(result);
        // Take keeps the last result delivered, so an older result still waiting could be taken
        // for this one without the ticket check.
        Assert.Equal(ticket, result.Ticket);
        Assert.True(result.Succeeded, result.Error);
        return result.Work!;
    }

    public void Dispose()
    {
        // Lets a running write end before its folder is deleted. The answer is ignored, and a
        // folder that cannot be deleted does not fail the test.
        Store.Flush(TimeSpan.FromSeconds(20));
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private WorkStore Open() => new(Path, Log, Time);

    public static WorkState Mandala(int category = 0, int index = 0, params WorkSticker[] stickers) =>
        new(GameModes.Mandala, new PictureRef(category, index), true, stickers);

    public static WorkState Blank(params WorkSticker[] stickers) => new(GameModes.Blank, null, false, stickers);

    /// <summary>
    /// Uses one scale for both axes and turns degrees into radians about Z: 90 becomes about 1.571.
    /// </summary>
    public static WorkSticker Sticker(int index, float x, float y, float scale = 1, float degrees = 0, bool active = true, int order = 0) =>
        new(index, x, y, scale, scale, 1, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180), active, order);

    /// <summary>The blank tint with bands and blocks of colour, some soft-edged, and the seed in the bottom row.</summary>
    public static byte[] Canvas(int seed, int size = 1024)
    {
        byte[] px = new byte[size * size * 4];
        // The same seed gives the same bytes, so a test can call Canvas again to get the expected
        // picture.
        var rng = new Random(seed);
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = 229;
            px[i + 1] = 226;
            px[i + 2] = 174;
            px[i + 3] = 255;
        }

        for (int b = 0; b < 12; b++)
        {
            // Corners stay at least 64 pixels from the far edges, so size must be 64 or more. A
            // block may still reach over: at 1024, x0 = 959 with w = 199 is cut off at 1024 by the
            // loop bounds.
            int x0 = rng.Next(size - 64), y0 = rng.Next(size - 64), w = rng.Next(8, 200), h = rng.Next(8, 200);
            byte r = (byte)rng.Next(256), g = (byte)rng.Next(256), bl = (byte)rng.Next(256), a = (byte)rng.Next(1, 256);
            for (int y = y0; y < Math.Min(size, y0 + h); y++)
            {
                for (int x = x0; x < Math.Min(size, x0 + w); x++)
                {
                    int o = (y * size + x) * 4;
                    px[o] = r;
                    // Green rises by one per column and wraps past 255: from g = 250, the tenth
                    // column on holds 4.
                    px[o + 1] = (byte)(g + (x - x0));
                    px[o + 2] = bl;
                    px[o + 3] = a;
                }
            }
        }

        // Written after the blocks so that none can cover it. It takes the four bytes of the first
        // pixel.
        BitConverter.TryWriteBytes(px.AsSpan(0, 4), seed);
        // Fills the fourth row with noise, bytes 12,288 to 16,383 at the default size, which a PNG
        // can hardly compress.
        rng.NextBytes(px.AsSpan(size * 4 * 3, size * 4));
        return px;
    }
}

/// <summary>
/// Replaces only the wall clock; timers and timestamps from the base class still run on real time.
/// Now can be set to any moment, earlier ones included.
/// </summary>
public sealed class SteppedTime(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan by) => Now += by;
}
