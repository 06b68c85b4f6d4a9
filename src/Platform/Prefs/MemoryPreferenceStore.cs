namespace Meadow.Platform.Prefs;

/// <summary>The values of a preference store held in memory; on its own it is the store tests use.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    private readonly SortedDictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);

    /// <summary>True when a value changed since the last successful <see cref="Save"/>.</summary>
    public bool IsDirty { get; protected set; }

    public IReadOnlyCollection<string> Keys => values.Keys;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out PreferenceValue v) && v.Text is { } text ? text : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out PreferenceValue v) && v.Text is null ? v.Number : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.Of(value));
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        IsDirty |= values.Remove(key);
    }

    public virtual bool Save()
    {
        IsDirty = false;
        return true;
    }

    /// <summary>The stored entries in ordinal key order.</summary>
    protected IEnumerable<KeyValuePair<string, PreferenceValue>> Entries => values;

    /// <summary>Replaces every value without marking the store changed (what was just read from storage).</summary>
    protected void Reset(IEnumerable<KeyValuePair<string, PreferenceValue>> loaded)
    {
        values.Clear();
        foreach (KeyValuePair<string, PreferenceValue> kv in loaded)
        {
            values[kv.Key] = kv.Value;
        }

        IsDirty = false;
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out PreferenceValue old) && old == value)
        {
            return;
        }

        values[key] = value;
        IsDirty = true;
    }
}

/// <summary>A stored value: text when <see cref="Text"/> is set, otherwise the integer.</summary>
public readonly record struct PreferenceValue(string? Text, int Number)
{
    public static PreferenceValue Of(string text) => new(text, 0);

    public static PreferenceValue Of(int number) => new(null, number);
}
