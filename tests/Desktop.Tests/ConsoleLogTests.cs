/*
 * Runs a DevLog through the sink from ConsoleLog.CreateSink, with in-memory writers in place of
 * the console. One test checks which stream each level reaches, the other that the writer from
 * ConsoleLog.Tolerant swallows a failure and then stays silent.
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
        // A fixed line ending lets the expected text match on any platform.
        using var output = new StringWriter { NewLine = "\n" };
        using var errors = new StringWriter { NewLine = "\n" };
        var log = new DevLog { Sink = ConsoleLog.CreateSink(verbose, output, errors) };

        log.Info("hello");
        log.Warning("careful");
        log.Error("broken");

        Assert.Equal(expectedOut, output.ToString());
        Assert.Equal(expectedErr, errors.ToString());
    }

    [Fact]
    public void A_console_whose_terminal_is_gone_goes_quiet_instead_of_throwing()
    {
        using var terminal = new HungUpTerminal();
        TextWriter console = ConsoleLog.Tolerant(terminal);
        var log = new DevLog { Sink = ConsoleLog.CreateSink(true, console, console) };

        log.Info("before");
        terminal.HungUp = true;
        log.Warning("the picture in progress could not be saved in time before closing");
        console.Flush();
        // The terminal accepts writing again here, so the missing "after" can only come from the
        // wrapper having given up.
        terminal.HungUp = false;
        log.Info("after");

        // The first failure silences it: a terminal that hung up does not come back.
        Assert.Equal("before\n", terminal.Written.ToString());
    }

    /// <summary>
    /// Records what is written until HungUp is set, then throws the IOException a lost terminal
    /// would give.
    /// </summary>
    private sealed class HungUpTerminal : TextWriter
    {
        public bool HungUp { get; set; }

        public System.Text.StringBuilder Written { get; } = new();

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value)
        {
            if (HungUp)
            {
                throw new IOException("Input/output error");
            }

            Written.Append(value);
        }

        /// <summary>
        /// Goes through Write, so text fails while hung up just as single characters do, and lines
        /// end in "\n" on any platform.
        /// </summary>
        public override void WriteLine(string? value)
        {
            Write(value);
            Write('\n');
        }
    }
}
