using System.Runtime.InteropServices;

namespace Meadow.Desktop;

/// <summary>
/// Gives the C heap's free pages back to the system. The software GL keeps texture storage and drawing buffers
/// on the C heap; freed there, they stay resident between live blocks, and with each scene holding other sizes
/// the heap only grows. glibc's malloc_trim releases every free page of every arena, not only the heap's top.
/// </summary>
internal static partial class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Whether pages were given back; false where the C library has no malloc_trim (not glibc).</summary>
    public static bool Trim()
    {
        if (unavailable)
        {
            return false;
        }

        try
        {
            return malloc_trim(0) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
