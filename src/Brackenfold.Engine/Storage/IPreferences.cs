namespace Brackenfold.Engine.Storage;

/// <summary>
/// The key-value store that holds the saved game. Ints, floats and strings live in separate
/// typed slots under one key space; reading a key of another type yields the default.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to durable storage.</summary>
    void Save();
    IReadOnlyCollection<string> Keys { get; }
}
