using System.Collections.Concurrent;
using System.Numerics;
using Meadow.App.Content;
using Meadow.App.Layouts;
using Meadow.App.Shell;
using Meadow.App.Works;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Layout;
using Meadow.Platform.UI.Widgets;

namespace Meadow.App.Screens.Pictures;

/// <summary>One tile of "My pictures": a work in progress of the store, or a picture the camera button saved.</summary>
public sealed class PictureEntry
{
    internal PictureEntry(WorkInfo work)
    {
        Work = work;
        When = work.Modified;
    }

    internal PictureEntry(string path, DateTimeOffset written)
    {
        SavedPath = path;
        When = written;
    }

    /// <summary>The work to continue; null for a saved picture.</summary>
    public WorkInfo? Work { get; private set; }

    /// <summary>The saved picture's file; null for a work.</summary>
    public string? SavedPath { get; }

    public DateTimeOffset When { get; private set; }

    public bool InProgress => Work is not null;

    public GameObject? Tile { get; internal set; }

    internal void Update(WorkInfo work)
    {
        Work = work;
        When = work.Modified;
    }
}

/// <summary>
/// "My pictures": lists the works in progress and the saved pictures newest first, loads their thumbnails on a
/// worker and shows a few each frame; a tap on a work continues it on the painting screen, a tap on a saved
/// picture opens it large with share and delete; every delete asks first. Arrows move a visible selection, Enter
/// opens it, Delete asks to delete it (Escape is the menu manager's). Works written while the screen is open (the
/// painting screen just left) appear as the store reports them.
/// </summary>
public sealed class PicturesScreen : Behaviour
{
    /// <summary>Thumbnails handed to the tiles in one frame, so their arrival never makes a long frame.</summary>
    public const int ThumbnailsPerFrame = 3;

    public const int ThumbnailFit = 256;

    private readonly ShellContext context;
    private readonly List<PictureEntry> entries = [];
    private readonly HashSet<string> deleted = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Path, string Problem)> unreadable = new();
    private readonly HashSet<string> toldUnreadable = new(StringComparer.Ordinal);
    private ThumbnailLoader<PictureEntry>? thumbnails;
    private ThumbnailLoader<PictureEntry>? large;
    private WorkStore? store;
    private WorkShelf? shelf;
    private PictureEntry? selected;
    private bool selectionShown;
    private bool popUpWasOpen;
    private bool leaving;

    public PicturesScreen(ShellContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        this.context = context;
    }

    public MenuManager? manager;
    public Button? homeButton;
    public ScrollRect? scroll;
    public RectTransform? grid;
    public GameObject? empty;
    public GameObject? viewer;
    public RectTransform? viewerPicture;
    public Func<Transform, GameObject>? tileMaker;

    /// <summary>The tiles' entries in the order shown.</summary>
    public IReadOnlyList<PictureEntry> Entries => entries;

    /// <summary>The entry the keys act on, when the selection shows.</summary>
    public PictureEntry? Selected => selectionShown ? selected : null;

    /// <summary>The saved picture the viewer shows.</summary>
    public PictureEntry? Opened { get; private set; }

    /// <summary>True while thumbnails or the viewer's picture are still being read or handed over.</summary>
    public bool Loading => (thumbnails?.Busy ?? false) || (large?.Busy ?? false);

    internal Task? LoaderTask => thumbnails?.Running;

    internal Task? ViewerTask => large?.Running;

    /// <summary>The last share's worker, for tests to wait on; its pop-up comes with the next frame.</summary>
    internal Task? Sharing { get; private set; }

    protected override void Start()
    {
        if (runtime is null)
        {
            return;
        }

        Scheduler wakeTarget = runtime.Scheduler;
        thumbnails = new ThumbnailLoader<PictureEntry>(() => wakeTarget.Post(static () => { }));
        large = new ThumbnailLoader<PictureEntry>(() => wakeTarget.Post(static () => { }));
        shelf = runtime.FindFirst<WorkShelf>();
        store = shelf?.Store;
        if (store is not null)
        {
            store.Saved += OnSaved;
            foreach (WorkInfo work in store.List())
            {
                if (work.State.InProgress)
                {
                    entries.Add(new PictureEntry(work));
                }
            }
        }

        if (!string.IsNullOrEmpty(runtime.DataPath))
        {
            foreach ((string path, DateTimeOffset written) in SavedPictures.List(SavedPictures.Folder(runtime.DataPath)))
            {
                entries.Add(new PictureEntry(path, written));
            }
        }

        // Newest first; at the same moment the work, which can be continued, comes before its saved picture.
        entries.Sort(static (a, b) =>
        {
            int c = b.When.CompareTo(a.When);
            return c != 0 ? c : b.InProgress.CompareTo(a.InProgress);
        });
        foreach (PictureEntry entry in entries)
        {
            MakeTile(entry);
            LoadThumbnail(entry);
        }

        ShowEmptyIfNone();
    }

    protected override void Update()
    {
        if (runtime is null)
        {
            return;
        }

        TakeThumbnails();
        if (Loading)
        {
            runtime.RequestFrame();
        }

        // A key that answered a pop-up this frame or the last is not also taken by the grid.
        bool popUp = popUpWasOpen || PopUpOpen();
        if (!popUp && !leaving)
        {
            Keys(runtime.Input);
        }
    }

    protected override void LateUpdate() => popUpWasOpen = PopUpOpen();

    protected override void OnDestroy()
    {
        if (store is not null)
        {
            store.Saved -= OnSaved;
        }

        thumbnails?.Dispose();
        large?.Dispose();
    }

    /// <summary>A tile's tap: a work continues on the painting screen, a saved picture opens in the viewer.</summary>
    public void Open(PictureEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        Select(entry, show: selectionShown);
        if (entry.Work is { } work)
        {
            Continue(work);
        }
        else
        {
            ShowViewer(entry);
        }
    }

    /// <summary>A tile's delete button: asks first; only yes deletes.</summary>
    public void AskDelete(PictureEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        manager?.AskYesNo(PicturesNames.DeleteTitle, PicturesNames.DeleteMessage, () => Delete(entry));
    }

    /// <summary>The viewer's share button: the picture goes to the share bridge on a worker; the pop-up says what it did.</summary>
    public void ShareOpened()
    {
        if (Opened?.SavedPath is not { } path || runtime is null)
        {
            return;
        }

        AppServices services = context.Services;
        var share = new Share.Share(services.Opener, services.Clipboard, context.Log, services.PicturesDir);
        Scheduler scheduler = runtime.Scheduler;
        Sharing = Task.Run(() =>
        {
            Share.ShareResult result = share.ShareScreenshot(path);
            scheduler.Post(() => manager?.ShowPopUpMessage(result.Title, result.Message));
        });
    }

    public void AskDeleteOpened()
    {
        if (Opened is { } entry)
        {
            AskDelete(entry);
        }
    }

    public void CloseViewer()
    {
        Opened = null;
        if (viewer is not null && viewer.activeSelf)
        {
            manager?.ClosePopUpMenu(viewer);
        }
    }

    private void Continue(WorkInfo work)
    {
        WorkState state = work.State;
        Texture2D? page = null;
        if (state.Mode != GameModes.Blank)
        {
            page = state.Picture is { } p ? LoadPage(p) : null;
            if (page is null)
            {
                Log.Warning($"Work {work.Id} is on picture {state.Picture?.ToString() ?? "none"}, which cannot be read");
                manager?.ShowPopUpMessage(PicturesNames.NotOpenedTitle, PicturesNames.NotOpenedMessage);
                return;
            }
        }

        GlobalVariables.gameMode = state.Mode;
        GlobalVariables.selectedPicture = state.Mode == GameModes.Blank ? null : state.Picture;
        GlobalVariables.selectedTexture = page;
        shelf?.OpenNext(work.Id);
        leaving = true;
        manager?.LoadSceneWithTransition(SceneNames.Gameplay);
    }

    private Texture2D? LoadPage(PictureRef picture)
    {
        if (context.Content is not { } content || picture.Category < 0 || picture.Index < 0)
        {
            return null;
        }

        IReadOnlyList<string> pages = content.Store.ListTextures(ContentPaths.CategoryFolder(picture.Category));
        return picture.Index < pages.Count ? content.TryLoadPicture(pages[picture.Index]) : null;
    }

    private void ShowViewer(PictureEntry entry)
    {
        if (viewer is null || viewerPicture is null || entry.SavedPath is not { } path)
        {
            return;
        }

        Opened = entry;
        RawImage? image = viewerPicture.GetComponent<RawImage>();

        // The tile's small picture stands in until the whole one is read.
        Texture2D? small = entry.Tile?.transform.Find(PicturesNames.Thumb)?.GetComponent<RawImage>()?.texture;
        ShowInViewer(small);
        large?.Add(entry, () => ReadSaved(path, 0));
        manager?.ShowPopUpMenu(viewer);
        if (image is not null && small is null)
        {
            image.color = Color.Clear;
        }
    }

    private void ShowInViewer(Texture2D? picture)
    {
        if (viewerPicture?.GetComponent<RawImage>() is not { } image || viewerPicture.transform.parent?.GetComponent<RectTransform>() is not { } frame)
        {
            return;
        }

        image.texture = picture;
        image.color = picture is null ? Color.Clear : Color.White;
        if (picture is null)
        {
            return;
        }

        // Fitted whole inside the frame, in its own proportions.
        float room = frame.sizeDelta.X - 40;
        float scale = room / Math.Max(picture.width, picture.height);
        viewerPicture.sizeDelta = new Vector2(picture.width * scale, picture.height * scale);
    }

    private void Delete(PictureEntry entry)
    {
        bool gone;
        if (entry.Work is { } work)
        {
            gone = store?.Delete(work.Id) ?? false;
            if (gone)
            {
                deleted.Add(work.Id);
            }
        }
        else
        {
            gone = DeleteFile(entry.SavedPath!);
        }

        if (!gone)
        {
            manager?.ShowPopUpMessage(PicturesNames.NotDeletedTitle, PicturesNames.NotDeletedMessage);
            return;
        }

        Log.Info(entry.Work is { } w ? $"Deleted work {w.Id}" : $"Deleted saved picture {entry.SavedPath}");
        if (ReferenceEquals(Opened, entry))
        {
            CloseViewer();
        }

        int index = entries.IndexOf(entry);
        RemoveTile(entry);
        if (ReferenceEquals(selected, entry))
        {
            selected = entries.Count == 0 ? null : entries[Math.Clamp(index, 0, entries.Count - 1)];
            Select(selected, selectionShown);
        }

        ShowEmptyIfNone();
    }

    private bool DeleteFile(string path)
    {
        try
        {
            File.Delete(path);
            return !File.Exists(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Saved picture {path} could not be deleted: {e.Message}");
            return false;
        }
    }

    private void OnSaved(WorkSaveResult result)
    {
        if (result.Work is not { } work || deleted.Contains(work.Id) || !work.State.InProgress)
        {
            return;
        }

        PictureEntry? entry = entries.Find(e => e.Work?.Id == work.Id);
        if (entry is null)
        {
            entry = new PictureEntry(work);
            entries.Insert(0, entry);
            MakeTile(entry);
        }
        else
        {
            entry.Update(work);
            entries.Remove(entry);
            entries.Insert(0, entry);
        }

        entry.Tile?.transform.SetSiblingIndex(0);
        LoadThumbnail(entry);
        ShowEmptyIfNone();
    }

    private void MakeTile(PictureEntry entry)
    {
        if (tileMaker is null || grid is null)
        {
            return;
        }

        GameObject tile = tileMaker(grid.transform);
        entry.Tile = tile;
        tile.transform.Find(PicturesNames.Face)?.GetComponent<Button>()?.onClick.AddListener(() => Open(entry));
        tile.transform.Find(PicturesNames.Delete)?.GetComponent<Button>()?.onClick.AddListener(() => AskDelete(entry));

        Transform? mark = tile.transform.Find(PicturesNames.Mark);
        if (mark?.GetComponent<Image>() is { } plate)
        {
            plate.color = entry.InProgress ? UiKit.Green : UiKit.Blue;
        }

        if (mark?.Find(PicturesNames.MarkIcon)?.GetComponent<Image>() is { } icon)
        {
            icon.sprite = context.Art.Icon(entry.InProgress ? PicturesNames.InProgressIcon : PicturesNames.SavedIcon);
            icon.preserveAspect = true;
        }

        if (mark?.Find(PicturesNames.MarkLabel)?.GetComponent<Text>() is { } label)
        {
            label.text = entry.InProgress ? PicturesNames.InProgressMark : PicturesNames.SavedMark;
        }
    }

    private void RemoveTile(PictureEntry entry)
    {
        entries.Remove(entry);
        if (entry.Tile is { } tile)
        {
            // Out of the grid at once, so the tiles after it close up in this frame.
            tile.SetActive(false);
            runtime?.Destroy(tile);
            entry.Tile = null;
        }
    }

    private void LoadThumbnail(PictureEntry entry)
    {
        if (entry.Work is { } work)
        {
            WorkStore? works = store;
            string id = work.Id;
            thumbnails?.Add(entry, () =>
            {
                Texture2D? t = works?.LoadThumbnail(id);
                if (t is not null)
                {
                    t.filterMode = FilterMode.Bilinear;
                    t.wrapMode = TextureWrapMode.Clamp;
                }

                return t;
            });
        }
        else if (entry.SavedPath is { } path)
        {
            thumbnails?.Add(entry, () => ReadSaved(path, ThumbnailFit));
        }
    }

    // On a loader's worker: what could not be read is told on the main thread, once a picture.
    private Texture2D? ReadSaved(string path, int fit)
    {
        Texture2D? picture = SavedPictures.Load(path, fit, out string? problem);
        if (problem is not null)
        {
            unreadable.Enqueue((path, problem));
        }

        return picture;
    }

    private void TakeThumbnails()
    {
        while (unreadable.TryDequeue(out (string Path, string Problem) failed))
        {
            if (toldUnreadable.Add(failed.Path))
            {
                Log.Warning($"Saved picture {failed.Path} cannot be shown ({failed.Problem}); its tile stays empty");
            }
        }

        for (int i = 0; i < ThumbnailsPerFrame && thumbnails is not null && thumbnails.TryTake(out PictureEntry entry, out Texture2D? picture); i++)
        {
            if (entry.Tile?.transform.Find(PicturesNames.Thumb)?.GetComponent<RawImage>() is { } image && picture is not null)
            {
                image.texture = picture;
                image.color = Color.White;
                image.uvRect = CentreSquare(picture);
            }
        }

        if (large is not null && large.TryTake(out PictureEntry opened, out Texture2D? whole) && ReferenceEquals(opened, Opened) && whole is not null)
        {
            ShowInViewer(whole);
        }
    }

    // A tile is square: a picture of another shape shows its middle square.
    private static Rect CentreSquare(Texture2D picture)
    {
        float w = picture.width, h = picture.height;
        return w >= h ? new Rect((1 - (h / w)) / 2, 0, h / w, 1) : new Rect(0, (1 - (w / h)) / 2, 1, w / h);
    }

    private void ShowEmptyIfNone()
    {
        empty?.SetActive(entries.Count == 0);
        scroll?.gameObject.SetActive(entries.Count > 0);
    }

    private bool PopUpOpen() => manager is not null && manager.disabledObjects.Any(o => o.activeInHierarchy && o.GetComponent<Menu>() is { IsOpen: true });

    private void Keys(InputState input)
    {
        if (entries.Count == 0)
        {
            return;
        }

        int columns = grid?.GetComponent<GridLayoutGroup>()?.constraintCount ?? 1;
        int move = input.GetKeyDown(Key.Left) ? -1
            : input.GetKeyDown(Key.Right) ? 1
            : input.GetKeyDown(Key.Up) ? -columns
            : input.GetKeyDown(Key.Down) ? columns
            : 0;
        int at = selected is null ? -1 : entries.IndexOf(selected);
        if (move != 0)
        {
            // The first arrow shows the selection where it is; the ones after move it, stopping at the ends.
            Select(entries[selectionShown && at >= 0 ? Math.Clamp(at + move, 0, entries.Count - 1) : Math.Max(at, 0)], show: true);
            return;
        }

        bool enter = input.GetButtonDown("Submit");
        bool delete = input.GetKeyDown(Key.Delete);
        if (!enter && !delete)
        {
            return;
        }

        if (!selectionShown || selected is null)
        {
            Select(entries[Math.Max(at, 0)], show: true);
            return;
        }

        if (enter)
        {
            Open(selected);
        }
        else
        {
            AskDelete(selected);
        }
    }

    private void Select(PictureEntry? entry, bool show)
    {
        if (selected?.Tile?.transform.Find(PicturesNames.Ring) is { } old)
        {
            old.gameObject.SetActive(false);
        }

        selected = entry;
        selectionShown = show && entry is not null;
        if (selectionShown && entry!.Tile?.transform.Find(PicturesNames.Ring) is { } ring)
        {
            ring.gameObject.SetActive(true);
            ScrollTo(entry);
        }
    }

    // Moves the grid the least that shows the whole tile with a little of its margin.
    private void ScrollTo(PictureEntry entry)
    {
        if (scroll?.viewport is not { } view || grid is null || grid.GetComponent<GridLayoutGroup>() is not { } layout)
        {
            return;
        }

        int index = entries.IndexOf(entry);
        int row = index / Math.Max(1, layout.constraintCount);
        float top = layout.padding.top + (row * (layout.cellSize.Y + layout.spacing.Y));
        float bottom = top + layout.cellSize.Y;
        float height = view.rect.height;
        float content = layout.PreferredSize().Y;
        float y = grid.anchoredPosition.Y;
        float margin = layout.spacing.Y;
        if (top - margin < y)
        {
            y = top - margin;
        }
        else if (bottom + margin > y + height)
        {
            y = bottom + margin - height;
        }

        y = Math.Clamp(y, 0, Math.Max(0, content - height));
        scroll.StopMovement();
        grid.anchoredPosition = new Vector2(grid.anchoredPosition.X, y);
    }
}
