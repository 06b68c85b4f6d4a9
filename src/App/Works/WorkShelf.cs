using Meadow.Platform.Scene;

namespace Meadow.App.Works;

/// <summary>
/// The one work store of the game, on an object kept across scene loads: the painting screen saves into it and
/// "My pictures" lists it, so a screen that goes does not wait for its last write and the next one sees it as soon
/// as it is written. It delivers the store's results every frame and keeps the host awake while a write runs.
/// It also carries the work "My pictures" chose to continue, for the painting screen to resume.
/// </summary>
public sealed class WorkShelf(WorkStore store) : Behaviour
{
    public const string ObjectName = "WorkShelf";

    private string? openNext;

    public WorkStore Store { get; } = store ?? throw new ArgumentNullException(nameof(store));

    /// <summary>Makes the shelf on <paramref name="runtime"/> once, on its data folder; none without a data folder.</summary>
    public static WorkShelf? Ensure(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.FindFirst<WorkShelf>() is { } known)
        {
            return known;
        }

        if (string.IsNullOrEmpty(runtime.DataPath))
        {
            return null;
        }

        var holder = new GameObject(ObjectName);
        runtime.DontDestroyOnLoad(holder);
        return holder.AddComponent(new WorkShelf(new WorkStore(runtime.DataPath, runtime.Log)));
    }

    /// <summary>The next painting screen resumes work <paramref name="id"/> rather than the newest of its mode and picture.</summary>
    public void OpenNext(string id) => openNext = id;

    /// <summary>The work chosen to continue, once; null when none was.</summary>
    public string? TakeOpenNext()
    {
        string? id = openNext;
        openNext = null;
        return id;
    }

    /// <summary>Closing the window: waits for every write, at most <paramref name="wait"/>; false if some were still running.</summary>
    public bool Close(TimeSpan wait)
    {
        bool done = Store.Flush(wait);
        Store.Poll();
        return done;
    }

    protected override void Update()
    {
        Store.Poll();
        if (Store.IsWriting)
        {
            runtime?.RequestFrame();
        }
    }
}
