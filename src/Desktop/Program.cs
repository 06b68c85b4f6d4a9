/*
 * Turns a command line into one run of the game and a process exit code. Main goes through the
 * steps that can end a start early: parsing, help and version, full paths, the data folder and its
 * lock. A step that fails writes its reason to standard error and returns before the next one
 * begins. If the lock is taken, Main knocks on the running game's door and exits; otherwise it
 * checks the display, opens its own door and calls Run. Run builds the host, passes its result
 * through and turns exceptions into exit codes.
 */
using System.Reflection;
using Meadow.App.Content;
using Meadow.Platform.IO;

namespace Meadow.Desktop;

/// <summary>
/// The calling shell or script sees these numbers, so changing one changes the program's outward
/// behaviour.
/// </summary>
internal static class ExitCodes
{
    public const int Ok = 0;
    public const int Failure = 1;
    public const int Usage = 2;
    public const int NoDisplay = 3;
    public const int AlreadyRunning = 4;
    public const int DamagedContent = 5;
    public const int WindowLost = 6;
}

public static class Program
{
    public const string AppFolderName = "MeadowColours";

    /// <summary>The version the build was given (one number for the program and its packages).</summary>
    public static string Version { get; } =
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public static int Main(string[] args)
    {
        if (!HostOptions.TryParse(args, out HostOptions options, out string error))
        {
            Console.Error.WriteLine($"MeadowColours: {error}");
            Console.Error.WriteLine("Try --help.");
            return ExitCodes.Usage;
        }

        // Help and version return before any path is resolved or folder locked, so they also work
        // while a game is running. If both are set, only the help is printed.
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(HostOptions.Usage);
            return ExitCodes.Ok;
        }

        if (options.ShowVersion)
        {
            Console.Out.WriteLine($"Meadow Colours {Version}");
            return ExitCodes.Ok;
        }

        try
        {
            options = options.WithFullPaths();
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Console.Error.WriteLine($"MeadowColours: a path on the command line cannot be used: {e.Message}");
            return ExitCodes.Usage;
        }

        string dataPath;
        try
        {
            dataPath = DataFolder.Ensure(AppFolderName, options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"MeadowColours: cannot use the data folder: {e.Message}");
            return ExitCodes.Failure;
        }

        // One game per data folder: two would share, and delete, each other's undo snapshots.
        DataFolderLock? folderLock;
        try
        {
            folderLock = DataFolderLock.TryAcquire(dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"MeadowColours: cannot use the data folder {dataPath}: {e.Message}");
            return ExitCodes.Failure;
        }

        // Null means another game holds the lock; an unusable folder throws instead. The
        // three-second knock outlasts the two seconds the holder's door waits for its window, so
        // an answer given at the last moment can still arrive.
        if (folderLock is null)
        {
            // Started again from a launcher, this message is seen by nobody: the running game's window is what shows.
            bool raised = InstanceDoor.Knock(dataPath, TimeSpan.FromSeconds(3));
            Console.Error.WriteLine(
                $"Meadow Colours is already running with the data folder {dataPath}. " +
                (raised ? "Its window was brought to the front. To run another game, " : "Switch to that window, or ") +
                "start this one with its own folder: --data-dir <another folder>.");
            return ExitCodes.AlreadyRunning;
        }

        using (folderLock)
        {
            // Before any window library call: without a display it crashes instead of failing.
            string? problem = DisplayCheck.Problem();
            if (problem is not null)
            {
                Console.Error.WriteLine(problem);
                return ExitCodes.NoDisplay;
            }

            // A null door does not stop the start: the reason travels to the host in its place.
            InstanceDoor? door = InstanceDoor.TryOpen(dataPath, out string why);
            try
            {
                return Run(options, dataPath, door, why);
            }
            finally
            {
                // The door must close while the lock is still held. Disposing it deletes the
                // socket by path, which after the lock's release could be the socket of the next
                // game.
                door?.Dispose();
            }
        }
    }

    /// <summary>
    /// Faults end here as return values, so Main's finally and using blocks still run; an unhandled
    /// exception could end the process without them.
    /// </summary>
    private static int Run(HostOptions options, string dataPath, InstanceDoor? door, string noDoor)
    {
        try
        {
            // A terminal closed under the game makes every write to it fail; the closing save must not stop there.
            var host = new GameHost(options, dataPath, ConsoleLog.Tolerant(Console.Out), ConsoleLog.Tolerant(Console.Error))
            {
                Door = door,
                NoDoor = noDoor,
            };
            return host.Run();
        }
        catch (PackagedContentException e)
        {
            Console.Error.WriteLine($"Meadow Colours cannot start: {e.Message}. Reinstall the game to repair its files.");
            return ExitCodes.DamagedContent;
        }
#pragma warning disable CA1031 // The last line of defence: report the fault and exit with a code, not a dump.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Console.Error.WriteLine($"error: Meadow Colours stopped on an unexpected fault: {e}");
            return ExitCodes.Failure;
        }
    }
}
