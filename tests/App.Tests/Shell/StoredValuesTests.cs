/*
 * Checks how StoredValues reads flags and counts from a preference store when the value is
 * missing, out of range or of the wrong type. Each case puts at most one value under the key "k"
 * in a fresh in-memory store and reads it back.
 */
using Meadow.App.Shell;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Prefs;

namespace Meadow.App.Tests.Shell;

public sealed class StoredValuesTests
{
    /// <summary>
    /// A missing value gives the default quietly, while a bad one gives the default with a warning
    /// that names the key: a stored 2 with default 1 reads as 1 and warns.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 1, false)]
    [InlineData(0, 1, 0, false)]
    [InlineData(1, 0, 1, false)]
    [InlineData(2, 1, 1, true)]
    [InlineData(-1, 0, 0, true)]
    [InlineData("1", 0, 0, true)]
    public void A_flag_is_0_or_1_and_anything_else_reads_as_the_default(object? stored, int fallback, int read, bool warned)
    {
        var store = Store(stored);
        var log = new DevLog();

        Assert.Equal(read, StoredValues.Flag(store, "k", fallback, log));
        Assert.Equal(warned, log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("\"k\"", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The limit itself is accepted, but one above it reads as 0 and is not cut down to the limit.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(StoredValues.MaxCount, StoredValues.MaxCount)]
    [InlineData(StoredValues.MaxCount + 1, 0)]
    [InlineData(-3, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData("12", 0)]
    public void A_count_out_of_range_or_of_the_wrong_type_reads_as_0(object? stored, int read) =>
        Assert.Equal(read, StoredValues.Count(Store(stored), "k", new DevLog()));

    /// <summary>
    /// The runtime type of the argument picks the setter, so "12" is stored as text and 12 as a
    /// number. Null matches neither case and leaves the key missing.
    /// </summary>
    private static MemoryPreferenceStore Store(object? stored)
    {
        var store = new MemoryPreferenceStore();
        switch (stored)
        {
            case int n:
                store.SetInt("k", n);
                break;
            case string s:
                store.SetString("k", s);
                break;
        }

        return store;
    }
}
