namespace Meadow.Platform.Prefs;

/// <summary>
/// A small key-value store of strings and integers that survives between runs. A key holds one value of one
/// type; reading it as the other type gives the default, as does reading a missing key. Changes are kept in
/// memory until <see cref="Save"/>.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    string GetString(string key, string defaultValue = "");

    int GetInt(string key, int defaultValue = 0);

    void SetString(string key, string value);

    void SetInt(string key, int value);

    void DeleteKey(string key);

    /// <summary>Writes the values to persistent storage; false when that failed (the values stay in memory).</summary>
    bool Save();
}
