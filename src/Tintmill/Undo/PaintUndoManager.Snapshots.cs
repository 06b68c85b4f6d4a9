using System.Globalization;
using Meadow.Platform.IO;

namespace Tintmill;

// Canvas snapshots: raw copies of the pixel buffer in <data folder>/TML_cashe/<n>.bytes. A snapshot that
// cannot be written is kept in memory instead; one that cannot be read back is given up, and undo starts
// from an older one (or the initial canvas) and redraws more steps. Each kind of failure is logged once.
public partial class PaintUndoManager
{
    // Snapshots that could not be written and are only there to spare redrawing: at most this many stay in memory.
    private const int MemorySnapshotLimit = 4;

    private readonly List<SnapshotRecord> snapshotRecords = [];
    private string dataPath = Meadow.Platform.IO.DataFolder.Fallback;

    // The buffer the next snapshot is read into; it changes places with the canvas, so loading allocates nothing.
    private byte[]? spareCanvas;
    private bool writeFailureLogged;
    private bool readFailureLogged;
    private bool folderFailureLogged;

    private enum SnapshotState
    {
        File,
        Memory,
        Lost,
    }

    /// <summary>The folder the snapshot files live in.</summary>
    public string SnapshotFolder => dataPath + "/TML_cashe";

    private SnapshotRecord? NewestRecord => snapshotRecords.Count > 0 ? snapshotRecords[^1] : null;

    public void MakeSnapshot() => MakeSnapshot(false);

    /// <summary>
    /// Appends a snapshot. A keyframe is the canvas after a step that cannot be redrawn: undo and redo need it
    /// to stay exact. The others only spare redrawing, so while snapshots stay in memory only the newest few
    /// of them are kept and undo redraws from an older one.
    /// </summary>
    private void MakeSnapshot(bool keyframe)
    {
        if (paintEngine is null)
        {
            return;
        }

        totalSnaps++;
        var record = new SnapshotRecord(totalSnaps, steps.Count) { keyframe = keyframe };
        byte[] canvas = paintEngine.pixels;
        if (!TryWrite(SnapshotFile(totalSnaps), canvas))
        {
            record.state = SnapshotState.Memory;
            record.memory = (byte[])canvas.Clone();
        }

        undoSnapshots.Push(totalSnaps.ToString(CultureInfo.InvariantCulture));
        snapshotRecords.Add(record);
        if (record.state == SnapshotState.Memory)
        {
            LimitMemorySnapshots();
        }
    }

    private void LimitMemorySnapshots()
    {
        int kept = 0;
        for (int i = snapshotRecords.Count - 1; i >= 0; i--)
        {
            SnapshotRecord record = snapshotRecords[i];
            if (record.state != SnapshotState.Memory || record.keyframe || ++kept <= MemorySnapshotLimit)
            {
                continue;
            }

            snapshotRecords.RemoveAt(i);
            undoSnapshots = new Stack<string>(snapshotRecords.Select(r => r.number.ToString(CultureInfo.InvariantCulture)));
            return;
        }
    }

    public void LoadSnapshot()
    {
        if (NewestRecord is SnapshotRecord newest)
        {
            TryLoadRecord(newest);
        }
    }

    public void ClearSnapshot()
    {
        if (undoSnapshots.Count == 0 || snapshotRecords.Count == 0)
        {
            return;
        }

        undoSnapshots.Pop();
        SnapshotRecord record = snapshotRecords[^1];
        snapshotRecords.RemoveAt(snapshotRecords.Count - 1);
        TryLoadRecord(record);
        if (record.state != SnapshotState.Memory)
        {
            TryDelete(SnapshotFile(record.number));
        }

        record.memory = null;

        // The next number after the newest snapshot left (one less, unless memory snapshots were thinned out).
        totalSnaps = snapshotRecords.Count > 0 ? snapshotRecords[^1].number : 0;
    }

    public void ClearSnapshots()
    {
        totalSnaps = 0;
        snapCounter = 0;
        numberOfStepsSinceLastSnapshot = 0;
        undoSnapshots.Clear();
        snapshotRecords.Clear();
        PrepareSnapshotFolder();
    }

    private string SnapshotFile(int number) => SnapshotFolder + "/" + number.ToString(CultureInfo.InvariantCulture) + ".bytes";

    /// <summary>Empties the folder (files directly inside it only), or creates it.</summary>
    private void PrepareSnapshotFolder()
    {
        string folder = SnapshotFolder;
        try
        {
            if (Directory.Exists(folder))
            {
                foreach (string file in Directory.GetFiles(folder))
                {
                    TryDelete(file);
                }
            }
            else
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!folderFailureLogged)
            {
                folderFailureLogged = true;
                log.Error("TML: Cant prepare the undo snapshot folder " + folder + ": " + e.Message);
            }
        }
    }

    private bool TryWrite(string path, byte[] canvas)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            try
            {
                if (attempt > 0)
                {
                    Directory.CreateDirectory(SnapshotFolder);
                }

                File.WriteAllBytes(path, canvas);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (attempt == 1 && !writeFailureLogged)
                {
                    writeFailureLogged = true;
                    log.Error("TML: Cant write undo snapshot " + path + ", keeping snapshots in memory: " + e.Message);
                }
            }
        }

        TryDelete(path);
        return false;
    }

    /// <summary>Makes the record's canvas the engine's pixels; a record whose file is gone or damaged becomes lost.</summary>
    private bool TryLoadRecord(SnapshotRecord record)
    {
        Tintmill? engine = paintEngine;
        if (engine is null || record.state == SnapshotState.Lost)
        {
            return false;
        }

        int length = engine.pixels.Length;
        if (spareCanvas is null || spareCanvas.Length != length || ReferenceEquals(spareCanvas, engine.pixels))
        {
            spareCanvas = new byte[length];
        }

        if (record.state == SnapshotState.Memory)
        {
            if (record.memory is null || record.memory.Length != length)
            {
                return false;
            }

            Buffer.BlockCopy(record.memory, 0, spareCanvas, 0, length);
        }
        else
        {
            string path = SnapshotFile(record.number);
            try
            {
                // The folder is the user's: a pipe or a device put in a snapshot's place is refused, not waited on.
                int read = SafeFile.ReadStart(path, spareCanvas, out long fileLength);
                if (fileLength != length || read != length)
                {
                    throw new IOException("the file holds " + fileLength + " bytes, the canvas " + length);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                record.state = SnapshotState.Lost;
                if (!readFailureLogged)
                {
                    readFailureLogged = true;
                    log.Error("TML: Cant read undo snapshot " + path + ", undoing from an older state: " + e.Message);
                }

                return false;
            }
        }

        (engine.pixels, spareCanvas) = (spareCanvas, engine.pixels);
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be removed is overwritten by the next snapshot of its number.
            _ = e;
        }
    }

    private sealed class SnapshotRecord(int number, int stepCount)
    {
        public int number = number;
        public int stepCount = stepCount;
        public SnapshotState state = SnapshotState.File;
        public bool keyframe;
        public byte[]? memory;
    }
}
