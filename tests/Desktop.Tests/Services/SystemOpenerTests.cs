/*
 * Checks how SystemOpener opens web addresses and shows a file in its folder. The Linux tests
 * register fake tools, call OpenUrl or ShowInFolder, and compare the recorded arguments, the
 * result and the DevLog entries. OpenUrl reports a failing tool later through the log, so its
 * tests wait for the record or the entry, whereas ShowInFolder has its answer by the time it
 * returns. FileUri and UrlCommand are checked directly, without starting a program.
 */
using Meadow.App.Services;
using Meadow.Platform.Diagnostics;

namespace Meadow.Desktop.Tests.Services;

public sealed class SystemOpenerTests : IDisposable
{
    private readonly FakeTools tools = new();
    private readonly DevLog log = new();
    private readonly string pictures = Directory.CreateTempSubdirectory("meadow-shown-").FullName;

    public void Dispose()
    {
        tools.Dispose();
        Directory.Delete(pictures, recursive: true);
    }

    private SystemOpener Opener(HostSystem system = HostSystem.Linux) => new(log, new SystemTools(tools.Variable, system));

    /// <summary>
    /// The folder name holds a space, comma, quotes and brackets, which mean something to D-Bus
    /// argument syntax. Calling this twice in a test is fine: an existing folder is accepted and
    /// the file is overwritten.
    /// </summary>
    private string Picture(string name)
    {
        string folder = Path.Combine(pictures, "Temp Images, 'quoted' [1]");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, [1]);
        return path;
    }

    /// <summary>
    /// In the third case braces, the bar and backticks arrive percent-encoded, while ; &amp; $ and
    /// parentheses stay as they are. Those are harmless to the comparison because the whole address
    /// must arrive as a single argument, with no shell to split it.
    /// </summary>
    [Theory]
    [InlineData("https://brindlewick.games/meadow-colours", "https://brindlewick.games/meadow-colours")]
    [InlineData("http://127.0.0.1:8080/a?b=c&d=e#f", "http://127.0.0.1:8080/a?b=c&d=e#f")]
    [InlineData("https://example.org/x;touch${IFS}/tmp/p&$(id)|`id`", "https://example.org/x;touch$%7BIFS%7D/tmp/p&$(id)%7C%60id%60")]
    public void An_http_address_reaches_xdg_open_as_one_argument(string url, string passed)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        tools.Add("xdg-open");
        SystemResult result = Opener().OpenUrl(url);

        Assert.True(result.Succeeded, result.Detail);
        // OpenUrl can return before the tool has written its record, so the run is waited for.
        Assert.Equal([[passed]], tools.WaitForRuns("xdg-open"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Info);
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("ftp://example.org/")]
    [InlineData("--help")]
    [InlineData("/home/someone/picture.png")]
    [InlineData("https://example.org/a b")]
    [InlineData("https://example.org/\u0007")]
    public void Anything_but_an_absolute_http_address_is_refused_with_a_warning_and_nothing_is_run(string url)
    {
        // The tool is made available so that an empty record means the address was refused, not
        // that there was nothing to run.
        tools.Add("xdg-open");
        SystemResult result = Opener().OpenUrl(url);

        Assert.False(result.Succeeded);
        // Exactly one entry is allowed, so a refusal must not also log an attempt to open.
        LogEntry warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        // For the address with the bell character, the warning must not carry that control
        // character raw into the log.
        Assert.DoesNotContain('\u0007', warning.Message);
        Assert.Empty(tools.Runs("xdg-open"));
    }

    [Fact]
    public void Without_xdg_open_an_address_is_not_opened_and_the_log_says_why()
    {
        SystemResult result = Opener().OpenUrl("https://brindlewick.games/");
        Assert.False(result.Succeeded);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_failing_opener_is_reported_in_the_log_when_it_exits()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        tools.Add("xdg-open", exitCode: 4);
        Opener().OpenUrl("https://brindlewick.games/");

        // The warning comes once the tool has exited, after OpenUrl has returned. The loop ends at
        // the warning or after 20 seconds, and the assertion below then decides.
        DateTime giveUp = DateTime.UtcNow.AddSeconds(20);
        while (log.Entries.All(e => e.Level != LogLevel.Warning) && DateTime.UtcNow < giveUp)
        {
            Thread.Sleep(10);
        }

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("exit code 4", StringComparison.Ordinal));
    }

    [Fact]
    public void With_a_session_bus_the_file_manager_is_asked_to_select_the_file()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        tools.Add("dbus-send");
        tools.Add("xdg-open");
        // Nothing listens at this address; its presence is what makes the opener try the bus, and
        // the fake dbus-send answers with success.
        tools.Environment["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/nonexistent";
        string file = Picture("Mandala_20240305_090702.png");

        SystemResult result = Opener().ShowInFolder(file);

        Assert.True(result.Succeeded, result.Detail);
        string[] args = Assert.Single(tools.Runs("dbus-send"));
        Assert.Equal(
        [
            "--session", "--print-reply", "--reply-timeout=2000", "--dest=org.freedesktop.FileManager1",
            "/org/freedesktop/FileManager1", "org.freedesktop.FileManager1.ShowItems",
            "array:string:" + SystemOpener.FileUri(file), "string:",
        ], args);

        // The comma, quotes, brackets and spaces of the folder can't split the array or end the string.
        Assert.DoesNotContain(',', args[6]);
        // Space becomes %20, comma %2C, single quote %27 and the brackets %5B and %5D. dbus-send
        // separates array items at commas, so a raw one would turn one file into two.
        Assert.Contains("Temp%20Images%2C%20%27quoted%27%20%5B1%5D", args[6], StringComparison.Ordinal);
        // Once the file manager has answered, the folder must not be opened a second time.
        Assert.Empty(tools.Runs("xdg-open"));
    }

    [Fact]
    public void Gdbus_serves_when_dbus_send_is_missing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        tools.Add("gdbus");
        tools.Environment["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/nonexistent";
        string file = Picture("a.png");

        Assert.True(Opener().ShowInFolder(file).Succeeded);
        string[] args = Assert.Single(tools.Runs("gdbus"));
        // gdbus reads its arguments as GVariant text, here an array of one quoted string. The
        // quotes in the folder name can't end that string because FileUri writes them as %27.
        Assert.Equal("['" + SystemOpener.FileUri(file) + "']", args[^2]);
        Assert.Equal("''", args[^1]);
    }

    /// <summary>
    /// With a bus, dbus-send runs once, fails with exit code 1, and xdg-open takes over. Without
    /// one, dbus-send is not tried at all, hence the expected counts 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_file_manager_service_the_folder_is_opened_with_xdg_open(bool busThere)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        tools.Add("dbus-send", exitCode: 1);
        tools.Add("xdg-open");
        if (busThere)
        {
            tools.Environment["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/nonexistent";
        }

        string file = Picture("a.png");
        SystemResult result = Opener().ShowInFolder(file);

        Assert.True(result.Succeeded, result.Detail);
        // xdg-open gets the folder, not the picture, since given the file it would open the
        // picture itself.
        Assert.Equal([[Path.GetDirectoryName(file)!]], tools.Runs("xdg-open"));
        Assert.Equal(busThere ? 1 : 0, tools.Runs("dbus-send").Count);
    }

    [Fact]
    public void A_folder_nothing_can_show_is_reported_as_not_shown()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // First no tool exists at all; then xdg-open exists but exits with 3. The second case
        // needs ShowInFolder to learn the exit code before it returns, unlike OpenUrl.
        Assert.False(Opener().ShowInFolder(Picture("a.png")).Succeeded);
        tools.Add("xdg-open", exitCode: 3);
        Assert.False(Opener().ShowInFolder(Picture("a.png")).Succeeded);
    }

    /// <summary>
    /// Slashes stay as separators, and other characters are escaped as UTF-8 bytes: ö gives %C3%B6
    /// and ß gives %C3%9F.
    /// </summary>
    [Theory]
    [InlineData("/home/a/b.png", "file:///home/a/b.png")]
    [InlineData("/home/a b/c,d.png", "file:///home/a%20b/c%2Cd.png")]
    [InlineData("/x/'q'\"[]{}.png", "file:///x/%27q%27%22%5B%5D%7B%7D.png")]
    [InlineData("/bilder/größe.png", "file:///bilder/gr%C3%B6%C3%9Fe.png")]
    public void File_uris_escape_everything_but_plain_path_characters(string path, string uri)
    {
        Assert.Equal(uri, SystemOpener.FileUri(path));
    }

    [Fact]
    public void Macos_and_windows_open_addresses_with_their_own_opener_and_the_address_alone()
    {
        var uri = new Uri("https://brindlewick.games/meadow-colours");

        var mac = Opener(HostSystem.MacOS).UrlCommand(uri)!;
        Assert.Equal("/usr/bin/open", mac.FileName);
        Assert.Equal(["https://brindlewick.games/meadow-colours"], mac.ArgumentList);
        Assert.False(mac.UseShellExecute);

        var windows = Opener(HostSystem.Windows).UrlCommand(uri)!;
        // Here the address itself is the file name and the Windows shell picks the browser, so the
        // arguments must stay empty. On macOS it is an argument to a named program, started
        // without the shell.
        Assert.True(windows.UseShellExecute);
        Assert.Equal("https://brindlewick.games/meadow-colours", windows.FileName);
        Assert.Empty(windows.ArgumentList);
        Assert.Equal("", windows.Arguments);
    }
}
