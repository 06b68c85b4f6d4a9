using System.Numerics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Engine = Tintmill.Tintmill;

namespace Meadow.App.Screens.Painting;

/// <summary>
/// Makes the painting panel the largest square that fits the painting area, whatever the window's shape, and
/// keeps the stickers' holder a canvas-sized square scaled to it, so stickers keep their place on the picture
/// when the window changes. The engine's collider follows the panel's new size. Runs on the painting area,
/// before the engine starts.
/// </summary>
public sealed class PaintAreaFit : UIBehaviour
{
    public RectTransform? panel;
    public RectTransform? stickersHolder;
    public Engine? paintEngine;
    public float margin = 6;
    public float canvasUnits = 1024;

    protected override void Start() => Fit(false);

    protected override void LateUpdate() => Fit(true);

    public void Fit(bool rebuildCollider)
    {
        if (panel is null)
        {
            return;
        }

        rectTransform.ForceUpdateRectTransforms();
        Meadow.Platform.Graphics.Rect area = rectTransform.rect;
        float side = MathF.Max(16, MathF.Min(area.width, area.height) - (2 * margin));
        if (panel.sizeDelta == new Vector2(side, side))
        {
            return;
        }

        panel.sizeDelta = new Vector2(side, side);
        if (stickersHolder is not null)
        {
            float k = side / canvasUnits;
            stickersHolder.sizeDelta = new Vector2(canvasUnits, canvasUnits);
            stickersHolder.transform.localScale = new Vector3(k, k, 1);
        }

        // A smaller panel may no longer be allowed as far from the middle.
        float clamp = side * 0.5f * (panel.transform.localScale.X - 1);
        Vector3 p = panel.transform.localPosition;
        panel.transform.localPosition = new Vector3(Math.Clamp(p.X, -clamp, clamp), Math.Clamp(p.Y, -clamp, clamp), 0);
        if (rebuildCollider && paintEngine is not null && paintEngine.texWidth > 0)
        {
            paintEngine.CreateCanvasQuad();
        }
    }
}
