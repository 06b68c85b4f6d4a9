/*
 * Checks how SystemClipboard hands a PNG file to the clipboard tool of each system. The Linux
 * tests put fake tools and variables into FakeTools, call CopyPng, and then compare the recorded
 * arguments and input with what the real tool needs. The Windows and macOS test inspects the start
 * info that Command builds without running it. Set up tools and variables before calling CopyPng.
 */
using Meadow.App.Services;

namespace Meadow.Desktop.Tests.Services;

public sealed class SystemClipboardTests : IDisposable
{
    private readonly FakeTools tools = new();
    private readonly string file;

    public SystemClipboardTests()
    {
        string folder = Directory.CreateTempSubdirectory("meadow-clip-").FullName;
        // Spaces, both kinds of quote and $(id) would be split, ended or expanded if the path were
        // pasted into a shell line or script, so the exact comparisons below would fail.
        file = Path.Combine(folder, "it's a \"picture\" $(id).png");
        // 137, 80, 78, 71 open the PNG signature; 137 is not valid UTF-8 at the start of a
        // character, so a copy that passed through text would change the bytes.
        File.WriteAllBytes(file, [137, 80, 78, 71, 1, 2, 3]);
    }

    public void Dispose()
    {
        tools.Dispose();
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
    }

    private SystemClipboard Clipboard(HostSystem system = HostSystem.Linux, double seconds = 10) =>
        new(new SystemTools(tools.Variable, system), TimeSpan.FromSeconds(seconds));

    [Fact]
    public void On_wayland_wl_copy_gets_the_picture_on_its_input()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        tools.Add("wl-copy", readInput: true);
        tools.Add("xclip");
        tools.Environment["WAYLAND_DISPLAY"] = "wayland-0";
        // With xclip and an X display also present, the empty xclip record below shows that
        // wl-copy was preferred, not merely the one choice left.
        tools.Environment["DISPLAY"] = ":0";

        SystemResult result = Clipboard().CopyPng(file);

        Assert.Equal(SystemResult.Done("wl-copy"), result);
        Assert.Equal([["--type", "image/png"]], tools.Runs("wl-copy"));
        Assert.Equal(File.ReadAllBytes(file), tools.Input("wl-copy"));
        Assert.Empty(tools.Runs("xclip"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_x11_xclip_gets_the_file_as_one_argument(bool waylandWithoutWlCopy)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        tools.Add("xclip");
        tools.Environment["DISPLAY"] = ":0";
        // The true case has a Wayland display but no wl-copy, so the copy has to fall through to
        // xclip.
        if (waylandWithoutWlCopy)
        {
            tools.Environment["WAYLAND_DISPLAY"] = "wayland-0";
        }

        Assert.True(Clipboard().CopyPng(file).Succeeded);
        Assert.Equal([["-selection", "clipboard", "-t", "image/png", "-i", file]], tools.Runs("xclip"));
    }

    [Fact]
    public void Without_a_display_or_a_tool_nothing_is_copied()
    {
        tools.Add("xclip");
        // The tool is there but neither display variable is set.
        Assert.False(Clipboard().CopyPng(file).Succeeded);

        tools.Environment["DISPLAY"] = ":0";
        tools.Environment["PATH"] = "";
        Assert.False(Clipboard().CopyPng(file).Succeeded);

        Assert.False(Clipboard().CopyPng(file + ".missing").Succeeded);
    }

    [Fact]
    public void A_tool_that_fails_or_hangs_is_not_counted_as_copied_and_a_hanging_one_is_stopped()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        tools.Environment["DISPLAY"] = ":0";
        tools.Add("xclip", exitCode: 1);
        Assert.False(Clipboard().CopyPng(file).Succeeded);

        string pidFile = Path.Combine(tools.Records, "hung.pid");
        // The shell writes its own process id, then exec turns that same process into sleep, so
        // the file names the process that hangs.
        tools.Add("xclip", extra: $"echo $$ > \"{pidFile}\"; exec sleep 60");
        SystemResult hung = Clipboard(seconds: 0.5).CopyPng(file);

        Assert.False(hung.Succeeded);
        Assert.Contains("did not finish", hung.Detail, StringComparison.Ordinal);
        int pid = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        // A killed process may linger in /proc as a zombie until it is reaped, so state Z counts
        // as stopped too.
        Assert.False(Directory.Exists($"/proc/{pid}") && !File.ReadAllText($"/proc/{pid}/stat").Contains(" Z ", StringComparison.Ordinal));
    }

    [Fact]
    public void Windows_and_macos_get_the_path_as_data_never_inside_their_script()
    {
        // Command builds the start info without launching it, so this runs on any host.
        var (windows, windowsInput, _) = Clipboard(HostSystem.Windows).Command(file);
        Assert.Null(windowsInput);
        Assert.DoesNotContain(windows!.ArgumentList, a => a.Contains(file, StringComparison.Ordinal));
        Assert.Equal(file, windows.Environment["MEADOW_CLIPBOARD_FILE"]);
        Assert.False(windows.UseShellExecute);

        var (mac, _, _) = Clipboard(HostSystem.MacOS).Command(file);
        Assert.Equal("/usr/bin/osascript", mac!.FileName);
        // The path comes last as an argument of its own, and the arguments before it, script
        // included, must not contain it.
        Assert.Equal(file, mac.ArgumentList[^1]);
        Assert.DoesNotContain(mac.ArgumentList.SkipLast(1), a => a.Contains(file, StringComparison.Ordinal));
    }
}
