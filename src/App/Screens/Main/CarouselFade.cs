using Meadow.Platform.UI;

namespace Meadow.App.Screens.Main;

/// <summary>
/// Fades each carousel item by its distance from its snap point instead of cutting it at the viewport's edge:
/// the item in place is whole, one a pitch or more away is gone, and mid-slide the two cross-fade. A faded
/// item takes no presses, so only the item in view answers. Sits beside the snap controller on the content,
/// each item carrying a <see cref="CanvasGroup"/>.
/// </summary>
public sealed class CarouselFade : UIBehaviour
{
    /// <summary>Below this opacity an item lets presses through.</summary>
    public float pressableFrom = 0.5f;

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (GetComponent<ScrollRectSnapController>() is not { } carousel || carousel.snapPositions.Count != carousel.listOfCharacters.Count)
        {
            return;
        }

        float pitch = 2 * carousel.currentCharCheckTemp;
        float q = carousel.horizontalList ? transform.localPosition.X : transform.localPosition.Y;
        for (int i = 0; i < carousel.listOfCharacters.Count; i++)
        {
            if (carousel.listOfCharacters[i].GetComponent<CanvasGroup>() is not { } group)
            {
                continue;
            }

            float d = carousel.horizontalList ? MathF.Abs(carousel.snapPositions[i] - q) : MathF.Abs(carousel.snapPositions[i] + q);
            group.alpha = Opacity(pitch > 0 ? d / pitch : 0);
            group.blocksRaycasts = group.alpha >= pressableFrom;
        }
    }

    /// <summary>Opacity at <paramref name="pitches"/> from the snap point: 1 up to a tenth, 0 from nine tenths, smooth between.</summary>
    public static float Opacity(float pitches)
    {
        float t = Math.Clamp((pitches - 0.1f) / 0.8f, 0, 1);
        return 1 - (t * t * (3 - (2 * t)));
    }
}
