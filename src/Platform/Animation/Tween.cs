using System.Collections;
using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;

namespace Meadow.Platform.Animation;

/// <summary>
/// Changes over time run as routines of the owner's runtime, on its clock: the value is set at once to the
/// start, then once a frame, and exactly to the end when the time is up. Stopping the routine (or destroying
/// the owner) leaves the value where it got to. A tween whose target is destroyed ends.
/// </summary>
public static class Tween
{
    /// <summary>Calls <paramref name="apply"/> with the eased fraction 0 … 1 once a frame for <paramref name="duration"/> seconds.</summary>
    public static IEnumerator Run(Runtime runtime, float duration, Ease ease, Action<float> apply)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(apply);
        return Steps(runtime, duration, ease, apply);
    }

    public static Coroutine To(Behaviour owner, float duration, Ease ease, Action<float> apply)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Runtime runtime = owner.runtime ?? throw new InvalidOperationException("object is not in a loaded scene");
        return owner.StartCoroutine(Run(runtime, duration, ease, apply));
    }

    public static Coroutine Move(Behaviour owner, RectTransform target, Vector2 to, float duration, Ease ease = Ease.OutQuad)
    {
        ArgumentNullException.ThrowIfNull(target);
        Vector2 from = target.anchoredPosition;
        return To(owner, duration, ease, t =>
        {
            if (!target.destroyed)
            {
                target.anchoredPosition = Vector2.Lerp(from, to, t);
            }
        });
    }

    public static Coroutine Scale(Behaviour owner, Transform target, Vector3 to, float duration, Ease ease = Ease.OutQuad)
    {
        ArgumentNullException.ThrowIfNull(target);
        Vector3 from = target.localScale;
        return To(owner, duration, ease, t =>
        {
            if (!target.gameObject.destroyed)
            {
                target.localScale = Vector3.Lerp(from, to, t);
            }
        });
    }

    public static Coroutine Fade(Behaviour owner, CanvasGroup target, float to, float duration, Ease ease = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(target);
        float from = target.alpha;
        return To(owner, duration, ease, t =>
        {
            if (!target.destroyed)
            {
                target.alpha = float.Lerp(from, to, t);
            }
        });
    }

    public static Coroutine Colour(Behaviour owner, Graphic target, Color to, float duration, Ease ease = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(target);
        Color from = target.color;
        return To(owner, duration, ease, t =>
        {
            if (!target.destroyed)
            {
                target.color = new Color(float.Lerp(from.r, to.r, t), float.Lerp(from.g, to.g, t), float.Lerp(from.b, to.b, t), float.Lerp(from.a, to.a, t));
            }
        });
    }

    private static IEnumerator Steps(Runtime runtime, float duration, Ease ease, Action<float> apply)
    {
        double start = runtime.Clock.Now;
        while (true)
        {
            double elapsed = runtime.Clock.Now - start;
            if (duration <= 0 || elapsed >= duration)
            {
                apply(Easing.Evaluate(ease, 1));
                yield break;
            }

            apply(Easing.Evaluate(ease, (float)(elapsed / duration)));
            runtime.UI.MarkAnimating();
            yield return null;
        }
    }
}
