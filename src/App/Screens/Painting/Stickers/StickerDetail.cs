using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;

namespace Meadow.App.Screens.Painting.Stickers;

/// <summary>
/// On each placed sticker: keeps its picture sharp however large it is shown (its own scale, the canvas zoom and the
/// window together). Once the packaged picture would be enlarged, the part of the sticker that is in view, with a
/// margin for panning, is drawn afresh from the sticker's shapes on a worker at the next step above its
/// on-screen size (in quarter-octave steps), and shown over exactly that part while the packaged picture is hidden.
/// Until a new drawing is ready the one before stays (or the packaged picture, where that one does not reach). A
/// drawing is kept while the sticker is shown between 0.7 and 1 times its size, so small zoom changes redraw nothing; the textures of
/// every sticker of the holder together stay within <see cref="BudgetBytes"/>, and each is released as soon as
/// it is replaced, the sticker is hidden or leaves.
/// </summary>
public sealed class StickerDetail : UIBehaviour
{
    /// <summary>The largest side of a drawing: the painting area of a 3840 x 2400 window, turned, with some margin.</summary>
    public const int MaxSide = 4096;

    /// <summary>Pixel bytes all stickers of one holder may hold in drawings (made and being made).</summary>
    public const long BudgetBytes = 64L << 20;

    /// <summary>The part of a sticker drawn reaches this far past the view on each side, as a share of the view.</summary>
    public const float Margin = 0.125f;

    /// <summary>A drawing is kept while the sticker is shown at least this share of its size.</summary>
    public const float KeepDown = 0.7f;

    /// <summary>Sizes a sticker is drawn at: quarter octaves above <see cref="Smallest"/>, so a drawing has at most 1.19 times the pixels shown.</summary>
    public const int StepsPerOctave = 4;

    public const int Smallest = 256;

    /// <summary>The most pixel bytes one strip of a drawing holds: what one frame uploads at most.</summary>
    public const int StripBytes = 4 << 20;

    /// <summary>Runs a drawing off the main thread; tests run it at once.</summary>
    internal static Func<Func<Texture2D[]?>, Task<Texture2D[]?>> worker = static job => Task.Run(job);

    /// <summary>The child that holds the strips of the drawing, over the part of the sticker they cover.</summary>
    public RectTransform? detail;

    private readonly List<RawImage> spare = [];
    private Image? image;
    private Color baseColour;
    private bool baseHidden;

    private Drawing? shown;
    private Drawing? arriving;

    private Task<Texture2D[]?>? pending;
    private CancellationTokenSource? cancel;
    private int pendingLevel;
    private RectInt pendingCrop;

    /// <summary>A rectangle of pixels of the sticker drawn <c>level</c> pixels across, bottom-left origin.</summary>
    public readonly record struct RectInt(int x, int y, int width, int height)
    {
        public readonly int xMax => x + width;
        public readonly int yMax => y + height;

        public readonly bool Contains(RectInt o) => width > 0 && o.x >= x && o.y >= y && o.xMax <= xMax && o.yMax <= yMax;
    }

    // A drawing: its strips bottom to top, the images showing them, how many of those are shown yet.
    private sealed class Drawing(Texture2D[] strips, int level, RectInt crop)
    {
        public readonly Texture2D[] Strips = strips;
        public readonly int Level = level;
        public readonly RectInt Crop = crop;
        public readonly List<RawImage> Images = [];

        public bool Complete => Images.Count == Strips.Length;

        public long Bytes => (long)Crop.width * Crop.height * 4;
    }

    /// <summary>The strips of the sharp drawing shown now, bottom to top; empty while the packaged picture is shown.</summary>
    public IReadOnlyList<Texture2D> strips => shown?.Strips ?? [];

    /// <summary>How many pixels across the whole sticker is drawn at in <see cref="strips"/>.</summary>
    public int drawingLevel => shown?.Level ?? 0;

    /// <summary>The part of the sticker <see cref="strips"/> hold, in pixels of the sticker drawn <see cref="drawingLevel"/> across.</summary>
    public RectInt drawingCrop => shown?.Crop ?? default;

    /// <summary>Bytes held in the drawing shown, the one arriving and the one being made.</summary>
    public long heldBytes => (shown?.Bytes ?? 0) + (arriving?.Bytes ?? 0) + (pending is null ? 0 : (long)pendingCrop.width * pendingCrop.height * 4);

    /// <summary>How many pixels across the whole sticker is shown on screen now; 0 when it is out of view.</summary>
    public float onScreenSize { get; private set; }

    protected override void LateUpdate()
    {
        image ??= GetComponent<Image>();
        VectorPicture? vector = image?.activeSprite?.vector;
        if (image is null || vector is null || !image.enabled)
        {
            Drop();
            return;
        }

        TakeFinished();
        RevealNext();
        if (!Measure(image, out float need, out RectInt visible, out int level))
        {
            onScreenSize = 0;
            Drop();
            return;
        }

        onScreenSize = need;
        int packaged = image.activeSprite!.texture.width;
        if (need <= packaged)
        {
            Drop();
            return;
        }

        bool showing = shown is not null && shown.Crop.Contains(Scaled(visible, level, shown.Level));
        bool keep = showing && shown!.Level >= need && need >= shown.Level * KeepDown;
        (int comingLevel, RectInt comingCrop) = arriving is not null ? (arriving.Level, arriving.Crop) : (pendingLevel, pendingCrop);
        bool coming = (arriving is not null || pending is not null) && comingCrop.Contains(Scaled(visible, level, comingLevel));
        bool waiting = coming && comingLevel >= need && need >= comingLevel * KeepDown;
        if (!keep && !waiting)
        {
            // Within the budget the best may be no better than what is shown or on its way: then nothing new is made.
            (int affordable, RectInt crop) = Affordable(level, visible, packaged);
            if (affordable > 0 && !(showing && shown!.Level >= affordable) && !(coming && comingLevel >= affordable))
            {
                Start(vector, affordable, crop);
            }
        }

        HideBase(showing && shown!.Complete);
    }

    protected override void OnDisable() => Drop();

    protected override void OnDestroy() => Drop();

    /// <summary>
    /// The sticker's size on screen in pixels, the part of it in view (in pixels of the sticker drawn
    /// <paramref name="level"/> across, the next step above that size) and whether any of it is in view.
    /// </summary>
    private bool Measure(Image picture, out float need, out RectInt visible, out int level)
    {
        need = 0;
        visible = default;
        level = 0;
        RectTransform rt = picture.rectTransform;
        Rect r = rt.rect;
        if (r.width <= 0 || r.height <= 0 || runtime is null)
        {
            return false;
        }

        if (transform.parent?.gameObject.GetComponent<StickersController>() is not { } holder)
        {
            return false;
        }

        (Rect view, ScreenMapping map) = holder.Viewport();
        Matrix4x4 m = rt.transform.localToWorldMatrix;
        Vector2 ex = new Vector2(m.M11, m.M12) * map.scale, ey = new Vector2(m.M21, m.M22) * map.scale;
        Vector2 origin = map.WorldToScreen(m.Translation);
        float det = (ex.X * ey.Y) - (ex.Y * ey.X);
        need = MathF.Max(ex.Length() * r.width, ey.Length() * r.height);
        if (MathF.Abs(det) < 1e-9f || !float.IsFinite(need) || need <= 0 || view.width <= 0 || view.height <= 0)
        {
            return false;
        }

        // The view's corners in the sticker's own space, as fractions of its rectangle.
        float u0 = float.MaxValue, v0 = float.MaxValue, u1 = float.MinValue, v1 = float.MinValue;
        for (int c = 0; c < 4; c++)
        {
            Vector2 d = new Vector2((c & 1) == 0 ? view.xMin : view.xMax, (c & 2) == 0 ? view.yMin : view.yMax) - origin;
            float lx = ((d.X * ey.Y) - (d.Y * ey.X)) / det, ly = ((ex.X * d.Y) - (ex.Y * d.X)) / det;
            float u = (lx - r.xMin) / r.width, v = (ly - r.yMin) / r.height;
            u0 = MathF.Min(u0, u);
            u1 = MathF.Max(u1, u);
            v0 = MathF.Min(v0, v);
            v1 = MathF.Max(v1, v);
        }

        u0 = MathF.Max(u0, 0);
        v0 = MathF.Max(v0, 0);
        u1 = MathF.Min(u1, 1);
        v1 = MathF.Min(v1, 1);
        if (u1 <= u0 || v1 <= v0)
        {
            return false;
        }

        level = Level(Math.Min(Step(need), 15 * StepsPerOctave / 2));
        visible = Pixels(u0, v0, u1, v1, level);
        return visible.width > 0 && visible.height > 0;
    }

    /// <summary>The size of step <paramref name="k"/>.</summary>
    public static int Level(int k) => (int)MathF.Ceiling(Smallest * MathF.Pow(2, k / (float)StepsPerOctave));

    /// <summary>The first step at least <paramref name="size"/> pixels across.</summary>
    public static int Step(float size)
    {
        int k = Math.Max(0, (int)MathF.Floor(StepsPerOctave * MathF.Log2(MathF.Max(size, 1) / Smallest)));
        while (Level(k) < size)
        {
            k++;
        }

        return k;
    }

    private static RectInt Pixels(float u0, float v0, float u1, float v1, int level)
    {
        int x0 = Math.Clamp((int)MathF.Floor(u0 * level), 0, level), y0 = Math.Clamp((int)MathF.Floor(v0 * level), 0, level);
        int x1 = Math.Clamp((int)MathF.Ceiling(u1 * level), 0, level), y1 = Math.Clamp((int)MathF.Ceiling(v1 * level), 0, level);
        return new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    // The same part of the sticker in pixels of another level, rounded outwards.
    private static RectInt Scaled(RectInt r, int from, int to)
    {
        if (from == to)
        {
            return r;
        }

        float f = from;
        return Pixels(r.x / f, r.y / f, r.xMax / f, r.yMax / f, to);
    }

    /// <summary>The drawing to make: the view with its margin at <paramref name="level"/>, or lower levels while that would not fit the budget.</summary>
    private (int level, RectInt crop) Affordable(int level, RectInt visible, int packaged)
    {
        // The drawing shown now stays until the new one is ready: it counts too.
        long others = shown?.Bytes ?? 0;
        if (transform.parent is { } holder)
        {
            for (int i = 0; i < holder.childCount; i++)
            {
                if (holder.GetChild(i).gameObject.GetComponent<StickerDetail>() is { } d && d != this)
                {
                    others += d.heldBytes;
                }
            }
        }

        for (int k = Step(level); Level(k) > packaged; k--)
        {
            int at = Level(k);
            RectInt crop = WithMargin(Scaled(visible, level, at), at);
            if (others + ((long)crop.width * crop.height * 4) <= BudgetBytes)
            {
                return (at, crop);
            }
        }

        return (0, default);
    }

    private static RectInt WithMargin(RectInt visible, int level)
    {
        int mx = (int)MathF.Ceiling(visible.width * Margin), my = (int)MathF.Ceiling(visible.height * Margin);
        int x0 = Math.Max(0, visible.x - mx), y0 = Math.Max(0, visible.y - my);
        int x1 = Math.Min(level, visible.xMax + mx), y1 = Math.Min(level, visible.yMax + my);
        if (x1 - x0 > MaxSide)
        {
            x0 = Math.Max(0, Math.Min(visible.x, visible.x + ((visible.width - MaxSide) / 2)));
            x1 = Math.Min(level, x0 + MaxSide);
        }

        if (y1 - y0 > MaxSide)
        {
            y0 = Math.Max(0, Math.Min(visible.y, visible.y + ((visible.height - MaxSide) / 2)));
            y1 = Math.Min(level, y0 + MaxSide);
        }

        return new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    private void Start(VectorPicture vector, int level, RectInt crop)
    {
        CancelPending();
        Retire(ref arriving);
        var source = new CancellationTokenSource();
        cancel = source;
        pendingLevel = level;
        pendingCrop = crop;
        pending = worker(Job(vector, level, crop, source.Token));
    }

    private static Func<Texture2D[]?> Job(VectorPicture vector, int level, RectInt crop, CancellationToken token) => () =>
    {
        if (token.IsCancellationRequested)
        {
            return null;
        }

        // Each strip drawn into its own texture: no buffer of the whole crop is ever held.
        int rowBytes = crop.width * 4;
        int rows = Math.Max(1, StripBytes / rowBytes);
        var strips = new Texture2D[(crop.height + rows - 1) / rows];
        for (int i = 0; i < strips.Length; i++)
        {
            int y0 = i * rows, h = Math.Min(rows, crop.height - y0);
            string name = vector.name + "@" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "#" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var t = new Texture2D(crop.width, h, name) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
            vector.RasteriseInto(t.GetRawTextureData(), level, crop.x, crop.y + y0, crop.width, h, token);
            strips[i] = t;
        }

        return strips;
    };

    private void TakeFinished()
    {
        if (pending is not { IsCompleted: true } done)
        {
            return;
        }

        Texture2D[]? made = done.IsCompletedSuccessfully ? done.Result : null;
        if (done.Exception?.InnerException is { } fault and not OperationCanceledException)
        {
            runtime?.Log.Error($"sticker '{image?.activeSprite?.name}' could not be drawn at {pendingLevel} pixels: {fault.Message}");
        }

        pending = null;
        cancel?.Dispose();
        cancel = null;
        if (made is not null)
        {
            Retire(ref arriving);
            arriving = new Drawing(made, pendingLevel, pendingCrop);
        }
    }

    // One strip of the arriving drawing a frame, over the one shown; once all are out, it replaces that one.
    private void RevealNext()
    {
        if (arriving is null || detail is null)
        {
            Retire(ref arriving);
            return;
        }

        Drawing d = arriving;
        int i = d.Images.Count;
        RawImage strip = Take();
        strip.texture = d.Strips[i];
        RectTransform rt = strip.rectTransform;
        float l = d.Level;
        int y0 = d.Crop.y + (i * d.Strips[0].height);
        rt.anchorMin = new Vector2(d.Crop.x / l, y0 / l);
        rt.anchorMax = new Vector2(d.Crop.xMax / l, (y0 + d.Strips[i].height) / l);
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        strip.transform.SetAsLastSibling();
        strip.gameObject.SetActive(true);
        d.Images.Add(strip);
        if (d.Complete)
        {
            Retire(ref shown);
            shown = d;
            arriving = null;
        }
    }

    private RawImage Take()
    {
        if (spare.Count > 0)
        {
            RawImage reused = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            return reused;
        }

        var go = new GameObject("Strip");
        go.transform.SetParent(detail!.transform);
        go.AddComponent(new RectTransform());
        return go.AddComponent(new RawImage { raycastTarget = false });
    }

    // Takes a drawing off the screen and lets go of its pixels.
    private void Retire(ref Drawing? d)
    {
        if (d is null)
        {
            return;
        }

        foreach (RawImage strip in d.Images)
        {
            strip.texture = null;
            strip.gameObject.SetActive(false);
            spare.Add(strip);
        }

        foreach (Texture2D t in d.Strips)
        {
            t.Release();
        }

        d = null;
    }

    private void HideBase(bool sharp)
    {
        if (image is null || sharp == baseHidden)
        {
            return;
        }

        // The packaged picture under the drawing would show as a soft fringe around its sharp edge.
        if (sharp)
        {
            baseColour = image.color;
            image.color = baseColour with { a = 0 };
        }
        else
        {
            image.color = baseColour;
        }

        baseHidden = sharp;
    }

    private void CancelPending()
    {
        if (pending is null)
        {
            return;
        }

        cancel?.Cancel();
        Task<Texture2D[]?> abandoned = pending;

        // A drawing that finishes after all lets go of its pixels at once.
        _ = abandoned.ContinueWith(
            static t =>
            {
                foreach (Texture2D s in t.Result ?? [])
                {
                    s.Release();
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        cancel?.Dispose();
        cancel = null;
        pending = null;
    }

    private void Drop()
    {
        CancelPending();
        HideBase(false);
        Retire(ref arriving);
        Retire(ref shown);
    }
}
