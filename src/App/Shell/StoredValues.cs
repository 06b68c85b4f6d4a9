using System.Globalization;
using System.Runtime.CompilerServices;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Prefs;

namespace Meadow.App.Shell;

/// <summary>
/// Reads the integers the shell keeps in the preference store. A value of the wrong type (a text where a number
/// belongs) or out of its range reads as the default, with one warning naming the key (once per store and stored
/// value, however often it is read); nothing here throws.
/// </summary>
public static class StoredValues
{
    /// <summary>The largest launch count taken as true; above it the count is damaged, not a real one.</summary>
    public const int MaxCount = 1_000_000;

    private static readonly ConditionalWeakTable<IPreferenceStore, HashSet<string>> Reported = [];

    /// <summary>A 0/1 switch or mark; <paramref name="fallback"/> when missing, of the wrong type or another number.</summary>
    public static int Flag(IPreferenceStore store, string key, int fallback, DevLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(key))
        {
            return fallback;
        }

        int value = Read(store, key, out bool isNumber);
        if (isNumber && value is 0 or 1)
        {
            return value;
        }

        Report(store, key, "0 or 1", fallback, log);
        return fallback;
    }

    /// <summary>A count from 0 to <see cref="MaxCount"/>; 0 when missing, of the wrong type or out of range.</summary>
    public static int Count(IPreferenceStore store, string key, DevLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(key))
        {
            return 0;
        }

        int value = Read(store, key, out bool isNumber);
        if (isNumber && value is >= 0 and <= MaxCount)
        {
            return value;
        }

        Report(store, key, "a count from 0 to " + MaxCount.ToString(CultureInfo.InvariantCulture), 0, log);
        return 0;
    }

    // A key holds one type: an integer read back as itself, or else it was stored as text.
    private static int Read(IPreferenceStore store, string key, out bool isNumber)
    {
        int a = store.GetInt(key, int.MinValue);
        int b = store.GetInt(key, int.MaxValue);
        isNumber = a == b;
        return a;
    }

    private static void Report(IPreferenceStore store, string key, string expected, int fallback, DevLog? log)
    {
        string stored = store.GetInt(key, int.MinValue) == store.GetInt(key, int.MaxValue)
            ? store.GetInt(key).ToString(CultureInfo.InvariantCulture)
            : "the text \"" + store.GetString(key) + "\"";

        // Several screens read the same key each time they start; the damage is told once.
        HashSet<string> told = Reported.GetOrCreateValue(store);
        lock (told)
        {
            if (!told.Add(key + "\0" + stored))
            {
                return;
            }
        }

        (log ?? DevLog.Shared).Warning($"Stored \"{key}\" is {stored}, not {expected}: read as {fallback.ToString(CultureInfo.InvariantCulture)}");
    }
}
