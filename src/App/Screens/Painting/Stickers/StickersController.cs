using System.Collections;
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;
using Tintmill;

namespace Meadow.App.Screens.Painting.Stickers;

/// <summary>
/// Places stickers on the picture, keeps the one selected sticker, runs the scale and rotate buttons (which repeat
/// while held) and records every change as an undo step. Sits on "Canvas/Paint/PaintPanel/StickersHolder", the
/// parent of the placed stickers; its parent carries the undo manager.
/// </summary>
public sealed class StickersController : UIBehaviour
{
    public const double RepeatSeconds = 0.02;

    /// <summary>Scale-down never goes below this, whatever <see cref="scaleMin"/> says: a smaller sticker could not be seen or grabbed.</summary>
    public const float VisibleScale = 0.2f;

    // Room left between stickers placed side by side, in canvas units.
    private const float PlacementGap = 6;

    /// <summary>Makes a placed sticker: an image with a <see cref="Sticker"/>, its selection indicator as child 0.</summary>
    public Func<GameObject>? stickerTemplate;
    public float scaleFactor = 0.1f;
    public int rotateAngle = 3;
    public float scaleMax = 1.8f;
    public float scaleMin = 0.4f;
    public bool canTransfrom;
    public UStep? stickerUndoStep;
    public GameObject? clone;

    public static GameObject? currentSticker;

    private long viewFrame = -1;
    private Rect view;
    private ScreenMapping mapping;

    public PaintUndoManager? UndoManager => transform.parent?.gameObject.GetComponent<PaintUndoManager>();

    /// <summary>
    /// What of the stickers can be seen this frame, in screen pixels: the painting area (it clips the zoomed canvas)
    /// within the window; and how the UI maps to the screen. Worked out once a frame for all the stickers.
    /// </summary>
    internal (Rect view, ScreenMapping mapping) Viewport()
    {
        if (runtime is not Runtime rt || rt.frameCount == viewFrame)
        {
            return (view, mapping);
        }

        viewFrame = rt.frameCount;
        mapping = RectTransformUtility.MappingFor(this);
        view = new Rect(0, 0, rt.Screen.width, rt.Screen.height);
        if (transform.parent?.parent?.gameObject.GetComponent<RectTransform>() is { } area)
        {
            Rect a = RectTransformUtility.ScreenRect(area);
            float x0 = MathF.Max(a.xMin, 0), y0 = MathF.Max(a.yMin, 0);
            view = new Rect(x0, y0, MathF.Min(a.xMax, view.xMax) - x0, MathF.Min(a.yMax, view.yMax) - y0);
        }

        return (view, mapping);
    }

    protected override void Awake()
    {
        if (UndoManager is PaintUndoManager undo)
        {
            undo.selectSticker = SelectSticker;
        }
    }

    protected override void OnDisable() => canTransfrom = false;

    // A held scale or rotate button stops turning when the game is paused, and does not start again on return.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            canTransfrom = false;
        }
    }

    public void InstantiateSticker(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (stickerTemplate is null)
        {
            return;
        }

        clone = stickerTemplate();
        clone.transform.SetParent(transform);
        clone.transform.localRotation = Quaternion.Identity;
        clone.transform.localScale = Vector3.One;
        clone.transform.localPosition = FreeSpot(clone);
        if (clone.GetComponent<Image>() is Image image)
        {
            image.sprite = sprite;
        }

        SelectSticker(clone);
        UndoManager?.AddStep(new UStep { type = -1, sticker = clone });
    }

    public static void SelectSticker(GameObject? sticker)
    {
        if (currentSticker is { destroyed: true })
        {
            currentSticker = null;
        }

        if (currentSticker is not null)
        {
            Indicator(currentSticker)?.SetActive(false);
        }

        currentSticker = sticker is { destroyed: false } ? sticker : null;
        if (currentSticker is not null)
        {
            Indicator(currentSticker)?.SetActive(true);
        }
    }

    public void ScaleUp() => Transform(ScaleUpCrtn());

    public void ScaleDown() => Transform(ScaleDownCrtn());

    public void RotateLeft() => Transform(RotateLeftCrtn());

    public void RotateRight() => Transform(RotateRightCrtn());

    public void StopTransformStuff() => canTransfrom = false;

    public void Done()
    {
        if (Selected is not null)
        {
            SelectSticker(null);
        }
    }

    public void DeleteSelectedSticker()
    {
        if (Selected is not GameObject sticker)
        {
            return;
        }

        var step = new UStep { type = -3, sticker = sticker };
        sticker.SetActive(false);
        SelectSticker(null);
        UndoManager?.AddStep(step);
    }

    public void AddTransformUndoStep()
    {
        if (Selected is GameObject sticker)
        {
            stickerUndoStep = TransformStep(sticker);
            UndoManager?.AddStep(stickerUndoStep);
        }
    }

    /// <summary>A step of type −2 holding <paramref name="sticker"/>'s transform as it is now.</summary>
    public static UStep TransformStep(GameObject sticker)
    {
        ArgumentNullException.ThrowIfNull(sticker);
        Transform t = sticker.transform;
        return new UStep
        {
            type = -2,
            sticker = sticker,
            stickerLocalPos = new Vector2(t.localPosition.X, t.localPosition.Y),
            stickerScale = t.localScale,
            stickerRotation = t.localRotation,
        };
    }

    /// <summary>Back to the state of a fresh process, for tests.</summary>
    internal static void ResetState() => currentSticker = null;

    // The selection counts only while it is a live sticker of this holder that is on the picture.
    private static GameObject? Selected => currentSticker is { destroyed: false, activeSelf: true } s ? s : null;

    private static GameObject? Indicator(GameObject sticker) =>
        sticker.transform.childCount > 0 ? sticker.transform.GetChild(0).gameObject : null;

    private void Transform(IEnumerator routine)
    {
        if (Selected is null || runtime is null)
        {
            return;
        }

        AddTransformUndoStep();
        StartCoroutine(routine);
    }

    private IEnumerator ScaleUpCrtn() => Repeat(static (c, t) =>
    {
        Vector3 s = t.localScale;
        if (s.X >= c.scaleMax)
        {
            return false;
        }

        float step = c.scaleFactor * 0.8f;
        t.localScale = new Vector3(s.X + step, s.Y + step, s.Z);
        return true;
    });

    private IEnumerator ScaleDownCrtn() => Repeat(static (c, t) =>
    {
        Vector3 s = t.localScale;
        float floor = Math.Max(VisibleScale, c.scaleMin);
        if (s.X <= c.scaleMin || s.X <= VisibleScale)
        {
            return false;
        }

        float step = c.scaleFactor * 0.8f;
        t.localScale = new Vector3(Math.Max(s.X - step, floor), Math.Max(s.Y - step, floor), s.Z);
        return true;
    });

    private IEnumerator RotateLeftCrtn() => Repeat(static (c, t) => Turn(t, c.rotateAngle));

    private IEnumerator RotateRightCrtn() => Repeat(static (c, t) => Turn(t, -c.rotateAngle));

    private static bool Turn(Transform t, float degrees)
    {
        t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f)) * t.localRotation;
        return true;
    }

    private IEnumerator Repeat(Func<StickersController, Transform, bool> step)
    {
        canTransfrom = true;
        var wait = new WaitForSeconds(RepeatSeconds);
        while (canTransfrom && Selected is GameObject sticker && step(this, sticker.transform))
        {
            yield return wait;
        }
    }

    /// <summary>
    /// Where a new sticker goes: inside the part of the canvas in view, on the spot nearest its middle where it covers
    /// the stickers on the picture least (the middle itself while nothing is there). The spots are a grid around the
    /// middle tried nearest first, so the same view and stickers always give the same spot.
    /// </summary>
    internal Vector3 FreeSpot(GameObject placed)
    {
        ArgumentNullException.ThrowIfNull(placed);
        Rect visible = VisibleCanvas();
        Vector2 half = Footprint(placed) / 2;
        var centre = new Vector2(visible.x + (visible.width / 2), visible.y + (visible.height / 2));

        // How far the middle may go each way with the whole sticker still in view; none where it is wider than the view.
        Vector2 room = Vector2.Max(Vector2.Zero, new Vector2(visible.width / 2, visible.height / 2) - half);
        var others = new List<(Vector2 at, Vector2 half)>();
        for (int i = 0; i < transform.childCount; i++)
        {
            GameObject other = transform.GetChild(i).gameObject;
            if (other != placed && other.activeSelf && !other.destroyed)
            {
                Vector3 p = other.transform.localPosition;
                others.Add((new Vector2(p.X, p.Y), (Footprint(other) / 2) + new Vector2(PlacementGap)));
            }
        }

        // Steps of a quarter sticker, and the farthest spots either way, so the edges of the view are tried too.
        float step = MathF.Max(8, MathF.Min(half.X, half.Y) / 2);
        List<float> across = Offsets(room.X, step), up = Offsets(room.Y, step);
        var spots = new List<Vector2>(across.Count * up.Count);
        foreach (float y in up)
        {
            foreach (float x in across)
            {
                spots.Add(new Vector2(x, y));
            }
        }

        // Nearest first; among spots as near, a fixed order (lowest row, then leftmost).
        spots.Sort(static (a, b) =>
        {
            int byDistance = a.LengthSquared().CompareTo(b.LengthSquared());
            return byDistance != 0 ? byDistance : a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.X.CompareTo(b.X);
        });

        Vector2 best = centre;
        float least = float.PositiveInfinity;
        foreach (Vector2 offset in spots)
        {
            Vector2 at = centre + offset;
            float covered = 0;
            foreach ((Vector2 otherAt, Vector2 otherHalf) in others)
            {
                Vector2 overlap = Vector2.Min(at + half, otherAt + otherHalf) - Vector2.Max(at - half, otherAt - otherHalf);
                if (overlap.X > 0 && overlap.Y > 0)
                {
                    covered += overlap.X * overlap.Y;
                }
            }

            if (covered < least)
            {
                least = covered;
                best = at;
                if (covered == 0)
                {
                    break;
                }
            }
        }

        return new Vector3(best, 0);
    }

    /// <summary>
    /// Keeps <paramref name="sticker"/>'s middle on the canvas, so a sticker can always be seen and grabbed again.
    /// </summary>
    internal void KeepOnCanvas(GameObject sticker)
    {
        Rect canvas = rectTransform.rect;
        Vector3 p = sticker.transform.localPosition;
        var kept = new Vector3(Math.Clamp(p.X, canvas.xMin, canvas.xMax), Math.Clamp(p.Y, canvas.yMin, canvas.yMax), p.Z);
        if (kept != p)
        {
            sticker.transform.localPosition = kept;
        }
    }

    private static List<float> Offsets(float room, float step)
    {
        var offsets = new List<float> { 0 };
        for (float d = step; d < room; d += step)
        {
            offsets.Add(d);
            offsets.Add(-d);
        }

        if (room > 0)
        {
            offsets.Add(room);
            offsets.Add(-room);
        }

        return offsets;
    }

    /// <summary>The axis-aligned size a sticker covers on the canvas, turned and scaled as it is.</summary>
    private static Vector2 Footprint(GameObject sticker)
    {
        Vector2 size = sticker.GetComponent<RectTransform>()?.sizeDelta ?? Vector2.Zero;
        Transform t = sticker.transform;
        var scaled = new Vector2(size.X * MathF.Abs(t.localScale.X), size.Y * MathF.Abs(t.localScale.Y));
        Quaternion q = t.localRotation;
        float angle = 2 * MathF.Atan2(q.Z, q.W);
        float c = MathF.Abs(MathF.Cos(angle)), s = MathF.Abs(MathF.Sin(angle));
        return new Vector2((scaled.X * c) + (scaled.Y * s), (scaled.X * s) + (scaled.Y * c));
    }

    /// <summary>The part of the canvas in view (the painting area clips the zoomed canvas), in the holder's units.</summary>
    private Rect VisibleCanvas()
    {
        Rect canvas = rectTransform.rect;
        (Rect view, _) = Viewport();
        Rect onScreen = RectTransformUtility.ScreenRect(rectTransform);
        float x0 = MathF.Max(view.xMin, onScreen.xMin), y0 = MathF.Max(view.yMin, onScreen.yMin);
        float x1 = MathF.Min(view.xMax, onScreen.xMax), y1 = MathF.Min(view.yMax, onScreen.yMax);
        if (x1 <= x0 || y1 <= y0
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, new Vector2(x0, y0), out Vector2 low)
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, new Vector2(x1, y1), out Vector2 high))
        {
            return canvas;
        }

        Vector2 min = Vector2.Max(Vector2.Min(low, high), new Vector2(canvas.xMin, canvas.yMin));
        Vector2 max = Vector2.Min(Vector2.Max(low, high), new Vector2(canvas.xMax, canvas.yMax));
        return max.X > min.X && max.Y > min.Y ? new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y) : canvas;
    }
}
