/*
 * Checks how ConfigFolder.Resolve picks a folder from an explicit path, the data override variable
 * and the XDG variables. The environment is passed in as a lookup function, so no test touches the
 * real one.
 */
using Meadow.Platform.IO;
using Meadow.Platform.Prefs;

namespace Meadow.Platform.Tests.Prefs;

public class ConfigFolderTests
{
    /// <summary>
    /// An unlisted name finds the default tuple, whose value is null, just like a variable that is
    /// not set.
    /// </summary>
    private static Func<string, string?> Env(params (string key, string value)[] values) =>
        key => values.FirstOrDefault(v => v.key == key).value;

    [Fact]
    public void DataFolderOverrideMovesTheConfigIntoIt()
    {
        // The explicit folder wins over both variables.
        Assert.Equal(Path.Combine(Path.GetFullPath("/tmp/x"), "config"),
            ConfigFolder.Resolve("Game", "/tmp/x", Env((DataFolder.OverrideVariable, "/tmp/y"), ("XDG_CONFIG_HOME", "/xdg"))));
        // Without an explicit folder, the override variable beats XDG_CONFIG_HOME.
        Assert.Equal(Path.Combine(Path.GetFullPath("/tmp/y"), "config"),
            ConfigFolder.Resolve("Game", null, Env((DataFolder.OverrideVariable, "/tmp/y"), ("XDG_CONFIG_HOME", "/xdg"))));
        // A blank folder counts as none given.
        Assert.Equal(Path.Combine(Path.GetFullPath("/tmp/y"), "config"),
            ConfigFolder.Resolve("Game", "  ", Env((DataFolder.OverrideVariable, "/tmp/y"))));
    }

    /// <summary>
    /// An empty or relative XDG_CONFIG_HOME is ignored in favour of .config under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/k", "/xdg/Game")]
    [InlineData(null, "/home/k", "/home/k/.config/Game")]
    [InlineData("", "/home/k", "/home/k/.config/Game")]
    [InlineData("relative/dir", "/home/k", "/home/k/.config/Game")]
    public void LinuxFollowsTheXdgBaseDirectories(string? xdg, string home, string expected)
    {
        // On other systems the case passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Assert.Equal(expected, ConfigFolder.Resolve("Game", null, key => key switch
        {
            "XDG_CONFIG_HOME" => xdg,
            "HOME" => home,
            _ => null,
        }));
    }

    [Fact]
    public void ConfigAndDataFoldersDifferOnLinux()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Func<string, string?> env = Env(("HOME", "/home/k"));
        Assert.NotEqual(DataFolder.Resolve("Game", null, env), ConfigFolder.Resolve("Game", null, env));
    }
}
