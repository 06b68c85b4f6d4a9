using System.Runtime.InteropServices;

namespace Meadow.Desktop.Tests;

public sealed class NativeHeapTests
{
    private const int Blocks = 1600;
    private const int BlockBytes = 64 << 10;

    private static long ResidentKib() =>
        long.Parse(File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);

    // 100 MiB of blocks small enough for the C heap, freed but for every fortieth: the live ones pin the heap, so
    // free() alone cannot shrink it, as after a scene's textures go while others stay.
    [Fact]
    public unsafe void Trimming_gives_back_the_pages_freed_between_live_blocks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var blocks = new nint[Blocks];
        long freedKib = 0;
        try
        {
            for (int i = 0; i < Blocks; i++)
            {
                blocks[i] = (nint)NativeMemory.Alloc(BlockBytes);
                new Span<byte>((void*)blocks[i], BlockBytes).Fill(1);
            }

            for (int i = 0; i < Blocks; i++)
            {
                if (i % 40 != 39)
                {
                    NativeMemory.Free((void*)blocks[i]);
                    blocks[i] = 0;
                    freedKib += BlockBytes >> 10;
                }
            }

            long before = ResidentKib();
            Assert.True(NativeHeap.Trim());
            long after = ResidentKib();

            // Other tests run alongside and allocate too: half of what was freed is a clear sign.
            Assert.True(before - after > freedKib / 2, $"resident {before} KiB before the trim, {after} KiB after; {freedKib} KiB were freed");
        }
        finally
        {
            foreach (nint b in blocks)
            {
                NativeMemory.Free((void*)b);
            }
        }
    }
}
