/*
 * Checks the order in which the data folder is chosen: explicit path, override variable, then the
 * platform's default. The environment is passed in as a function, so no test changes the real
 * variables of the process.
 */
using Meadow.Platform.IO;

namespace Meadow.Platform.Tests.IO;

public class DataFolderTests
{
    /// <summary>
    /// A missing key gives the default tuple, whose value is null, just as an unset variable would
    /// read.
    /// </summary>
    private static Func<string, string?> Env(params (string key, string value)[] values) =>
        key => values.FirstOrDefault(v => v.key == key).value;

    [Fact]
    public void Explicit_path_then_variable_then_platform_default()
    {
        // GetFullPath on the expected side keeps this true on Windows, where a drive is put in
        // front.
        Assert.Equal(Path.GetFullPath("/tmp/x"), DataFolder.Resolve("Game", "/tmp/x", Env((DataFolder.OverrideVariable, "/tmp/y"))));
        Assert.Equal(Path.GetFullPath("/tmp/y"), DataFolder.Resolve("Game", null, Env((DataFolder.OverrideVariable, "/tmp/y"))));
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("/xdg/Game", DataFolder.Resolve("Game", null, Env(("XDG_DATA_HOME", "/xdg"), ("HOME", "/home/k"))));
            Assert.Equal("/home/k/.local/share/Game", DataFolder.Resolve("Game", null, Env(("HOME", "/home/k"))));
            // A relative XDG_DATA_HOME is ignored and the HOME default applies.
            Assert.Equal("/home/k/.local/share/Game", DataFolder.Resolve("Game", null, Env(("XDG_DATA_HOME", "relative"), ("HOME", "/home/k"))));
        }
    }
}
