/*
 * Turns log entries into console lines through one delegate, which keeps the writers and the
 * verbose flag it was created with, so a change of verbosity needs a new sink.
 */
using Meadow.Platform.Diagnostics;

namespace Meadow.Desktop;

/// <summary>Mirrors the development log on the console: information on stdout, problems on stderr.</summary>
internal static class ConsoleLog
{
    public static Action<LogEntry> CreateSink(bool verbose, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        return entry =>
        {
            switch (entry.Level)
            {
                case LogLevel.Error:
                    errors.WriteLine("error: " + entry.Message);
                    break;
                case LogLevel.Warning:
                    errors.WriteLine("warning: " + entry.Message);
                    break;
                // Levels other than Error and Warning land here, without a prefix, and are dropped
                // unless verbose is set.
                default:
                    if (verbose)
                    {
                        output.WriteLine(entry.Message);
                    }

                    break;
            }
        };
    }
}
