using System.Collections.Concurrent;
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting.Stickers;
using Meadow.App.Share;
using Meadow.App.Shell;
using Meadow.App.Works;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Tintmill;
using Engine = Tintmill.Tintmill;

namespace Meadow.App.Screens.Painting;

/// <summary>
/// Keeps the child's work on the painting screen: resumes the work "My pictures" chose, or else the work in
/// progress of the same mode and picture, when the screen opens; saves after each step, undo or redo once the
/// canvas is still, and at once when the screen goes. A stroke still held counts as a change with each frame it
/// paints, so a long stroke is saved as the canvas shows it (at the latest ten seconds in) and stays one step.
/// Saves go to the game's one store (<see cref="WorkShelf"/>), so leaving does not wait for the write; a screen
/// opened without one keeps a store of its own and waits for it on leaving. Sits on "PaintSetUpManager".
/// </summary>
public sealed class WorkKeeper : Behaviour
{
    // The longest wait for a write still running: on leaving with a store of its own, on opening and on "start again".
    public static readonly TimeSpan LeaveWait = TimeSpan.FromSeconds(2);

    // The ink of the outline drawn into thumbnails.
    private const int OutlineColour = 0x3A;

    // Sticker drawings kept for thumbnails: a few hundred KiB at most at thumbnail sizes.
    private const int MaxKeptDrawings = 64;

    public Engine? paintEngine;
    public PaintUndoManager? undo;
    public Transform? stickersHolder;
    public Transform? stickerButtonsHolder;
    public Func<GameObject>? stickerTemplate;

    private WorkStore? store;
    private WorkShelf? shelf;
    private bool ownStore;
    private AutosaveClock? clock;
    private string? id;
    private string mode = GameModes.Mandala;
    private PictureRef? picture;
    private bool resumed;
    private UStep? lastTop;
    private int lastCount;
    private int lastRedo;
    private long lastPainted;
    private ThumbnailPainter? outlinePainter;
    private StickerLook?[] looks = [];
    private (Matrix4x4 toEngine, Rect area)? stickerMapping;

    public WorkStore? Store => store;

    public AutosaveClock? Clock => clock;

    public string? WorkId => id;

    protected override void Start()
    {
        if (runtime is null || string.IsNullOrEmpty(runtime.DataPath))
        {
            return;
        }

        mode = GlobalVariables.gameMode ?? GameModes.Mandala;
        picture = mode == GameModes.Blank ? null : GlobalVariables.selectedPicture;
        shelf = runtime.FindFirst<WorkShelf>();
        ownStore = shelf is null;
        store = shelf?.Store ?? new WorkStore(runtime.DataPath, runtime.Log);
        clock = new AutosaveClock(runtime.Scheduler, store, Capture);
    }

    protected override void Update()
    {
        if (store is null || clock is null || undo is null)
        {
            return;
        }

        // The resume runs here, after every Start: the set-up has put the blank canvas and the outline in place by then.
        if (!resumed)
        {
            resumed = true;
            Resume();
            Remember();
            return;
        }

        UStep? top = undo.steps.Count > 0 ? undo.steps.Peek() : null;
        if (!ReferenceEquals(top, lastTop) || undo.steps.Count != lastCount || undo.redoSteps.Count != lastRedo
            || (paintEngine?.paintedUploads ?? 0) != lastPainted)
        {
            Remember();
            clock.Changed();
        }
    }

    /// <summary>The delete button's "start again": the stored work goes and the next save begins a new one.</summary>
    public void StartAgain()
    {
        if (store is null || clock is null)
        {
            return;
        }

        clock.SaveNow();
        store.Flush(LeaveWait);
        if (id is not null)
        {
            store.Delete(id);
        }

        id = null;
        undo?.ClearSteps();
        Remember();
    }

    protected override void OnDestroy()
    {
        if (clock is null)
        {
            return;
        }

        if (ownStore)
        {
            clock.Close(LeaveWait);
        }
        else
        {
            clock.SaveNow();
        }

        clock.Dispose();
        clock = null;
    }

    private void Remember()
    {
        lastTop = undo is { steps.Count: > 0 } u ? u.steps.Peek() : null;
        lastCount = undo?.steps.Count ?? 0;
        lastRedo = undo?.redoSteps.Count ?? 0;
        lastPainted = paintEngine?.paintedUploads ?? 0;
    }

    private void Resume()
    {
        if (store is null || paintEngine is not Engine engine)
        {
            return;
        }

        outlinePainter = OutlinePainter(engine);
        looks = StickerLooks();
        UsePainter(engine);

        // A work chosen in "My pictures" is opened by its id; the listing would find only the newest of its kind.
        string? chosen = shelf?.TakeOpenNext();

        // The screen just left may still be writing: the listing would not see a first save until it is done.
        if (chosen is null && store.IsWriting)
        {
            store.Flush(LeaveWait);
        }

        if ((Chosen(chosen) ?? store.FindInProgress(mode, picture)) is not { } found)
        {
            return;
        }

        if (engine.pixels.Length != store.CanvasBytes)
        {
            Log.Warning($"The canvas is not {store.CanvasSize} pixels wide: work {found.Id} is not resumed");
            return;
        }

        byte[] canvas = new byte[store.CanvasBytes];
        if (store.Load(found.Id, canvas) is not { } work)
        {
            return;
        }

        id = work.Id;

        // Put in the way the set-up puts in the blank page, so the engine takes it as the canvas undo goes back to.
        var page = new Texture2D(store.CanvasSize, store.CanvasSize, "resumed");
        canvas.CopyTo(page.GetRawTextureData(), 0);
        page.Apply();
        page.filterMode = FilterMode.Point;
        engine.SetMandalaTexture(page, engine.filterMode);

        if (Overlay(engine) is GameObject overlay && mode != GameModes.Blank)
        {
            overlay.SetActive(work.State.OutlineShown);
        }

        RebuildStickers(work.State.Stickers);
        undo?.ClearSteps();
    }

    private WorkInfo? Chosen(string? chosen)
    {
        if (chosen is null || store is null)
        {
            return null;
        }

        WorkInfo? found = store.List().FirstOrDefault(w => w.Id == chosen);
        if (found is null || found.State.Mode != mode || found.State.Picture != picture)
        {
            Log.Warning($"Work {chosen} is not a {mode} work on this picture: the newest such work is opened instead");
            return null;
        }

        return found;
    }

    // The outline lies over the canvas on screen, not in it: the thumbnail gets it drawn in, from a shrunk copy of
    // the mask made once here, which the saving worker only reads.
    private ThumbnailPainter? OutlinePainter(Engine engine)
    {
        if (store is null || mode == GameModes.Blank || engine.maskPixels is not { } mask || mask.Length != store.CanvasBytes)
        {
            return null;
        }

        int size = store.ThumbnailSize;
        byte[] lines = new byte[size * size * 4];
        Thumbnail.Shrink(mask, store.CanvasSize, lines, size);
        return (state, rgba, thumbSize) =>
        {
            if (!state.OutlineShown || thumbSize != size)
            {
                return;
            }

            for (int i = 0; i < rgba.Length; i += 4)
            {
                int a = lines[i + 3];
                if (a == 0)
                {
                    continue;
                }

                for (int c = 0; c < 3; c++)
                {
                    rgba[i + c] = (byte)(((rgba[i + c] * (255 - a)) + (OutlineColour * a) + 127) / 255);
                }
            }
        };
    }

    // The thumbnail gets the outline, then the shown stickers in their order, as the saved picture has them. The
    // painter holds copies: the holder's place over the canvas, which it takes again should the screen move it.
    private void UsePainter(Engine engine)
    {
        if (store is null)
        {
            return;
        }

        ThumbnailPainter? outline = outlinePainter;
        if (stickersHolder is null || looks.Length == 0)
        {
            stickerMapping = null;
            store.ThumbnailPainter = outline;
            return;
        }

        (Matrix4x4 toEngine, Rect area) = (PanelPicture.ToEngine(stickersHolder, engine.transform), PanelPicture.CanvasArea(engine));
        stickerMapping = (toEngine, area);
        StickerLook?[] shown = looks;
        var drawn = new ConcurrentDictionary<(int index, int side), byte[]>();
        store.ThumbnailPainter = (state, rgba, size) =>
        {
            outline?.Invoke(state, rgba, size);
            DrawStickers(state, rgba, size, shown, toEngine, area, drawn);
        };
    }

    // Drawings are kept by sticker and side: most saves find the stickers as the last one left them.
    private static void DrawStickers(WorkState state, Span<byte> rgba, int size, StickerLook?[] shown, Matrix4x4 holderToEngine, Rect area, ConcurrentDictionary<(int index, int side), byte[]> drawn)
    {
        if (area.width <= 0 || area.height <= 0)
        {
            return;
        }

        var placed = new List<PlacedImage>();
        foreach (WorkSticker s in state.Stickers.Where(s => s.Active).OrderBy(s => s.Order))
        {
            if ((uint)s.StickerIndex >= (uint)shown.Length || shown[s.StickerIndex] is not StickerLook look)
            {
                continue;
            }

            Matrix4x4 local = Matrix4x4.CreateScale(s.ScaleX, s.ScaleY, s.ScaleZ) * Matrix4x4.CreateFromQuaternion(s.Rotation) * Matrix4x4.CreateTranslation(s.X, s.Y, 0);
            if (PanelPicture.Place(look, local * holderToEngine, area, size, size, size * 2, out int side) is not PlacedImage placement)
            {
                continue;
            }

            if (side > 0)
            {
                if (!drawn.TryGetValue((s.StickerIndex, side), out byte[]? pixels))
                {
                    if (drawn.Count >= MaxKeptDrawings)
                    {
                        drawn.Clear();
                    }

                    pixels = drawn.GetOrAdd((s.StickerIndex, side), look.Vector!.Rasterise(side));
                }

                placement = placement with { Rgba = pixels };
            }

            placed.Add(placement);
        }

        PictureComposer.DrawImages(rgba, size, size, placed);
    }

    // Each sticker of the menu as a placed one draws it, taken once from a template that never joins the scene.
    private StickerLook?[] StickerLooks()
    {
        Sprite?[] sprites = StickerSprites();
        if (stickerTemplate is null || sprites.Length == 0 || stickerTemplate().GetComponent<Image>() is not { } image)
        {
            return [];
        }

        var found = new StickerLook?[sprites.Length];
        for (int i = 0; i < sprites.Length; i++)
        {
            if (sprites[i] is Sprite sprite)
            {
                image.sprite = sprite;
                found[i] = PanelPicture.Look(image.gameObject, copy: true);
            }
        }

        return found;
    }

    private void RebuildStickers(IReadOnlyList<WorkSticker> placed)
    {
        if (stickersHolder is null || stickerTemplate is null)
        {
            return;
        }

        Sprite?[] sprites = StickerSprites();
        foreach (WorkSticker s in placed.Where(s => s.Active).OrderBy(s => s.Order))
        {
            if ((uint)s.StickerIndex >= (uint)sprites.Length || sprites[s.StickerIndex] is not Sprite sprite)
            {
                Log.Warning($"No sticker {s.StickerIndex} to put back");
                continue;
            }

            GameObject clone = stickerTemplate();
            clone.transform.SetParent(stickersHolder);
            clone.transform.localPosition = new Vector3(s.X, s.Y, 0);
            clone.transform.localScale = new Vector3(s.ScaleX, s.ScaleY, s.ScaleZ);
            clone.transform.localRotation = s.Rotation;
            if (clone.GetComponent<Image>() is Image image)
            {
                image.sprite = sprite;
            }

            if (clone.GetComponent<Sticker>() is Sticker sticker)
            {
                sticker.enabled = SubMenusController.StickerMode;
            }

            // Only the selected sticker shows its ring.
            if (clone.transform.childCount > 0)
            {
                clone.transform.GetChild(0).gameObject.SetActive(false);
            }
        }
    }

    private Sprite?[] StickerSprites()
    {
        if (stickerButtonsHolder is null)
        {
            return [];
        }

        var sprites = new Sprite?[stickerButtonsHolder.childCount];
        for (int i = 0; i < sprites.Length; i++)
        {
            sprites[i] = stickerButtonsHolder.GetChild(i).gameObject.GetComponent<Image>()?.sprite;
        }

        return sprites;
    }

    private WorkCapture? Capture()
    {
        if (store is null || paintEngine is not Engine engine || engine.pixels.Length != store.CanvasBytes)
        {
            return null;
        }

        if (stickersHolder is not null && stickerMapping is { } mapping
            && (PanelPicture.ToEngine(stickersHolder, engine.transform) != mapping.toEngine || PanelPicture.CanvasArea(engine) != mapping.area))
        {
            UsePainter(engine);
        }

        id ??= store.NewId();
        bool outline = mode != GameModes.Blank && (Overlay(engine)?.activeSelf ?? false);
        return new WorkCapture(id, new WorkState(mode, picture, outline, CaptureStickers()), engine.pixels);
    }

    private List<WorkSticker> CaptureStickers()
    {
        var placed = new List<WorkSticker>();
        if (stickersHolder is null)
        {
            return placed;
        }

        Sprite?[] sprites = StickerSprites();
        for (int i = 0; i < stickersHolder.childCount; i++)
        {
            Transform t = stickersHolder.GetChild(i);
            if (t.gameObject.destroyed || t.gameObject.GetComponent<Image>()?.sprite is not Sprite sprite)
            {
                continue;
            }

            int index = Array.IndexOf(sprites, sprite);
            if (index < 0)
            {
                continue;
            }

            Vector3 p = t.localPosition, s = t.localScale;
            placed.Add(new WorkSticker(index, p.X, p.Y, s.X, s.Y, s.Z, t.localRotation, t.gameObject.activeSelf, i));
        }

        return placed;
    }

    private static GameObject? Overlay(Engine engine) => engine.transform.childCount > 0 ? engine.transform.GetChild(0).gameObject : null;
}
