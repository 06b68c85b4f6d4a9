/*
 * Routes the command line: a lone "roundtrips" or "pictures" prints its own figures and returns,
 * while any other arguments go to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Meadow.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["roundtrips"])
        {
            ShellRoundTrips.Run(Console.Out);
            return;
        }

        if (args is ["pictures"])
        {
            PicturesScreenFigures.Run(Console.Out);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
