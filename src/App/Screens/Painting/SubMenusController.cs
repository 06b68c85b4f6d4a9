using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting.Stickers;
using Meadow.App.Shell;
using Meadow.Platform.Animation;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;
using Tintmill;
using Engine = Tintmill.Tintmill;

namespace Meadow.App.Screens.Painting;

/// <summary>
/// The menus around the canvas: the three tools, the sliding palette row, the shades of the current palette with
/// their marks and lock overlays, the brush controls, the sticker menu, and the delete button. Sits on
/// "Canvas/SubMenus". Colours and brushes are applied by <see cref="PaintSetUp"/>, stickers by
/// <see cref="StickersController"/>.
/// </summary>
public sealed class SubMenusController : Behaviour
{
    public const float PageStep = 75;
    /// <summary>
    /// Limit on the local x of the palette row, applied on both sides of zero by Page.
    /// </summary>
    public const float PageLimit = 135;
    public static readonly Color IconColor = Color.White;
    public static readonly Color CurrentToolColor = new(0.79607844f, 1, 0, 1);

    public Engine? paintEngine;
    public Transform? stickersHolder;
    public CanvasGroup? brushControlls;
    public CanvasGroup? brushBitmaps;
    public Animator? colorsAndBrushes;
    public Animator? stickers;
    public Transform? stickerButtonsHolder;
    public Transform? shadesHolder;
    public PaletteAsset[] palettes = [];
    public Transform? colorsHolder;

    /// <summary>The palette row's arrows: each is dimmed and cannot be pressed while the row is at its end that way.</summary>
    public Button? colorsLeft;
    public Button? colorsRight;
    public Transform? brushesHolder;
    public Image[] butonIcons = [];

    /// <summary>The disc, rectangle, pattern and line buttons beside the bitmap-brush sets; child 0 of each is its mark.</summary>
    public Transform? shapeToolsHolder;

    /// <summary>
    /// Static, so it outlives the screen and Start has to clear it. WorkKeeper reads it to decide
    /// whether the stickers it puts back can be dragged.
    /// </summary>
    public static bool StickerMode;
    /// <summary>
    /// Gate between ShadesIn and ShadesOut: each plays only when the other state holds, so a
    /// repeated call does not restart the animation.
    /// </summary>
    public bool ShadesShown;

    /// <summary>The index of the tool icon shown as current: 0 stickers, 1 fill, 2 brush.</summary>
    public int CurrentTool { get; private set; } = 1;

    protected override void Start()
    {
        SetPalette(0);
        LockStickers();
        ShadesShown = true;
        StickerMode = false;
        SetGroup(brushControlls, false);
        SetGroup(brushBitmaps, false);
        MarkCurrentDrawMode(1);
        MarkPaletteEnds(colorsHolder?.localPosition.X ?? 0);
    }

    /// <summary>
    /// Colours the shade buttons from one palette and sets their lock overlays. A refused index
    /// changes nothing, so colorToUnlock keeps naming the palette on show.
    /// </summary>
    public void SetPalette(int index)
    {
        if (shadesHolder is null)
        {
            return;
        }

        // The cast to uint turns a negative index into a huge one, so one comparison covers both
        // ends: -1 becomes 4294967295. The index must fit both tables, since both are read below.
        if ((uint)index >= (uint)palettes.Length || (uint)index >= (uint)GlobalVariables.shadesLockIndices.Length)
        {
            Log.Warning($"No palette {index} to show");
            return;
        }

        Color[] shades = palettes[index].color;
        int[]? locks = GlobalVariables.shadesLockIndices[index];
        for (int s = 0; s < shadesHolder.childCount; s++)
        {
            Transform button = shadesHolder.GetChild(s);
            // With more buttons than shades, the extra buttons keep the colour they had.
            if (s < shades.Length && button.gameObject.GetComponent<Image>() is Image image)
            {
                image.color = shades[s];
            }

            // A slot the table does not cover stays locked: a missing digit must not give a shade away.
            bool locked = locks is null || s >= locks.Length || locks[s] == 1;
            if (button.childCount > 1)
            {
                button.GetChild(1).gameObject.SetActive(locked);
            }
        }

        GlobalVariables.colorToUnlock = index;
    }

    public void LockStickers()
    {
        if (stickerButtonsHolder is null)
        {
            return;
        }

        int[] locks = GlobalVariables.stickersLockIndices;
        for (int i = 0; i < stickerButtonsHolder.childCount; i++)
        {
            Transform button = stickerButtonsHolder.GetChild(i);
            if (button.childCount > 0)
            {
                // As with shades, a sticker past the end of the table counts as locked.
                button.GetChild(0).gameObject.SetActive(i >= locks.Length || locks[i] == 1);
            }
        }
    }

    public void MarkCurrentDrawMode(int index)
    {
        for (int i = 0; i < butonIcons.Length; i++)
        {
            butonIcons[i].color = IconColor;
        }

        if ((uint)index < (uint)butonIcons.Length)
        {
            butonIcons[index].color = CurrentToolColor;
        }

        // Stored even when no icon has that index; in that case every icon is left in the plain
        // colour.
        CurrentTool = index;
    }

    public void StickersButton()
    {
        // Pressed again while open, the menus stay as they are rather than play their change once more.
        if (!StickerMode)
        {
            colorsAndBrushes?.Play(GameplayNames.HideColorsAndBrushes);
            stickers?.Play(GameplayNames.ShowStickers);
        }

        StickerMode = true;
        if (paintEngine is not null)
        {
            paintEngine.drawEnabled = false;
        }

        // Done on every press, so stickers added since the last one become draggable too.
        SetStickersDragEnabled(true);

        // The sticker placed last that is still on the picture: a deleted one stays hidden under the holder for undo.
        GameObject? last = null;
        if (stickersHolder is not null)
        {
            // Walks from the end because new stickers are added as the last child. If none is
            // showing, the current selection is left alone.
            for (int i = stickersHolder.childCount - 1; i >= 0 && last is null; i--)
            {
                GameObject child = stickersHolder.GetChild(i).gameObject;
                if (child.activeSelf && !child.destroyed)
                {
                    last = child;
                }
            }
        }

        if (last is not null)
        {
            StickersController.SelectSticker(last);
        }

        MarkCurrentDrawMode(0);
    }

    public void FloodFillButton()
    {
        SetGroup(brushControlls, false);
        SetGroup(brushBitmaps, false);
        if (StickerMode)
        {
            LeaveStickers();
        }

        MarkCurrentDrawMode(1);
    }

    public void BrushButton()
    {
        SetGroup(brushControlls, true);
        SetGroup(brushBitmaps, true);
        if (StickerMode)
        {
            stickers?.Play(GameplayNames.HideStickers);
            colorsAndBrushes?.Play(GameplayNames.ShowColorsAndBrushes);
            // LeaveStickers does not touch this flag; here it is set so that the next ShadesIn
            // plays.
            ShadesShown = true;
            StickerMode = false;
            SetStickersDragEnabled(false);
            StickersController.SelectSticker(null);
        }

        MarkCurrentDrawMode(2);
    }

    public void DeleteButton()
    {
        runtime?.Find(GameplayNames.PaintSetUpManager)?.GetComponent<PaintSetUp>()?.SetUpQuadPaint();
        runtime?.Find(GameplayNames.PaintPanel)?.GetComponent<PaintUndoManager>()?.ClearSteps();
        if (stickersHolder is not null)
        {
            // Walks a copy of the list, because destroying children could change the one being
            // enumerated.
            foreach (Transform child in stickersHolder.Children.ToList())
            {
                runtime?.Destroy(child.gameObject);
            }
        }

        // Drops the static reference to a sticker that has just been destroyed.
        StickersController.SelectSticker(null);
        if (StickerMode && paintEngine is not null)
        {
            paintEngine.drawEnabled = false;
        }

        // Comes last, when canvas, steps and stickers are already cleared: it deletes the stored
        // work and takes the empty undo state as its new starting point.
        runtime?.Find(GameplayNames.PaintSetUpManager)?.GetComponent<WorkKeeper>()?.StartAgain();
    }

    public void ShadesIn()
    {
        if (ShadesShown)
        {
            colorsAndBrushes?.Play(GameplayNames.ShadesIn);
            ShadesShown = false;
        }
    }

    public void ShadesOut()
    {
        if (!ShadesShown)
        {
            colorsAndBrushes?.Play(GameplayNames.ShadesOut);
            ShadesShown = true;
        }
    }

    /// <summary>
    /// Hidden stickers are included, so a deleted one that undo brings back matches the current
    /// mode.
    /// </summary>
    public void SetStickersDragEnabled(bool b)
    {
        if (stickersHolder is null)
        {
            return;
        }

        for (int i = 0; i < stickersHolder.childCount; i++)
        {
            if (stickersHolder.GetChild(i).gameObject.GetComponent<Sticker>() is Sticker sticker)
            {
                sticker.enabled = b;
            }
        }
    }

    public void MarkShade(int index) => Mark(shadesHolder, index);

    public void MarkColor(int index) => Mark(colorsHolder, index);

    public void MarkBrushe(int index)
    {
        // Bitmap brushes and shape tools share one choice, so marking in one row clears the other;
        // -1 matches no child.
        Mark(brushesHolder, index);
        Mark(shapeToolsHolder, -1);
    }

    /// <summary>Marks one of the disc, rectangle, pattern and line buttons and clears the bitmap-brush marks.</summary>
    public void MarkShapeTool(int index)
    {
        Mark(brushesHolder, -1);
        Mark(shapeToolsHolder, index);
    }

    public void ColorsButtonLeft() => Page(PageStep);

    public void ColorsButtonRight() => Page(-PageStep);

    /// <summary>
    /// Hides the overlay, then runs the button's click as if it had been pressed. The lock table is
    /// not written here, so the next SetPalette goes by the table again.
    /// </summary>
    public void UnlockCurrentShade()
    {
        if (shadesHolder is null || (uint)GlobalVariables.shadeToUnlock >= (uint)shadesHolder.childCount)
        {
            return;
        }

        Transform button = shadesHolder.GetChild(GlobalVariables.shadeToUnlock);
        if (button.childCount > 1)
        {
            button.GetChild(1).gameObject.SetActive(false);
        }

        button.gameObject.GetComponent<Button>()?.onClick.Invoke();
    }

    public void UnlockCurrentSticker()
    {
        Log.Info("Sticker to unlcok: " + GlobalVariables.stickerToUnlock);
        if (stickerButtonsHolder is null || (uint)GlobalVariables.stickerToUnlock >= (uint)stickerButtonsHolder.childCount)
        {
            return;
        }

        Transform button = stickerButtonsHolder.GetChild(GlobalVariables.stickerToUnlock);
        if (button.childCount > 0)
        {
            button.GetChild(0).gameObject.SetActive(false);
        }

        button.gameObject.GetComponent<Button>()?.onClick.Invoke();
    }

    /// <summary>Back to the state of a fresh process, for tests.</summary>
    internal static void ResetState() => StickerMode = false;

    private void LeaveStickers()
    {
        stickers?.Play(GameplayNames.HideStickers);
        colorsAndBrushes?.Play(GameplayNames.ShowColorsAndBrushes);
        StickerMode = false;
        SetStickersDragEnabled(false);
        StickersController.SelectSticker(null);
    }

    private void Page(float step)
    {
        if (colorsHolder is null)
        {
            return;
        }

        Vector3 q = colorsHolder.localPosition + new Vector3(step, 0, 0);
        if (step > 0 && q.X > PageLimit)
        {
            q = new Vector3(PageLimit, 0, 0);
        }
        else if (step < 0 && q.X < -PageLimit)
        {
            q = new Vector3(-PageLimit, 0, 0);
        }

        ColorsPositionUpdate.target = q;
        ColorsPositionUpdate.targetUpdated = true;
        MarkPaletteEnds(q.X);
    }

    // Wherever the row was put, the arrows show where it is going.
    protected override void LateUpdate()
    {
        if (colorsHolder is not null)
        {
            MarkPaletteEnds(ColorsPositionUpdate.targetUpdated ? ColorsPositionUpdate.target.X : colorsHolder.localPosition.X);
        }
    }

    // The row slides right (the left arrow) up to the first palette and left up to the last.
    private void MarkPaletteEnds(float x)
    {
        ButtonLook.SetUsable(colorsLeft, x < PageLimit - SettleSlack);
        ButtonLook.SetUsable(colorsRight, x > -PageLimit + SettleSlack);
    }

    private const float SettleSlack = 0.5f;

    /// <summary>
    /// Shows child 0 of the button at index and hides it on the others; buttons without children
    /// are passed over.
    /// </summary>
    private static void Mark(Transform? row, int index)
    {
        if (row is null)
        {
            return;
        }

        for (int i = 0; i < row.childCount; i++)
        {
            Transform button = row.GetChild(i);
            if (button.childCount > 0)
            {
                button.GetChild(0).gameObject.SetActive(i == index);
            }
        }
    }

    private static void SetGroup(CanvasGroup? group, bool shown)
    {
        if (group is not null)
        {
            // The three change together, so that a group faded to nothing does not go on taking
            // presses.
            group.alpha = shown ? 1 : 0;
            group.interactable = shown;
            group.blocksRaycasts = shown;
        }
    }
}
