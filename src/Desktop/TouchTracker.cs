using System.Numerics;
using Meadow.Platform.Input;

namespace Meadow.Desktop;

/// <summary>A touch point as the window library reports it this frame, already in our screen coordinates.</summary>
internal readonly record struct RawTouch(int SourceId, Vector2 Position);

/// <summary>
/// Turns the window library's per-frame list of touch points into fingers with phases. A finger keeps its id
/// from the frame it goes down until the frame it is reported Ended; new fingers take the lowest free id,
/// so ids stay small and are reused. Fingers are listed in the order they went down.
/// </summary>
internal sealed class TouchTracker
{
    private struct Finger
    {
        public int SourceId;
        public int FingerId;
        public Vector2 Position;
        public Vector2 Reported;
        public bool IsNew;
        public bool Seen;
        public bool Ended;
    }

    private readonly List<Finger> fingers = [];

    public void Update(ReadOnlySpan<RawTouch> current, List<Touch> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.Clear();

        // Fingers reported Ended last frame are gone now.
        fingers.RemoveAll(static f => f.Ended);
        for (int i = 0; i < fingers.Count; i++)
        {
            Finger f = fingers[i];
            f.Seen = false;
            fingers[i] = f;
        }

        foreach (RawTouch raw in current)
        {
            int index = IndexOfSource(raw.SourceId);
            if (index < 0)
            {
                fingers.Add(new Finger
                {
                    SourceId = raw.SourceId,
                    FingerId = LowestFreeId(),
                    Position = raw.Position,
                    Reported = raw.Position,
                    IsNew = true,
                    Seen = true,
                });
            }
            else if (!fingers[index].Seen)
            {
                Finger f = fingers[index];
                f.Seen = true;
                f.Reported = raw.Position;
                fingers[index] = f;
            }

            // A source id listed twice in one frame: the first report wins.
        }

        for (int i = 0; i < fingers.Count; i++)
        {
            Finger f = fingers[i];
            Vector2 delta = Vector2.Zero;
            TouchPhase phase;
            if (!f.Seen)
            {
                phase = TouchPhase.Ended;
                f.Ended = true;
            }
            else if (f.IsNew)
            {
                phase = TouchPhase.Began;
                f.IsNew = false;
            }
            else
            {
                delta = f.Reported - f.Position;
                f.Position = f.Reported;
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }

            fingers[i] = f;
            output.Add(new Touch(f.FingerId, phase, f.Position, delta));
        }
    }

    private int IndexOfSource(int sourceId)
    {
        for (int i = 0; i < fingers.Count; i++)
        {
            if (fingers[i].SourceId == sourceId)
            {
                return i;
            }
        }

        return -1;
    }

    private int LowestFreeId()
    {
        for (int id = 0; ; id++)
        {
            bool used = false;
            foreach (Finger f in fingers)
            {
                if (f.FingerId == id)
                {
                    used = true;
                    break;
                }
            }

            if (!used)
            {
                return id;
            }
        }
    }
}
