/*
 * Checks RaylibInput's key table for missing game keys and repeated window keys, and its flip of
 * window rows into screen rows.
 */
using System.Numerics;
using Meadow.Platform.Input;

namespace Meadow.Desktop.Tests;

public sealed class InputMappingTests
{
    [Fact]
    public void Every_key_the_game_can_ask_for_is_read_from_the_window()
    {
        var mapped = RaylibInput.KeyMap.Select(m => m.Key).ToHashSet();
        // Reads the enum itself, so a Key added without a KeyMap entry fails here; only Key.None
        // is exempt.
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();

        Assert.Empty(missing);
    }

    [Fact]
    public void A_window_key_maps_to_one_game_key()
    {
        // Grouped by window key: two window keys may still share one game key.
        var twice = RaylibInput.KeyMap.GroupBy(m => m.Raylib).Where(g => g.Count() > 1).Select(g => g.Key).ToList();

        Assert.Empty(twice);
    }

    /// <summary>
    /// At height 800 the row becomes 799 - windowY, so 400 gives 399; x stays as it is, fraction
    /// included.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 799)]
    [InlineData(100, 799, 0)]
    [InlineData(12.5f, 400, 399)]
    public void Window_rows_count_from_the_top_screen_rows_from_the_bottom(float x, float windowY, float screenY)
    {
        Assert.Equal(new Vector2(x, screenY), RaylibInput.WindowToScreen(new Vector2(x, windowY), 800));
    }
}
