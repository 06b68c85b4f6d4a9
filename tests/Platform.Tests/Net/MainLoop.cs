using Meadow.Platform.Timing;

namespace Meadow.Tests.Support;

/// <summary>Plays the frame loop's part for work that finishes on other threads: updates the scheduler until a condition holds.</summary>
public static class MainLoop
{
    public static void RunUntil(Scheduler scheduler, Func<bool> condition, double seconds = 30)
    {
        DateTime giveUp = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > giveUp)
            {
                throw new TimeoutException($"not done within {seconds} s");
            }

            Thread.Sleep(2);
            scheduler.Update();
        }
    }
}
