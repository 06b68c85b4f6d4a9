/*
 * Wraps a MemoryPreferenceStore and notes the key of each value set, plus a marker for each flush,
 * in one list, so a test can check that values were set before they were saved. Reads and
 * deletions go straight to the inner store and leave no entry.
 */
using Meadow.Platform.Prefs;

namespace Meadow.App.Tests.Shell;

/// <summary>An in-memory store that remembers every write and flush, in order.</summary>
internal sealed class RecordingPreferenceStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore inner = new();

    public List<string> Writes { get; } = [];

    public int Saves { get; private set; }

    public IReadOnlyCollection<string> Keys => inner.Keys;

    public bool HasKey(string key) => inner.HasKey(key);

    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public void SetString(string key, string value)
    {
        // Only the key is noted; read the value back through GetString.
        Writes.Add(key);
        inner.SetString(key, value);
    }

    public void SetInt(string key, int value)
    {
        Writes.Add(key);
        inner.SetInt(key, value);
    }

    public void DeleteKey(string key) => inner.DeleteKey(key);

    public bool Save()
    {
        Writes.Add("<save>");
        Saves++;
        return inner.Save();
    }
}
