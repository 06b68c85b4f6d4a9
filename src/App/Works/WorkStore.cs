using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;

namespace Meadow.App.Works;

/// <summary>
/// The child's pictures, in progress or finished, each in <c>Works/&lt;id&gt;/</c> of the data folder: the canvas as a
/// PNG, a thumbnail PNG and "work.json", the commit record naming both. Every file is written to a temporary name,
/// flushed to disk and renamed into place, and the record is renamed last, so a kill at any moment leaves either
/// the previous save or the new one. A save copies the canvas on the calling (main) thread and does the rest on a
/// worker; requests for a work whose earlier request has not started yet replace it. Results and log lines reach
/// the main thread through <see cref="Poll"/>. Works whose files are damaged are moved to <c>Works/.broken/</c>
/// and reported once; leftovers of an interrupted save are removed. One process writes a data folder at a time.
/// </summary>
public sealed class WorkStore
{
    public const string FolderName = "Works";
    public const string BrokenFolderName = ".broken";

    // Up filter and fastest deflate: a painted page encodes several times faster than with the per-row filter
    // choice and best compression, for a file a few tens of per cent larger.
    internal const CompressionLevel Level = CompressionLevel.Fastest;

    private const int HeaderBytes = 24;
    private const int KeptBuffers = 2;

    private readonly DevLog log;
    private readonly TimeProvider time;
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    // Guards the queue, the running job and the spare canvas buffers; the worker pulses it after each job.
    private readonly object queueGate = new();

    // Held while a work's record is renamed into place and its old files removed, and while a reader reads the
    // record and the files it names, so a reader never sees a record whose files are already gone.
    private readonly Lock fileGate = new();

    private readonly List<SaveJob> pending = [];
    private readonly Stack<byte[]> spareBuffers = new();
    private readonly ConcurrentQueue<WorkSaveResult> results = new();
    private readonly ConcurrentQueue<LogEntry> reports = new();
    private readonly HashSet<string> reportedOnce = [];
    private SaveJob? running;
    private long tickets;
    private Task? worker;
    private byte[]? thumbBuffer;
    private bool writesFailing;

    public WorkStore(string dataFolder, DevLog log, TimeProvider? time = null, int canvasSize = 1024, int thumbnailSize = 256)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfLessThan(thumbnailSize, 1);
        if (canvasSize < thumbnailSize || canvasSize % thumbnailSize != 0)
        {
            throw new ArgumentException($"the thumbnail size {thumbnailSize} must divide the canvas size {canvasSize}", nameof(thumbnailSize));
        }

        Root = Path.Combine(Path.GetFullPath(dataFolder), FolderName);
        this.log = log;
        this.time = time ?? TimeProvider.System;
        CanvasSize = canvasSize;
        ThumbnailSize = thumbnailSize;
    }

    /// <summary>Raised on the main thread, from <see cref="Poll"/>, once for each finished write.</summary>
    public event Action<WorkSaveResult>? Saved;

    public string Root { get; }
    public int CanvasSize { get; }
    public int ThumbnailSize { get; }
    public int CanvasBytes => CanvasSize * CanvasSize * 4;

    /// <summary>Draws the outline and the stickers on each thumbnail; taken by each save when it is requested.</summary>
    public ThumbnailPainter? ThumbnailPainter { get; set; }

    /// <summary>True while a write runs or waits.</summary>
    public bool IsWriting
    {
        get
        {
            lock (queueGate)
            {
                return worker is not null;
            }
        }
    }

    /// <summary>Called on the worker at each step of a write; returning true abandons the write right there, as a kill would.</summary>
    internal Func<string, bool>? writeStep;

    /// <summary>A new id, sortable by its start time, for a folder that does not exist.</summary>
    public string NewId()
    {
        while (true)
        {
            string id = time.GetUtcNow().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)
                + "-" + Random.Shared.Next(0x10000).ToString("x4", CultureInfo.InvariantCulture);
            if (!Path.Exists(WorkPath(id)) && !IsBusy(id))
            {
                return id;
            }
        }
    }

    /// <summary>
    /// Asks for <paramref name="state"/> and <paramref name="canvas"/> (rows from the bottom) to be written as work
    /// <paramref name="id"/>. Only the copy of the pixels and the state happen here; a request of the same work
    /// still waiting for the worker is replaced by this one. Returns the request's ticket (see <see cref="WorkSaveResult"/>).
    /// </summary>
    public long Save(string id, WorkState state, ReadOnlySpan<byte> canvas)
    {
        if (!WorkFiles.IsValidId(id))
        {
            throw new ArgumentException($"\"{id}\" is not a work id", nameof(id));
        }

        WorkFiles.Validate(state);
        if (canvas.Length != CanvasBytes)
        {
            throw new ArgumentException($"expected {CanvasBytes} canvas bytes, got {canvas.Length}", nameof(canvas));
        }

        WorkState copy = state with { Stickers = [.. state.Stickers] };
        DateTimeOffset modified = time.GetUtcNow();
        ThumbnailPainter? painter = ThumbnailPainter;
        lock (queueGate)
        {
            byte[]? buffer = null;
            int waiting = pending.FindIndex(j => j.Id == id);
            if (waiting >= 0)
            {
                buffer = pending[waiting].Canvas;
                pending.RemoveAt(waiting);
            }
            else if (spareBuffers.Count > 0)
            {
                buffer = spareBuffers.Pop();
            }

            buffer ??= new byte[CanvasBytes];
            canvas.CopyTo(buffer);
            long ticket = ++tickets;
            pending.Add(new SaveJob(id, ticket, copy, modified, buffer, painter));
            worker ??= Task.Run(Drain);
            return ticket;
        }
    }

    /// <summary>Waits for every requested write; false if some were still running when the time ran out.</summary>
    public bool Flush(TimeSpan timeout)
    {
        // An infinite timeout is -1 ms: as a deadline it would lie in the past and return before the write ends.
        bool forever = timeout == Timeout.InfiniteTimeSpan;
        long deadline = forever ? long.MaxValue : Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (queueGate)
        {
            while (worker is not null)
            {
                long left = forever ? int.MaxValue : deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(queueGate, (int)Math.Min(left, int.MaxValue)))
                {
                    return worker is null;
                }
            }
        }

        return true;
    }

    /// <summary>Delivers finished writes (<see cref="Saved"/>) and the store's log lines; call once a frame on the main thread.</summary>
    public int Poll()
    {
        int delivered = 0;
        while (results.TryDequeue(out WorkSaveResult? result))
        {
            if (!result.Succeeded && !writesFailing)
            {
                writesFailing = true;
                log.Error($"Work {result.Id} could not be saved: {result.Error}");
            }
            else if (result.Succeeded && writesFailing)
            {
                writesFailing = false;
                log.Info($"Work {result.Id} was saved; saving works again");
            }

            Saved?.Invoke(result);
            delivered++;
        }

        DrainReports();
        return delivered;
    }

    /// <summary>
    /// Every readable work, newest save first. Damaged works are moved aside, and what an interrupted save left
    /// behind is removed, except in works being written now.
    /// </summary>
    public IReadOnlyList<WorkInfo> List()
    {
        var works = new List<WorkInfo>();
        try
        {
            if (!Directory.Exists(Root))
            {
                return works;
            }

            foreach (string entry in Directory.GetFileSystemEntries(Root))
            {
                string name = Path.GetFileName(entry);
                if (name.StartsWith('.'))
                {
                    continue;
                }

                if (name.EndsWith(WorkFiles.TempSuffix, StringComparison.Ordinal) && File.Exists(entry))
                {
                    TryDelete(entry);
                    continue;
                }

                // Files and folders of other names are not ours and are left alone.
                if (!WorkFiles.IsValidId(name))
                {
                    continue;
                }

                if (File.Exists(entry))
                {
                    MoveAside(name, "a file stands where its folder should be");
                    continue;
                }

                if (ReadRecord(name, repair: true) is { } found)
                {
                    works.Add(found.Info);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportOnce("list", LogLevel.Error, $"The works folder {Root} could not be read: {e.Message}");
        }
        finally
        {
            DrainReports();
        }

        works.Sort(static (a, b) =>
        {
            int c = b.Modified.CompareTo(a.Modified);
            c = c != 0 ? c : b.Created.CompareTo(a.Created);
            return c != 0 ? c : string.CompareOrdinal(b.Id, a.Id);
        });
        return works;
    }

    /// <summary>The newest work in progress of <paramref name="mode"/> on <paramref name="picture"/>, to resume it.</summary>
    public WorkInfo? FindInProgress(string mode, PictureRef? picture) =>
        List().FirstOrDefault(w => w.State.InProgress && w.State.Mode == mode && w.State.Picture == picture);

    /// <summary>
    /// Reads work <paramref name="id"/> and decodes its canvas into <paramref name="canvas"/> (rows from the
    /// bottom), after any write of it still waiting. Null when there is no such work or it is damaged (then it is
    /// moved aside and reported); <paramref name="canvas"/> is untouched then.
    /// </summary>
    public WorkInfo? Load(string id, Span<byte> canvas)
    {
        if (canvas.Length != CanvasBytes)
        {
            throw new ArgumentException($"expected a buffer of {CanvasBytes} bytes, got {canvas.Length}", nameof(canvas));
        }

        if (!WorkFiles.IsValidId(id))
        {
            return null;
        }

        try
        {
            if (!WaitFor(id, TimeSpan.FromSeconds(5)))
            {
                Report(LogLevel.Warning, $"Work {id} is still being written; its last finished save is opened");
            }

            if (ReadRecord(id, repair: true, readCanvas: true) is not { } found)
            {
                return null;
            }

            PngImage image;
            try
            {
                image = Png.DecodeRgba(found.CanvasPng!, bottomUp: true);
            }
            catch (Exception e) when (e is InvalidDataException or NotSupportedException)
            {
                MoveAside(id, "its canvas cannot be decoded: " + e.Message);
                return null;
            }

            if (image.width != CanvasSize || image.height != CanvasSize)
            {
                MoveAside(id, $"its canvas is {image.width}x{image.height}");
                return null;
            }

            image.rgba.CopyTo(canvas);
            return found.Info;
        }
        finally
        {
            DrainReports();
        }
    }

    /// <summary>
    /// The thumbnail of work <paramref name="id"/> as a texture (rows from the bottom), or null when it has none
    /// readable. Safe to call from a worker thread; it never moves anything aside.
    /// </summary>
    public Texture2D? LoadThumbnail(string id)
    {
        try
        {
            if (!WorkFiles.IsValidId(id) || ReadRecord(id, repair: false, readThumbnail: true) is not { ThumbnailPng: { } png })
            {
                return null;
            }

            try
            {
                Texture2D texture = Png.Decode(png, "thumb-" + id);
                if (texture.width == ThumbnailSize && texture.height == ThumbnailSize)
                {
                    return texture;
                }

                ReportOnce("thumb:" + id, LogLevel.Warning, $"The thumbnail of work {id} is {texture.width}x{texture.height}; the next save writes it again");
            }
            catch (Exception e) when (e is InvalidDataException or NotSupportedException)
            {
                ReportOnce("thumb:" + id, LogLevel.Warning, $"The thumbnail of work {id} cannot be decoded ({e.Message}); the next save writes it again");
            }

            return null;
        }
        finally
        {
            DrainReports();
        }
    }

    /// <summary>Deletes work <paramref name="id"/>, dropping any write of it not yet started; false if it could not.</summary>
    public bool Delete(string id)
    {
        if (!WorkFiles.IsValidId(id))
        {
            return false;
        }

        lock (queueGate)
        {
            foreach (SaveJob job in pending.Where(j => j.Id == id).ToList())
            {
                pending.Remove(job);
                KeepBuffer(job.Canvas);
            }
        }

        try
        {
            if (!WaitFor(id, TimeSpan.FromSeconds(5)))
            {
                Report(LogLevel.Error, $"Work {id} could not be deleted: it is still being written");
                return false;
            }

            string path = WorkPath(id);
            lock (fileGate)
            {
                if (Directory.Exists(path))
                {
                    Directory.Delete(path, recursive: true);
                }
                else if (File.Exists(path))
                {
                    File.Delete(path);
                }
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(LogLevel.Error, $"Work {id} could not be deleted: {e.Message}");
            return false;
        }
        finally
        {
            DrainReports();
        }
    }

    private string WorkPath(string id) => Path.Combine(Root, id);

    private bool IsBusy(string id)
    {
        lock (queueGate)
        {
            return running?.Id == id || pending.Exists(j => j.Id == id);
        }
    }

    private bool WaitFor(string id, TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (queueGate)
        {
            while (running?.Id == id || pending.Exists(j => j.Id == id))
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(queueGate, (int)Math.Min(left, int.MaxValue));
            }
        }

        return true;
    }

    private void KeepBuffer(byte[] buffer)
    {
        if (spareBuffers.Count < KeptBuffers)
        {
            spareBuffers.Push(buffer);
        }
    }

    private void Drain()
    {
        while (true)
        {
            SaveJob job;
            lock (queueGate)
            {
                if (pending.Count == 0)
                {
                    worker = null;
                    Monitor.PulseAll(queueGate);
                    return;
                }

                job = pending[0];
                pending.RemoveAt(0);
                running = job;
            }

            WorkSaveResult result;
            try
            {
                result = Write(job);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the worker must go on to the next request and report this one.
                result = new WorkSaveResult(job.Id, job.Ticket, null, $"{e.GetType().Name}: {e.Message}");
            }

            results.Enqueue(result);
            lock (queueGate)
            {
                running = null;
                KeepBuffer(job.Canvas);
                Monitor.PulseAll(queueGate);
            }
        }
    }

    private bool Stop(string step) => writeStep?.Invoke(step) == true;

    private WorkSaveResult Write(SaveJob job)
    {
        string dir = WorkPath(job.Id);
        long generation = 0;
        try
        {
            Directory.CreateDirectory(Root);
            ClearWayFor(job.Id, dir);
            Directory.CreateDirectory(dir);
            (DateTimeOffset created, long last) = Previous(dir, job.Modified);
            generation = last + 1;
            string canvasName = WorkFiles.CanvasName(generation);
            string thumbName = WorkFiles.ThumbnailName(generation);

            if (Stop("encode"))
            {
                return Abandoned(job);
            }

            byte[] canvasPng = Png.EncodeRgba(job.Canvas, CanvasSize, CanvasSize, bottomUp: true, Level);
            WriteDurably(Path.Combine(dir, canvasName), canvasPng, "canvas");
            if (Stop("canvas"))
            {
                return Abandoned(job);
            }

            byte[] thumbPng = EncodeThumbnail(job);
            WriteDurably(Path.Combine(dir, thumbName), thumbPng, "thumbnail");
            if (Stop("thumbnail"))
            {
                return Abandoned(job);
            }

            WorkFile record = WorkFiles.FromState(
                job.State, created, job.Modified, generation,
                new WorkImageRecord { File = canvasName, Length = canvasPng.Length, Width = CanvasSize, Height = CanvasSize },
                new WorkImageRecord { File = thumbName, Length = thumbPng.Length, Width = ThumbnailSize, Height = ThumbnailSize });
            string recordPath = Path.Combine(dir, WorkFiles.RecordName);
            string recordTemp = recordPath + WorkFiles.TempSuffix;
            WholeFile.WriteTemporary(recordTemp, WorkFiles.Serialize(record));
            if (Stop("record"))
            {
                return Abandoned(job);
            }

            lock (fileGate)
            {
                WholeFile.Rename(recordTemp, recordPath);
                if (Stop("commit"))
                {
                    return Abandoned(job);
                }

                RemoveStrays(dir, canvasName, thumbName);
            }

            return new WorkSaveResult(job.Id, job.Ticket, new WorkInfo(job.Id, job.State, created, job.Modified), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (generation > 0)
            {
                ForgetAttempt(dir, generation);
            }

            return new WorkSaveResult(job.Id, job.Ticket, null, e.Message);
        }
    }

    private static WorkSaveResult Abandoned(SaveJob job) => new(job.Id, job.Ticket, null, "the write was abandoned");

    private byte[] EncodeThumbnail(SaveJob job)
    {
        thumbBuffer ??= new byte[ThumbnailSize * ThumbnailSize * 4];
        Thumbnail.Shrink(job.Canvas, CanvasSize, thumbBuffer, ThumbnailSize);
        if (job.Painter is { } painter)
        {
            try
            {
                painter(job.State, thumbBuffer, ThumbnailSize);
            }
            catch (Exception e)
            {
                // A fault in the decoration costs the thumbnail its stickers, never the save.
                ReportOnce("painter", LogLevel.Warning, $"The thumbnail painter failed ({e.GetType().Name}: {e.Message}); thumbnails show the canvas alone");
                Thumbnail.Shrink(job.Canvas, CanvasSize, thumbBuffer, ThumbnailSize);
            }
        }

        return Png.EncodeRgba(thumbBuffer, ThumbnailSize, ThumbnailSize, bottomUp: true, Level);
    }

    // A file where the work's folder should be, or a record that is a folder, would stop every save of the work:
    // they are set aside first, like any damaged work.
    private void ClearWayFor(string id, string dir)
    {
        if (File.Exists(dir))
        {
            MoveAside(id, "a file stands where its folder should be", checkBusy: false);
        }
        else if (Directory.Exists(Path.Combine(dir, WorkFiles.RecordName)))
        {
            MoveAside(id, "its work.json is a folder", checkBusy: false);
        }
    }

    // The start time of the work as its record has it, and the highest generation any file in the folder carries,
    // so a new save never writes over a file that a record may name.
    private (DateTimeOffset Created, long Generation) Previous(string dir, DateTimeOffset modified)
    {
        DateTimeOffset created = modified;
        long generation = 0;
        foreach (string entry in Directory.GetFileSystemEntries(dir))
        {
            generation = Math.Max(generation, WorkFiles.GenerationOf(Path.GetFileName(entry)));
        }

        try
        {
            byte[] json = ReadSmall(Path.Combine(dir, WorkFiles.RecordName));
            WorkFile previous = WorkFiles.Parse(json, CanvasSize, ThumbnailSize);
            created = previous.Created < modified ? previous.Created : modified;
            generation = Math.Max(generation, previous.Generation);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or WorkFormatException)
        {
            // No readable record: this save starts the work afresh.
        }

        return (created, generation);
    }

    private static void WriteDurably(string path, byte[] bytes, string what)
    {
        if (Directory.Exists(path))
        {
            throw new IOException($"a folder stands where the {what} file should be");
        }

        WholeFile.Replace(path, bytes, path + WorkFiles.TempSuffix);
    }

    private static void ForgetAttempt(string dir, long generation)
    {
        foreach (string name in new[]
        {
            WorkFiles.CanvasName(generation), WorkFiles.ThumbnailName(generation), WorkFiles.RecordName,
        })
        {
            string path = Path.Combine(dir, name);
            TryDelete(path + WorkFiles.TempSuffix);
            if (name != WorkFiles.RecordName)
            {
                TryDelete(path);
            }
        }
    }

    // Removes the files of ours that the record does not name: temporaries and older or abandoned generations.
    private static void RemoveStrays(string dir, string canvasName, string thumbName)
    {
        foreach (string entry in Directory.GetFileSystemEntries(dir))
        {
            string name = Path.GetFileName(entry);
            if (name != canvasName && name != thumbName && WorkFiles.IsOwnFile(name))
            {
                TryDelete(entry);
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
            else
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next listing to try again.
        }
    }

    // A pipe or a device under the record's name is refused before a byte is read (it would block the reader, and
    // every save of the store behind it, or never end).
    private static byte[] ReadSmall(string path) => SafeFile.ReadAll(path, WorkFiles.MaxRecordBytes);

    private sealed record Found(WorkInfo Info, byte[]? CanvasPng, byte[]? ThumbnailPng);

    /// <summary>
    /// Reads and checks a work's record and the files it names. With <paramref name="repair"/> a damaged work is
    /// moved aside, a folder a killed first save left without a record is removed and strays are cleaned; all three
    /// only while no write of the work is queued or running.
    /// </summary>
    private Found? ReadRecord(string id, bool repair, bool readCanvas = false, bool readThumbnail = false)
    {
        string dir = WorkPath(id);
        string? damage;
        lock (fileGate)
        {
            damage = Inspect(id, dir, repair, readCanvas, readThumbnail, out Found? found);
            if (damage is null)
            {
                return found;
            }
        }

        if (repair && damage.Length > 0)
        {
            MoveAside(id, damage);
        }

        return null;
    }

    // Null when the work reads well (found set), "" when there is nothing to read, else what is wrong with it.
    private string? Inspect(string id, string dir, bool repair, bool readCanvas, bool readThumbnail, out Found? found)
    {
        found = null;
        if (!Directory.Exists(dir))
        {
            return "";
        }

        string recordPath = Path.Combine(dir, WorkFiles.RecordName);
        if (Directory.Exists(recordPath))
        {
            return "its work.json is a folder";
        }

        if (!File.Exists(recordPath))
        {
            if (repair && !IsBusy(id))
            {
                return RemoveUncommitted(id, dir);
            }

            return "";
        }

        WorkFile file;
        try
        {
            file = WorkFiles.Parse(ReadSmall(recordPath), CanvasSize, ThumbnailSize);
        }
        catch (JsonException e)
        {
            return "its work.json cannot be read: " + e.Message;
        }
        catch (WorkFormatException e)
        {
            return "its work.json is wrong: " + e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "its work.json cannot be opened: " + e.Message;
        }

        string canvasPath = Path.Combine(dir, file.Canvas.File);
        if (CheckImageFile(canvasPath, file.Canvas, "canvas") is { } canvasDamage)
        {
            return canvasDamage;
        }

        byte[]? canvasPng = null;
        try
        {
            canvasPng = readCanvas ? SafeFile.ReadAll(canvasPath, (int)file.Canvas.Length) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "its canvas cannot be read: " + e.Message;
        }

        if (canvasPng is not null && canvasPng.Length != file.Canvas.Length)
        {
            return $"its canvas is {canvasPng.Length} bytes, not {file.Canvas.Length}";
        }

        string thumbPath = Path.Combine(dir, file.Thumbnail.File);
        bool hasThumb = CheckImageFile(thumbPath, file.Thumbnail, "thumbnail") is null;
        byte[]? thumbPng = null;
        if (hasThumb && readThumbnail)
        {
            try
            {
                thumbPng = SafeFile.ReadAll(thumbPath, (int)file.Thumbnail.Length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                hasThumb = false;
            }
        }

        if (!hasThumb)
        {
            ReportOnce("thumb:" + id, LogLevel.Warning, $"The thumbnail of work {id} is missing or damaged; the next save writes it again");
        }

        if (repair && !IsBusy(id))
        {
            try
            {
                RemoveStrays(dir, file.Canvas.File, file.Thumbnail.File);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Strays are harmless; the next listing tries again.
            }
        }

        found = new Found(new WorkInfo(id, WorkFiles.ToState(file), file.Created, file.Modified) { HasThumbnail = hasThumb }, canvasPng, thumbPng);
        return null;
    }

    // A file the record names must be an ordinary file of the recorded length with a PNG header of the recorded size.
    private static string? CheckImageFile(string path, WorkImageRecord image, string what)
    {
        if (Directory.Exists(path))
        {
            return $"its {what} is a folder";
        }

        Span<byte> header = stackalloc byte[HeaderBytes];
        try
        {
            int read = SafeFile.ReadStart(path, header, out long length);
            if (length != image.Length)
            {
                return $"its {what} is {length} bytes, not {image.Length}";
            }

            if (read < HeaderBytes)
            {
                return $"its {what} is too short";
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return $"its {what} file is missing";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"its {what} cannot be opened: " + e.Message;
        }

        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!header[..8].SequenceEqual(signature) || !header[12..16].SequenceEqual("IHDR"u8))
        {
            return $"its {what} is not a PNG file";
        }

        int width = BinaryPrimitives.ReadInt32BigEndian(header[16..]);
        int height = BinaryPrimitives.ReadInt32BigEndian(header[20..]);
        return width == image.Width && height == image.Height ? null : $"its {what} is {width}x{height}, not {image.Width}x{image.Height}";
    }

    // A folder without a record was never saved: what a killed first save left is removed. Anything else in it is
    // not ours to delete, so then the folder is set aside instead.
    private string RemoveUncommitted(string id, string dir)
    {
        string[] entries = Directory.GetFileSystemEntries(dir);
        if (entries.Any(e => !WorkFiles.IsOwnFile(Path.GetFileName(e))))
        {
            return "it has no work.json";
        }

        try
        {
            Directory.Delete(dir, recursive: true);
            Report(LogLevel.Info, $"Removed work {id}: a save that never finished");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportOnce("partial:" + id, LogLevel.Warning, $"Work {id} never finished saving and could not be removed: {e.Message}");
        }

        return "";
    }

    private void MoveAside(string id, string reason, bool checkBusy = true)
    {
        if (checkBusy && IsBusy(id))
        {
            return;
        }

        string source = WorkPath(id);
        try
        {
            string brokenRoot = Path.Combine(Root, BrokenFolderName);
            Directory.CreateDirectory(brokenRoot);
            string stamp = time.GetUtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string target = Path.Combine(brokenRoot, $"{id}-{stamp}");
            for (int n = 2; Path.Exists(target); n++)
            {
                target = Path.Combine(brokenRoot, $"{id}-{stamp}-{n}");
            }

            lock (fileGate)
            {
                if (File.Exists(source))
                {
                    File.Move(source, target);
                }
                else if (Directory.Exists(source))
                {
                    Directory.Move(source, target);
                }
                else
                {
                    return;
                }
            }

            Report(LogLevel.Warning, $"Work {id} is damaged ({reason}); it was moved to {target}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportOnce("aside:" + id, LogLevel.Error, $"Work {id} is damaged ({reason}) and could not be moved aside: {e.Message}");
        }
    }

    private void Report(LogLevel level, string message) => reports.Enqueue(new LogEntry(level, message));

    private void ReportOnce(string key, LogLevel level, string message)
    {
        lock (reportedOnce)
        {
            if (!reportedOnce.Add(key))
            {
                return;
            }
        }

        Report(level, message);
    }

    // The log belongs to the main thread; lines from elsewhere wait for its next call.
    private void DrainReports()
    {
        if (Environment.CurrentManagedThreadId != mainThread)
        {
            return;
        }

        while (reports.TryDequeue(out LogEntry entry))
        {
            log.Write(entry.Level, entry.Message);
        }
    }

    private sealed record SaveJob(string Id, long Ticket, WorkState State, DateTimeOffset Modified, byte[] Canvas, ThumbnailPainter? Painter);
}
