using System.Diagnostics;

namespace Meadow.ContentGen;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || (args[0] != "generate" && args[0] != "contact-sheet"))
        {
            Console.Error.WriteLine("usage: ContentGen generate <assets-dir> | contact-sheet <out-dir>");
            return 2;
        }

        var watch = Stopwatch.StartNew();
        string outDir = Path.GetFullPath(args[1]);
        if (args[0] == "generate")
        {
            Generator.GenerateAll(outDir);
        }
        else
        {
            ContactSheet.Write(outDir);
        }

        Console.WriteLine($"{args[0]}: wrote {outDir} in {watch.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }
}
