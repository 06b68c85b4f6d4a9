using System.Numerics;
using Meadow.Platform.Scene;

namespace Meadow.App.Screens.Painting;

/// <summary>
/// Slides the palette row to <see cref="target"/>: each frame it covers half the remaining way, whatever the
/// frame's length, and settles exactly on the target once within 0.2 units.
/// </summary>
public sealed class ColorsPositionUpdate : Behaviour
{
    public const float SettleDistance = 0.2f;

    public static bool targetUpdated;
    public static Vector3 target;

    protected override void Update()
    {
        if (!targetUpdated)
        {
            return;
        }

        Vector3 position = transform.localPosition;
        position += (target - position) * 0.5f;
        if (Vector3.Distance(position, target) < SettleDistance)
        {
            position = target;
            targetUpdated = false;
        }

        transform.localPosition = position;

        // The slide moves by frames, not by time: a resting host must keep them coming until it settles.
        runtime?.UI.MarkAnimating();
    }

    /// <summary>Back to the state of a fresh process, for tests.</summary>
    internal static void ResetState()
    {
        targetUpdated = false;
        target = Vector3.Zero;
    }
}
