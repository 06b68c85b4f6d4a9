using System.Numerics;
using Meadow.App.Layouts;
using Meadow.Platform.Physics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Events;
using Tintmill;

namespace Meadow.App.Screens.Painting.Stickers;

/// <summary>
/// On each placed sticker: a press of the first finger or the mouse selects it, a drag records where it was and
/// moves it with the pointer while the pointer is over the visible canvas. Disabled outside the sticker menu, when
/// presses go on to the painting area. The mouse's other buttons pan the canvas, so they are left alone.
/// </summary>
public sealed class Sticker : UIBehaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    public RaycastHit hit;
    public UStep? stickerUndoStep;

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == InputButton.Left && eventData.pointerId <= 0)
        {
            StickersController.SelectSticker(gameObject);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != InputButton.Left)
        {
            return;
        }

        stickerUndoStep = StickersController.TransformStep(gameObject);
        transform.parent?.parent?.gameObject.GetComponent<PaintUndoManager>()?.AddStep(stickerUndoStep);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != InputButton.Left || eventData.pointerId > 0 || StickersController.currentSticker != gameObject)
        {
            return;
        }

        Runtime? rt = runtime;
        Camera? camera = rt?.MainCamera;
        if (rt is null || camera is null)
        {
            return;
        }

        Ray ray = camera.ScreenPointToRay(new Vector3(eventData.position, 0));
        if (!rt.Physics.Raycast(ray, out hit) || !InView(eventData.position))
        {
            // Off the canvas, or on a part of it hidden by the zoom: the sticker stays where it can be grabbed again.
            return;
        }

        Vector3 world = camera.ScreenToWorldPoint(new Vector3(eventData.position, -camera.transform.position.Z));
        transform.position = new Vector3(world.X, world.Y, 0);
        Vector3 local = transform.localPosition;
        transform.localPosition = new Vector3(local.X, local.Y, 0);

        // The pointer was over the canvas; its edge pixel may still put the middle a hair beyond it.
        transform.parent?.gameObject.GetComponent<StickersController>()?.KeepOnCanvas(gameObject);
    }

    // The painting area clips the zoomed canvas: only what is drawn there can be dropped on.
    private bool InView(Vector2 screen)
    {
        RectTransform? area = transform.parent?.parent?.parent?.gameObject.GetComponent<RectTransform>();
        return area is null || RectTransformUtility.RectangleContainsScreenPoint(area, screen);
    }
}
