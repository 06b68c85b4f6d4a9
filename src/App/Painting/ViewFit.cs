using System.Numerics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;

namespace Meadow.App.Painting;

/// <summary>
/// Keeps a screen's controls in view whatever the window's shape, by moving and zooming the camera on its
/// object: the design view (<see cref="designCentre"/>, <see cref="designHalfHeight"/>) while the window has
/// room for it, zoomed out just enough for the <see cref="content"/> rectangles (plus <see cref="margin"/>) to
/// fit when it is narrower, and slid sideways only as far as that needs. Everything scales together, so the
/// swatches keep their place beside the canvas. It updates before the screen's other behaviours so that the
/// frame's pointer is read with the camera it is drawn with.
/// </summary>
public sealed class ViewFit : Behaviour
{
    public RectTransform[] content = [];
    public float margin = 20;
    public Vector2 designCentre = new(640, 400);
    public float designHalfHeight = 400;

    protected override void Update() => Fit();

    public void Fit()
    {
        Camera? camera = GetComponent<Camera>();
        if (camera is null || runtime is null || content.Length == 0)
        {
            return;
        }

        // The rectangles' own sizes, without their scale: a swatch that grows when chosen must not move the view.
        Vector2 min = new(float.PositiveInfinity);
        Vector2 max = new(float.NegativeInfinity);
        foreach (RectTransform rect in content)
        {
            if (rect is null || !rect.gameObject.activeInHierarchy)
            {
                continue;
            }

            Vector3 p = rect.transform.position;
            Vector2 half = rect.sizeDelta / 2;
            min = Vector2.Min(min, new Vector2(p.X, p.Y) - half);
            max = Vector2.Max(max, new Vector2(p.X, p.Y) + half);
        }

        if (min.X > max.X)
        {
            return;
        }

        min -= new Vector2(margin);
        max += new Vector2(margin);
        float aspect = runtime.Screen.width / (float)Math.Max(1, runtime.Screen.height);
        Vector2 size = max - min;
        float halfHeight = Math.Max(designHalfHeight, Math.Max(size.Y / 2, size.X / 2 / aspect));
        float halfWidth = halfHeight * aspect;

        // The view is at least as large as the content, so the centre may range over what keeps it all inside.
        float x = Math.Clamp(designCentre.X, max.X - halfWidth, min.X + halfWidth);
        float y = Math.Clamp(designCentre.Y, max.Y - halfHeight, min.Y + halfHeight);
        camera.orthographicSize = halfHeight;
        Vector3 at = transform.localPosition;
        transform.localPosition = new Vector3(x, y, at.Z);
    }
}
