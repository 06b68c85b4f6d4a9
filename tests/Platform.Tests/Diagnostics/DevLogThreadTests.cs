/*
 * Writes to one DevLog from parallel workers and checks that no entry is lost, repeated or kept
 * from the sink.
 */
using Meadow.Platform.Diagnostics;

namespace Meadow.Platform.Tests.Diagnostics;

public class DevLogThreadTests
{
    [Fact]
    public void Workers_writing_at_once_lose_no_entry_and_the_sink_hears_each_once()
    {
        var log = new DevLog(capacity: 1_000_000);
        int heard = 0;
        // The increment has no lock of its own, so the count comes out right only if the log calls
        // its sink one at a time.
        log.Sink = _ => heard++;
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 5000; i++)
            {
                log.Info($"{t}:{i}");
                if (i % 100 == 0)
                {
                    _ = log.Entries.Count;
                }
            }
        });

        Assert.Equal(40_000, log.Entries.Count);
        Assert.Equal(40_000, heard);
        Assert.Equal(40_000, log.Entries.Select(e => e.Message).Distinct().Count());
    }
}
