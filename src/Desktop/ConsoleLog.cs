using System.Text;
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

    /// <summary>
    /// A console writer that goes quiet, rather than throwing, once its terminal is gone (writes to a hung-up
    /// terminal fail): nothing the game does while closing should stop at a message nobody can read any more.
    /// </summary>
    public static TextWriter Tolerant(TextWriter inner) => new QuietOnFailure(inner ?? throw new ArgumentNullException(nameof(inner)));

    private sealed class QuietOnFailure(TextWriter inner) : TextWriter
    {
        private volatile bool gone;

        public override Encoding Encoding => inner.Encoding;

        public override void Write(char value) => Try(() => inner.Write(value));

        public override void Write(string? value) => Try(() => inner.Write(value));

        public override void WriteLine(string? value) => Try(() => inner.WriteLine(value));

        public override void Flush() => Try(inner.Flush);

        private void Try(Action write)
        {
            if (gone)
            {
                return;
            }

            try
            {
                write();
            }
            catch (IOException)
            {
                gone = true;
            }
        }
    }
}
