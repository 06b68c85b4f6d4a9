using System.Collections.Concurrent;
using Meadow.Platform.Graphics;

namespace Meadow.App.Screens.Pictures;

/// <summary>
/// Reads pictures on one worker, in the order asked for, and hands them to the main thread a few at a time:
/// decoding and shrinking never run in a frame. A job that fails gives no picture; a loader disposed drops what
/// is still queued and what arrives after.
/// </summary>
internal sealed class ThumbnailLoader<TKey>(Action wake) : IDisposable
    where TKey : class
{
    private readonly object gate = new();
    private readonly Queue<(TKey Key, Func<Texture2D?> Load)> jobs = new();
    private readonly ConcurrentQueue<(TKey Key, Texture2D? Picture)> done = new();
    private Task? worker;
    private volatile bool disposed;

    /// <summary>True while jobs wait or run, or pictures wait to be taken.</summary>
    public bool Busy
    {
        get
        {
            lock (gate)
            {
                return worker is not null || !done.IsEmpty;
            }
        }
    }

    /// <summary>The worker of the jobs in progress, for tests and benchmarks to wait on.</summary>
    public Task? Running
    {
        get
        {
            lock (gate)
            {
                return worker;
            }
        }
    }

    public void Add(TKey key, Func<Texture2D?> load)
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            jobs.Enqueue((key, load));
            worker ??= Task.Run(Drain);
        }
    }

    /// <summary>Takes one finished picture; false when none is ready.</summary>
    public bool TryTake(out TKey key, out Texture2D? picture)
    {
        if (!disposed && done.TryDequeue(out (TKey Key, Texture2D? Picture) item))
        {
            (key, picture) = item;
            return true;
        }

        (key, picture) = (null!, null);
        return false;
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            jobs.Clear();
        }

        done.Clear();
    }

    private void Drain()
    {
        while (true)
        {
            (TKey Key, Func<Texture2D?> Load) job;
            lock (gate)
            {
                if (disposed || !jobs.TryDequeue(out job))
                {
                    worker = null;
                    return;
                }
            }

            Texture2D? picture = null;
            try
            {
                picture = job.Load();
            }
#pragma warning disable CA1031 // A picture that cannot be read stays blank; the loads after it go on.
            catch (Exception)
#pragma warning restore CA1031
            {
            }

            if (!disposed)
            {
                done.Enqueue((job.Key, picture));
                wake();
            }
        }
    }
}
