/*
 * Sends one message of each level through a DevLog whose sink writes to two string writers, then
 * compares both texts whole, so prefix, order and stream are checked together.
 */
using Meadow.Platform.Diagnostics;

namespace Meadow.Desktop.Tests;

public sealed class ConsoleLogTests
{
    [Theory]
    [InlineData(false, "", "warning: careful\nerror: broken\n")]
    [InlineData(true, "hello\n", "warning: careful\nerror: broken\n")]
    public void Problems_always_reach_stderr_and_information_only_when_verbose(bool verbose, string expectedOut, string expectedErr)
    {
        // Fixed line ends keep the expected texts equal on Windows too.
        using var output = new StringWriter { NewLine = "\n" };
        using var errors = new StringWriter { NewLine = "\n" };
        var log = new DevLog { Sink = ConsoleLog.CreateSink(verbose, output, errors) };

        log.Info("hello");
        log.Warning("careful");
        log.Error("broken");

        Assert.Equal(expectedOut, output.ToString());
        Assert.Equal(expectedErr, errors.ToString());
    }
}
