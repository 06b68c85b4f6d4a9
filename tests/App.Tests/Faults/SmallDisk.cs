using System.Diagnostics;

namespace Meadow.App.Tests.Faults;

/// <summary>
/// A real, tiny file system (tmpfs) mounted for one test, which can be filled up or made read-only. Needs the right
/// to mount (root in a container, as CI runs); where that is missing the tests that need one are skipped.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly string filler;

    public SmallDisk(string path, int kibibytes)
    {
        Path = path;
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", $"size={kibibytes}k,mode=0755", "tmpfs", path);
        filler = System.IO.Path.Combine(path, "filler");
    }

    public string Path { get; }

    public static string? MissingReason { get; } = Probe();

    /// <summary>Writes a file until the disk refuses more.</summary>
    public void Fill()
    {
        using var stream = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(block);
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public void Free() => File.Delete(filler);

    public void ReadOnly(bool on) => Run("mount", "-o", on ? "remount,ro" : "remount,rw", Path);

    public void Dispose() => Run("umount", "-l", Path);

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a tmpfs mount needs Linux";
        }

        string probe = Directory.CreateTempSubdirectory("meadow-mount-probe-").FullName;
        try
        {
            using var disk = new SmallDisk(probe, 64);
            return null;
        }
        catch (InvalidOperationException e)
        {
            return "this user cannot mount a small file system: " + e.Message;
        }
        finally
        {
            Directory.Delete(probe);
        }
    }

    private static void Run(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            using Process process = Process.Start(info)!;
            string errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"{program} {string.Join(' ', arguments)}: {errors.Trim()}");
            }
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException(program + " cannot be run: " + e.Message, e);
        }
    }
}

/// <summary>A fact that needs a <see cref="SmallDisk"/>.</summary>
internal sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        Skip = SmallDisk.MissingReason!;
    }
}

/// <summary>A theory that needs a <see cref="SmallDisk"/>.</summary>
internal sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute()
    {
        Skip = SmallDisk.MissingReason!;
    }
}
