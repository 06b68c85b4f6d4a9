using System.Diagnostics;

namespace Meadow.Platform.Timing;

/// <summary>Seconds since an arbitrary origin. The frame loop, scheduler and animations read only this.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>A clock that moves only when told; tests seek it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }

    public void Set(double now)
    {
        if (now < Now)
        {
            throw new ArgumentOutOfRangeException(nameof(now), "time does not run backwards");
        }

        Now = now;
    }
}

public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;
}
