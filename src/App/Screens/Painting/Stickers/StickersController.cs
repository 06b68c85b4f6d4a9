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
        clone.transform.localPosition = ViewCentre();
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

    // Where a new sticker goes: the middle of the part of the picture in view (the picture's middle when not zoomed).
    private Vector3 ViewCentre()
    {
        RectTransform? area = transform.parent?.parent?.gameObject.GetComponent<RectTransform>();
        if (area is null)
        {
            return Vector3.Zero;
        }

        Rect r = RectTransformUtility.ScreenRect(area);
        var centre = new Vector2(r.x + (r.width / 2), r.y + (r.height / 2));
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, centre, out Vector2 local)
            ? new Vector3(local, 0)
            : Vector3.Zero;
    }
}
