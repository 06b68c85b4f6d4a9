/*
 * Feeds DisplayCheck made-up environments through a lookup delegate, so the real DISPLAY of the
 * machine running the tests plays no part.
 */
namespace Meadow.Desktop.Tests;

public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(":0", null, true, null)]
    [InlineData(":0", "wayland-0", true, null)]
    [InlineData(null, null, true, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData("", "", true, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(null, "wayland-0", true, "WAYLAND_DISPLAY is set but DISPLAY is not")]
    [InlineData(null, null, false, null)]
    public void The_environment_decides_before_the_window_library_is_touched(string? display, string? wayland, bool usesX11, string? problem)
    {
        // An empty value counts as unset, as the row with two empty strings shows, and without X11
        // even a bare environment is no problem.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        string? message = DisplayCheck.ProblemFromEnvironment(name => env.GetValueOrDefault(name), usesX11);

        if (problem is null)
        {
            Assert.Null(message);
        }
        else
        {
            Assert.NotNull(message);
            Assert.Contains(problem, message, StringComparison.Ordinal);
            // Every refusal must also name xvfb-run, a way to run without a screen.
            Assert.Contains("xvfb-run", message, StringComparison.Ordinal);
        }
    }
}
