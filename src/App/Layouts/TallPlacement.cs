using System.Numerics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Layout;

namespace Meadow.App.Layouts;

/// <summary>
/// Where a rectangle goes when its screen's canvas is tall (see <see cref="UICanvas.turnsWhenTall"/>): another
/// position, size or grid column count (each only when given); the built values come back when the window is
/// wide again.
/// </summary>
public sealed class TallPlacement : Behaviour
{
    public Vector2? position;
    public Vector2? size;
    public int? columns;

    private Vector2 builtPosition, builtSize;
    private int builtColumns;
    private bool? placedTall;

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is { } rt)
        {
            (builtPosition, builtSize) = (rt.anchoredPosition, rt.sizeDelta);
        }

        builtColumns = GetComponent<GridLayoutGroup>()?.constraintCount ?? 0;
    }

    protected override void Start() => Place();

    protected override void Update() => Place();

    private void Place()
    {
        UICanvas? canvas = null;
        for (Transform? t = transform; t is not null && canvas is null; t = t.parent)
        {
            canvas = t.gameObject.GetComponent<UICanvas>();
        }

        if (canvas is null || GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        canvas.Fit();
        bool tall = canvas.tall && canvas.turnsWhenTall;
        if (placedTall == tall)
        {
            return;
        }

        if (position is { } p)
        {
            rt.anchoredPosition = tall ? p : builtPosition;
        }

        if (size is { } s)
        {
            rt.sizeDelta = tall ? s : builtSize;
        }

        if (GetComponent<GridLayoutGroup>() is { } grid && builtColumns > 0)
        {
            grid.constraintCount = tall && columns is { } c ? c : builtColumns;
        }

        placedTall = tall;
    }
}
