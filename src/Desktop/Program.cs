using Meadow.Platform.IO;

namespace Meadow.Desktop;

internal static class ExitCodes
{
    public const int Ok = 0;
    public const int Failure = 1;
    public const int Usage = 2;
    public const int NoDisplay = 3;
}

public static class Program
{
    public const string AppFolderName = "MeadowColours";

    public static int Main(string[] args)
    {
        if (!HostOptions.TryParse(args, out HostOptions options, out string error))
        {
            Console.Error.WriteLine($"MeadowColours: {error}");
            Console.Error.WriteLine("Try --help.");
            return ExitCodes.Usage;
        }

        if (options.ShowHelp)
        {
            Console.Out.WriteLine(HostOptions.Usage);
            return ExitCodes.Ok;
        }

        // Before any window library call: without a display it crashes instead of failing.
        string? problem = DisplayCheck.Problem();
        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
            return ExitCodes.NoDisplay;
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

        try
        {
            return new GameHost(options, dataPath, Console.Out, Console.Error).Run();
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
