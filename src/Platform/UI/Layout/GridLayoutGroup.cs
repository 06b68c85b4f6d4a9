/*
 * Lays out child rectangles in a grid and fits a rectangle to its content. GridLayoutGroup.Arrange
 * counts the children that qualify as cells, works out how many columns and rows they occupy,
 * aligns that block in the padded rectangle, then places each child by its running index.
 * PreferredSize answers the reverse question, how large a rectangle the cells need, and moves
 * nothing. ContentSizeFitter.Apply uses that answer, or a text's preferred size, to write
 * sizeDelta, so it has to run before Arrange is given the rectangle if the cells are to follow the
 * fitted size.
 */
using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;

namespace Meadow.Platform.UI.Layout;

/// <summary>Space kept free inside a layout's rectangle, in canvas units.</summary>
public record struct RectOffset(int left, int right, int top, int bottom)
{
    public readonly int horizontal => left + right;
    public readonly int vertical => top + bottom;
}

/// <summary>
/// The numbers matter: Arrange takes value % 2 as the right-hand side and value / 2 as the lower
/// side, so LowerLeft (2) gives 0 and 1.
/// </summary>
public enum GridCorner
{
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}

public enum GridAxis
{
    /// <summary>Cells fill a row before the next row.</summary>
    Horizontal = 0,

    /// <summary>Cells fill a column before the next column.</summary>
    Vertical = 1,
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

/// <summary>
/// Places the active children with UI rectangles in a grid of equal cells, once a frame before they are laid
/// out: each child is anchored to the top-left and sized to <see cref="cellSize"/> (its scale is left alone).
/// Cells start at <see cref="startCorner"/> and fill along <see cref="startAxis"/>; the block of cells is
/// aligned inside the padded rectangle by <see cref="childAlignment"/>.
/// </summary>
public sealed class GridLayoutGroup : Behaviour
{
    public RectOffset padding { get; set; }

    public Vector2 cellSize { get; set; } = new(100, 100);

    /// <summary>
    /// Lies only between neighbouring cells, never outside the block; n cells in a line take n - 1
    /// gaps.
    /// </summary>
    public Vector2 spacing { get; set; }

    public GridCorner startCorner { get; set; } = GridCorner.UpperLeft;

    public GridAxis startAxis { get; set; } = GridAxis.Horizontal;

    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    public GridConstraint constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>
    /// Read only by the two fixed constraints; values below 1 count as 1.
    /// </summary>
    public int constraintCount { get; set; } = 2;

    /// <summary>The size that holds every cell (with padding), the height at the rectangle's current width.</summary>
    public Vector2 PreferredSize()
    {
        RectTransform? rt = GetComponent<RectTransform>();
        return PreferredSize(rt?.rect.width ?? 0, CountChildren(transform));
    }

    /// <summary>
    /// The axes are worked out separately. A flexible grid asks for a nearly square column count as
    /// its width, but takes its height from the columns that fit the given width: 10 cells of 100
    /// by 100 without gaps or padding, at width 250, give 4 columns (400) and 5 rows of 2 (500).
    /// </summary>
    internal Vector2 PreferredSize(float width, int n)
    {
        Vector2 cell = cellSize, gap = spacing;
        int count = Math.Max(1, constraintCount);
        // Subtracting 0.001 keeps float error from pushing an exact quotient up to another column:
        // 9 cells in 3 rows stay at 3 columns, while 10 need 4.
        int columns = constraint switch
        {
            GridConstraint.FixedColumnCount => count,
            GridConstraint.FixedRowCount => (int)MathF.Ceiling((n / (float)count) - 0.001f),
            _ => (int)MathF.Ceiling(MathF.Sqrt(n)),
        };

        int rows;
        if (constraint == GridConstraint.FixedColumnCount)
        {
            rows = (int)MathF.Ceiling((n / (float)count) - 0.001f);
        }
        else if (constraint == GridConstraint.FixedRowCount)
        {
            rows = count;
        }
        else
        {
            // One gap is added to the width because the last cell has none after it: width 320
            // with cells of 100 and gaps of 10 gives 330 / 110 = 3. The 0.001 stops an exact fit
            // from rounding down. A step of zero or less cannot be divided by sensibly, so
            // everything goes in one row.
            int fit = cell.X + gap.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((width - padding.horizontal + gap.X + 0.001f) / (cell.X + gap.X)));
            rows = (int)MathF.Ceiling(n / (float)fit);
        }

        // Drops the gap after the last cell; with no columns or rows, the floor of 0 leaves just
        // the padding.
        return new Vector2(
            padding.horizontal + Math.Max(0, ((cell.X + gap.X) * columns) - gap.X),
            padding.vertical + Math.Max(0, ((cell.Y + gap.Y) * rows) - gap.Y));
    }

    internal static int CountChildren(Transform t)
    {
        int n = 0;
        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (IsCell(children[i]))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Counting and placing share this test, so the indexes in Arrange run exactly from 0 to n - 1.
    /// It looks at the child's own active flag, not at its ancestors'.
    /// </summary>
    private static bool IsCell(Transform t) => t.gameObject.activeSelf && !t.gameObject.destroyed && t.gameObject.GetComponent<RectTransform>() is not null;

    internal void Arrange(Transform parent, Rect rect)
    {
        int n = CountChildren(parent);
        // Math.Clamp below throws when its upper bound is under 1, so an empty grid must leave
        // here.
        if (n == 0)
        {
            return;
        }

        Vector2 cell = cellSize, gap = spacing;
        int cellsX = 1, cellsY = 1;
        int count = Math.Max(1, constraintCount);
        if (constraint == GridConstraint.FixedColumnCount)
        {
            cellsX = count;
            if (n > cellsX)
            {
                cellsY = (n / cellsX) + (n % cellsX > 0 ? 1 : 0);
            }
        }
        else if (constraint == GridConstraint.FixedRowCount)
        {
            cellsY = count;
            if (n > cellsY)
            {
                cellsX = (n / cellsY) + (n % cellsY > 0 ? 1 : 0);
            }
        }
        else
        {
            cellsX = cell.X + gap.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((rect.width - padding.horizontal + gap.X + 0.001f) / (cell.X + gap.X)));
            cellsY = cell.Y + gap.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((rect.height - padding.vertical + gap.Y + 0.001f) / (cell.Y + gap.Y)));
        }

        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int perMainAxis, actualX, actualY;
        // Cuts the capacity down to the columns and rows really occupied, since alignment and
        // mirroring work on that block. With 3 fixed columns and 2 children along the horizontal
        // axis, perMainAxis stays 3 but actualX is 2. This also brings an int.MaxValue capacity
        // down to a usable number.
        if (startAxis == GridAxis.Horizontal)
        {
            perMainAxis = cellsX;
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }

        var required = new Vector2((actualX * cell.X) + ((actualX - 1) * gap.X), (actualY * cell.Y) + ((actualY - 1) * gap.Y));
        // Reads the anchor as row * 3 + column, each giving 0, 0.5 or 1 of the free space; value 4
        // centres both ways.
        float alignX = (int)childAlignment % 3 * 0.5f, alignY = (int)childAlignment / 3 * 0.5f;
        // Free space is negative when the block is larger than the padded rectangle; a centred
        // block then overflows equally on both sides.
        float startX = padding.left + ((rect.width - required.X - padding.horizontal) * alignX);
        float startY = padding.top + ((rect.height - required.Y - padding.vertical) * alignY);

        var topLeft = new Vector2(0, 1);
        IReadOnlyList<Transform> children = parent.Children;
        int index = 0;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            if (!IsCell(child))
            {
                continue;
            }

            int x, y;
            if (startAxis == GridAxis.Horizontal)
            {
                x = index % perMainAxis;
                y = index / perMainAxis;
            }
            else
            {
                x = index / perMainAxis;
                y = index % perMainAxis;
            }

            // Mirrors within the occupied block, so a right or lower start corner changes the
            // filling order but not the block's position.
            if (cornerX == 1)
            {
                x = actualX - 1 - x;
            }

            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }

            RectTransform rt = child.gameObject.GetComponent<RectTransform>()!;
            float left = startX + ((cell.X + gap.X) * x);
            float top = startY + ((cell.Y + gap.Y) * y);
            Vector2 pivot = rt.pivot;
            // The position is that of the child's pivot, measured from the top-left anchor with y
            // pointing up, hence the negated top. A first cell of 100 by 100 with a centred pivot
            // and no padding lands at (50, -50).
            var position = new Vector2(left + (cell.X * pivot.X), -top - (cell.Y * (1 - pivot.Y)));
            rt.Place(rect, topLeft, topLeft, cell, position);
            index++;
        }
    }
}

public enum FitMode
{
    Unconstrained = 0,
    PreferredSize = 2,
}

/// <summary>
/// Sizes its rectangle to what its content prefers, once a frame before layout: the grid layout on the same
/// object (all its cells), or else the text on it.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit { get; set; } = FitMode.Unconstrained;

    public FitMode verticalFit { get; set; } = FitMode.Unconstrained;

    /// <summary>
    /// A grid takes precedence over a text; with neither, the rectangle keeps its size.
    /// </summary>
    internal void Apply(RectTransform rt, GridLayoutGroup? grid, GameObject go, Rect? parentRect)
    {
        if (horizontalFit == FitMode.Unconstrained && verticalFit == FitMode.Unconstrained)
        {
            return;
        }

        Vector2 preferred;
        if (grid is not null)
        {
            float width = rt.RectFor(parentRect).width;
            preferred = grid.PreferredSize(width, GridLayoutGroup.CountChildren(go.transform));
            if (horizontalFit == FitMode.PreferredSize)
            {
                // The height is asked for again at the width about to be set. Nine cells of 100 by
                // 100 in a rectangle 200 wide first give 5 rows, but at the preferred width of 300
                // only 3.
                preferred.Y = grid.PreferredSize(preferred.X, GridLayoutGroup.CountChildren(go.transform)).Y;
            }
        }
        else if (go.GetComponent<Text>() is Text text)
        {
            preferred = new Vector2(text.preferredWidth, 0);
            if (horizontalFit == FitMode.PreferredSize)
            {
                // The width is written before preferredHeight is read, so a height that depends on
                // line wrapping is measured at the new width.
                SetSize(rt, parentRect, 0, preferred.X);
            }

            preferred.Y = text.preferredHeight;
        }
        else
        {
            return;
        }

        if (horizontalFit == FitMode.PreferredSize)
        {
            SetSize(rt, parentRect, 0, preferred.X);
        }

        if (verticalFit == FitMode.PreferredSize)
        {
            SetSize(rt, parentRect, 1, preferred.Y);
        }
    }

    /// <summary>
    /// Inverts size = parent size * anchor spread + sizeDelta for one axis (0 is x, 1 is y). In a
    /// parent 800 wide, anchors from 0 to 1 and a wanted width of 300 give a delta of -500; with
    /// both anchors together, the delta is the size itself.
    /// </summary>
    private static void SetSize(RectTransform rt, Rect? parent, int axis, float size)
    {
        Vector2 delta = rt.sizeDelta;
        float parentSize = parent is Rect p ? (axis == 0 ? p.width : p.height) : 0;
        float spread = axis == 0 ? rt.anchorMax.X - rt.anchorMin.X : rt.anchorMax.Y - rt.anchorMin.Y;
        if (axis == 0)
        {
            delta.X = size - (parentSize * spread);
        }
        else
        {
            delta.Y = size - (parentSize * spread);
        }

        rt.sizeDelta = delta;
    }
}
