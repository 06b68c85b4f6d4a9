using System.Diagnostics;

namespace Meadow.ContentGen;

public static class Program
{
    public static int Main(string[] args)
    {
        bool generate = args.Length == 2 && args[0] == "generate";
        bool sheet = args.Length is 2 or 3 && args[0] == "contact-sheet";
        bool icons = args.Length == 2 && args[0] == "app-icon";
        if (!generate && !sheet && !icons)
        {
            Console.Error.WriteLine("usage: ContentGen generate <assets-dir> | contact-sheet <out-dir> [assets-dir] | app-icon <out-dir>");
            return 2;
        }

        var watch = Stopwatch.StartNew();
        string outDir = Path.GetFullPath(args[1]);
        if (generate)
        {
            Generator.GenerateAll(outDir);
        }
        else if (icons)
        {
            // Made for the installers, not shipped in the assets folder.
            AppIcon.WriteAll(outDir);
        }
        else
        {
            // Without an assets folder the sheets show the packaged one (MEADOW_ASSETS_DIR, or the repository's).
            ContactSheet.Write(outDir, args.Length == 3 ? args[2] : null);
        }

        Console.WriteLine($"{args[0]}: wrote {outDir} in {watch.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }
}
