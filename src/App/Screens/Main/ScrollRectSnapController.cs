/*
 * Awake measures the grid, sizes the viewport and row, and works out one snap position per item.
 * Each Update then reads the pointer and the scroll speed, picks a target or tracks the current
 * item, scales the items, moves the row and refreshes the two ends. Dragging, settling and the
 * step buttons all meet in two fields: newLerpPosition is the target and lerping says that Glide
 * should move towards it. Snap positions are offsets of the row itself, so they fall as the index
 * rises, and a vertical list maps them to items in reverse.
 */
using System.Collections;
using System.Numerics;
using Meadow.App.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Layout;
using Meadow.Platform.UI.Widgets;

namespace Meadow.App.Screens.Main;

/// <summary>
/// Turns a scroll view into a one-item-at-a-time carousel. It sits on the scroll view's content, whose children
/// are the items in a one-row (or one-column) grid; the content's parent is the viewport, one cell in size. When a
/// swipe slows down the row glides to the nearest snap point; the item there is scaled up, its neighbours down.
/// Step buttons move one item, and end indicators show at the first and last item. On the main screen the row
/// starts gliding to its second item at once.
/// </summary>
public sealed class ScrollRectSnapController : UIBehaviour
{
    /// <summary>
    /// Highest offset first. Entry k belongs to item k in a horizontal list and to item Count - 1 -
    /// k in a vertical one.
    /// </summary>
    public List<float> snapPositions = [];
    public float cellSizeX = 300;
    public float cellSizeY = 300;
    public float spacing = 20;
    /// <summary>
    /// Half the distance between two snap points, used as the reach of a snap window: cells of 300
    /// with spacing 20 give 160.
    /// </summary>
    public float currentCharCheckTemp;
    public Vector3 newLerpPosition;
    public bool lerping;

    /// <summary>The part of the remaining way covered in a sixtieth of a second.</summary>
    public float lerpingSpeed = 0.2f;

    public bool holdingRect;
    public float focusedElementScale = 1;
    public float unfocusedElementsScale = 0.8f;
    public List<GameObject> listOfCharacters = [];
    public bool horizontalList = true;
    public bool useButtons;
    public GameObject? backwardButton;
    public GameObject? forwardButton;
    public bool useIndicators;
    public GameObject? indicatorStart;
    public GameObject? indicatorEnd;
    /// <summary>
    /// Set for 0.4 seconds after a step. Meanwhile further steps are ignored and a pointer press
    /// does not cancel the glide.
    /// </summary>
    public bool buttonPressed;
    /// <summary>
    /// Index into listOfCharacters. During a glide it follows the row's actual place, not the
    /// target.
    /// </summary>
    public int currentCharacter;

    /// <summary>
    /// Looked up on the parent in Awake. When there is none, the scroll speed counts as zero and
    /// the row snaps as soon as it is released.
    /// </summary>
    private ScrollRect? scrollRect;

    private int Count => listOfCharacters.Count;

    private float Cell => horizontalList ? cellSizeX : cellSizeY;

    private float Position => horizontalList ? transform.localPosition.X : transform.localPosition.Y;

    protected override void Awake()
    {
        buttonPressed = false;
        lerping = false;
        RectTransform content = rectTransform;
        GridLayoutGroup? grid = GetComponent<GridLayoutGroup>();
        if (grid is not null)
        {
            // A grid with practically no cell size takes the one from the fields; otherwise the
            // grid's own size wins and overwrites them. This comes first because the viewport, the
            // row length and the snap points all build on it.
            if (grid.cellSize.LengthSquared() < 1e-10f)
            {
                grid.cellSize = new Vector2(cellSizeX, cellSizeY);
            }
            else
            {
                (cellSizeX, cellSizeY) = (grid.cellSize.X, grid.cellSize.Y);
            }
        }

        RectTransform? viewport = content.parentRect;
        if (viewport is not null)
        {
            viewport.sizeDelta = new Vector2(cellSizeX, cellSizeY);
        }

        scrollRect = transform.parent?.GetComponent<ScrollRect>();
        if (scrollRect is not null)
        {
            scrollRect.horizontal = horizontalList;
            scrollRect.vertical = !horizontalList;
        }

        if (grid is not null)
        {
            float along = horizontalList ? grid.spacing.X : grid.spacing.Y;
            // Spacing follows the same idea: an unset grid takes the field, and a grid with
            // spacing along the row overrides it. If only the cross spacing is set, both keep
            // their values.
            if (grid.spacing == Vector2.Zero)
            {
                grid.spacing = horizontalList ? new Vector2(spacing, 0) : new Vector2(0, spacing);
            }
            else if (along != 0)
            {
                spacing = along;
            }

            grid.startAxis = horizontalList ? GridAxis.Vertical : GridAxis.Horizontal;
            grid.constraint = horizontalList ? GridConstraint.FixedRowCount : GridConstraint.FixedColumnCount;
            grid.constraintCount = 1;
        }

        currentCharCheckTemp = (Cell + spacing) / 2;
        snapPositions = [];
        // The items are captured once, so children added later get no snap point.
        listOfCharacters = [.. transform.Children.Select(c => c.gameObject)];
        int n = Count;
        // Three cells of 300 with spacing 20 make 40 + 900 = 940.
        float length = (spacing * (n - 1)) + (Cell * n);
        if (horizontalList)
        {
            content.sizeDelta = new Vector2(length, cellSizeY);
            content.anchoredPosition = new Vector2(length - (2 * spacing), content.anchoredPosition.Y);
        }
        else
        {
            content.sizeDelta = new Vector2(cellSizeX, length);
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, -(length - (2 * spacing)));
        }

        // The offset that centres the first item. For a length of 940 it is 470 - 150 = 320, and
        // the three snap points become 320, 0 and -320.
        float first = (length / 2) - (Cell / 2);
        for (int i = 0; i < n; i++)
        {
            snapPositions.Add(first - (i * (Cell + spacing)));
            float s = i == 0 ? focusedElementScale : unfocusedElementsScale;
            listOfCharacters[i].transform.localScale = new Vector3(s, s, 1);
        }

        if (gameObject.scene?.name == SceneNames.MainScene && n > 1)
        {
            currentCharacter = 1;
            newLerpPosition = new Vector3(snapPositions[1], 0, 0);
            // With lerping already set, the first updates glide to the second item and do not look
            // for the closest snap point.
            lerping = true;
        }
    }

    protected override void Update()
    {
        // ScaleItems always touches a neighbour of the current item, so it needs at least two
        // items. Glide relies on this check for a non-null runtime.
        if (Count < 2 || runtime is null)
        {
            return;
        }

        var input = runtime.Input;
        if ((input.GetMouseButtonDown(0) || input.GetMouseButton(0)) && !buttonPressed)
        {
            holdingRect = true;
            SetCurrentCharacter();
            // Aiming at the present place stops a running glide, since Glide then finds no
            // distance left and clears lerping.
            newLerpPosition = transform.localPosition;
        }

        if (input.GetMouseButtonUp(0))
        {
            holdingRect = false;
        }

        float speed = scrollRect is null ? 0 : horizontalList ? scrollRect.velocity.X : scrollRect.velocity.Y;
        // The row snaps only when it is free, released and slower than 100 units a second; a speed
        // that is not finite never starts a snap. At rest this branch runs every frame, and Glide
        // ends the new glide at once because the row is already there.
        if (!lerping && !holdingRect && float.IsFinite(speed) && MathF.Abs(speed) < 100)
        {
            SetLerpPositionToClosestSnapPoint();
        }
        else
        {
            SetCurrentCharacter();
        }

        // The ends come after the glide so that they reflect the position the row has just
        // reached.
        ScaleItems();
        Glide();
        UpdateEnds();
    }

    public void SetLerpPositionToClosestSnapPoint()
    {
        // Outside every window there is no target, and the row is left to the scroll view.
        int k = WindowOf(Position);
        if (k < 0)
        {
            return;
        }

        newLerpPosition = horizontalList ? new Vector3(snapPositions[k], 0, 0) : new Vector3(0, snapPositions[k], 0);
        lerping = true;
        // In a vertical list the highest offset shows the last item, so with three items k = 0
        // means item 2.
        currentCharacter = horizontalList ? k : Count - 1 - k;
    }

    public void SetCurrentCharacter()
    {
        int k = WindowOf(Position);
        if (k >= 0)
        {
            currentCharacter = horizontalList ? k : Count - 1 - k;
        }
    }

    public void ForwardButtonPressed()
    {
        if (currentCharacter >= Count - 1 || buttonPressed)
        {
            return;
        }

        // The lock matters because the next update sets currentCharacter back to the item under
        // the row until the row passes the midpoint. A second press before that would count from
        // the old item.
        buttonPressed = true;
        currentCharacter++;
        StepTo(currentCharacter);
    }

    public void BackwardButtonPressed()
    {
        if (currentCharacter <= 0 || buttonPressed)
        {
            return;
        }

        currentCharacter--;
        buttonPressed = true;
        StepTo(currentCharacter);
    }

    public IEnumerator ButtonPressed()
    {
        // At the default speed a step of 320 has about 1.5 units left after 0.4 seconds, so the
        // row has long passed the midpoint when buttons work again.
        yield return new WaitForSeconds(0.4);
        buttonPressed = false;
    }

    public void SetButtonActive(GameObject? button) => SetButton(button, true);

    public void SetButtonInactive(GameObject? button) => SetButton(button, false);

    /// <summary>An end that is not reached hides its indicator.</summary>
    public void SetIndicatorActive(GameObject? indicator)
    {
        if (useIndicators)
        {
            indicator?.SetActive(false);
        }
    }

    /// <summary>
    /// Called when the end is reached, and shows that end's indicator.
    /// </summary>
    public void SetIndicatorInactive(GameObject? indicator)
    {
        if (useIndicators)
        {
            indicator?.SetActive(true);
        }
    }

    /// <summary>
    /// The item must be a valid index; both callers check the bounds first. The coordinate across
    /// the row is kept as it is, whereas settling on the closest snap point sets it to zero.
    /// </summary>
    private void StepTo(int item)
    {
        Vector3 p = transform.localPosition;
        newLerpPosition = horizontalList
            ? new Vector3(snapPositions[item], p.Y, 0)
            : new Vector3(p.X, snapPositions[Count - 1 - item], 0);
        lerping = true;
        StartCoroutine(ButtonPressed());
    }

    /// <summary>The first snap window that holds <paramref name="q"/>, or −1.</summary>
    private int WindowOf(float q)
    {
        for (int k = 0; k < snapPositions.Count; k++)
        {
            // Neighbouring windows overlap by one unit, so no offset falls between them, and the
            // lower index wins there. With snap points 320, 0 and -320 and a reach of 160, an
            // offset of -160.5 fits both of the last two and yields 1.
            if (snapPositions[k] - currentCharCheckTemp - 1 < q && q <= snapPositions[k] + currentCharCheckTemp)
            {
                return k;
            }
        }

        return -1;
    }

    private void ScaleItems()
    {
        // Only the current item and its direct neighbours are rescaled here; the rest keep the
        // size set in Awake or at the end of a glide.
        int c = Math.Clamp(currentCharacter, 0, Count - 1);
        Scale(c);
        if (c == 0)
        {
            Scale(1);
        }
        else if (c == Count - 1)
        {
            Scale(c - 1);
        }
        else
        {
            Scale(c - 1);
            Scale(c + 1);
        }
    }

    private void Scale(int j)
    {
        float f = focusedElementScale, u = unfocusedElementsScale;
        Vector3 p = transform.localPosition;
        // Snap points are symmetric about zero, so adding p.Y for a vertical list measures the
        // distance to the mirrored entry, the one that belongs to item j.
        float d = horizontalList ? MathF.Abs(snapPositions[j] - p.X) : MathF.Abs(snapPositions[j] + p.Y);
        // Linear from the focused scale at distance 0 to the unfocused one a full step away. With
        // scales 1 and 0.8 and a step of 320, a distance of 160 gives 0.9.
        float v = MathF.Abs((d * (f - u) / MathF.Abs(2 * currentCharCheckTemp)) - f);
        float s = u < v && v <= f ? v : u;
        listOfCharacters[j].transform.localScale = new Vector3(s, s, 1);
    }

    private void Glide()
    {
        if (!lerping)
        {
            return;
        }

        // Per sixtieth of a second, so the glide takes the same time at any frame rate.
        float dt = runtime!.deltaTime;
        // At speed 0.2 a frame of 1/60 s covers 0.2 of the way and one of 1/30 s covers 1 - 0.8 *
        // 0.8 = 0.36, the same as two short frames. A negative frame time counts as zero.
        float k = 1 - MathF.Pow(1 - Math.Clamp(lerpingSpeed, 0, 1), Math.Max(0, dt) * 60);
        Vector3 p = transform.localPosition;
        Vector3 next = p + ((newLerpPosition - p) * k);
        transform.localPosition = next;
        if (scrollRect is not null)
        {
            // The glide owns the row: the scroll view's own coasting would fight it.
            scrollRect.velocity = Vector2.Zero;
        }

        runtime.UI.MarkAnimating();
        // The steps shrink and would never quite arrive, so the last unit is jumped.
        if (Vector3.Distance(next, newLerpPosition) < 1)
        {
            transform.localPosition = newLerpPosition;
            lerping = false;
            for (int i = 0; i < Count; i++)
            {
                // A fast move can leave items behind at an in-between scale that ScaleItems no
                // longer reaches, so all but the current one are reset.
                if (i != currentCharacter)
                {
                    listOfCharacters[i].transform.localScale = new Vector3(unfocusedElementsScale, unfocusedElementsScale, 1);
                }
            }
        }
    }

    private void UpdateEnds()
    {
        float q = Position;
        float first = snapPositions[0], last = snapPositions[^1];
        // Half the spacing is the tolerance: with the last point at -320 and spacing 20, the end
        // counts as reached from -310 down.
        bool beforeEnd = q > last + (spacing / 2);
        bool afterStart = q < first - (spacing / 2);
        if (horizontalList)
        {
            SetEnd(forwardButton, indicatorEnd, beforeEnd);
            SetEnd(backwardButton, indicatorStart, afterStart);
        }
        else
        {
            // The lowest offset shows the first item of a vertical list, so the two ends swap
            // roles.
            SetEnd(backwardButton, indicatorStart, beforeEnd);
            SetEnd(forwardButton, indicatorEnd, afterStart);
        }
    }

    private void SetEnd(GameObject? button, GameObject? indicator, bool open)
    {
        if (open)
        {
            SetButtonActive(button);
            SetIndicatorActive(indicator);
        }
        else
        {
            SetButtonInactive(button);
            SetIndicatorInactive(indicator);
        }
    }

    private void SetButton(GameObject? button, bool active)
    {
        if (!useButtons || button is null)
        {
            return;
        }

        // Only the alpha: a tinted button keeps its colour, and white art comes out as (1, 1, 1, 1) or (1, 1, 1, 0.3).
        float alpha = active ? 1 : 0.3f;
        if (button.GetComponent<Image>() is { } image)
        {
            image.color = image.color with { a = alpha };
        }

        // The first child's image, such as an icon on the button, fades along with it.
        if (button.transform.childCount > 0 && button.transform.GetChild(0).GetComponent<Image>() is { } inner)
        {
            inner.color = inner.color with { a = alpha };
        }

        if (button.GetComponent<Button>() is { } b)
        {
            b.interactable = active;
        }
    }
}
