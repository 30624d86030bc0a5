/*
 * Keeps all values in one dictionary whose entries carry a kind tag, which the typed getters check
 * before answering. Setters and deletes alter the dictionary first and call Changed afterwards, so
 * an override sees the new state.
 */
namespace Brackenfold.Engine.Storage;

/// <summary>Preferences kept in memory only: tests and tools use it so nothing touches the disk.</summary>
public class MemoryPreferences : IPreferences
{
    /// <summary>
    /// Keys are case-sensitive. A subclass writing here directly bypasses Changed.
    /// </summary>
    protected readonly Dictionary<string, PreferenceValue> Values = new(StringComparer.Ordinal);

    /// <summary>
    /// A live view: adding a key while enumerating it makes the enumeration throw.
    /// </summary>
    public IReadOnlyCollection<string> Keys => Values.Keys;

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new PreferenceValue(PreferenceKind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new PreferenceValue(PreferenceKind.Float, 0, value, null));
    /// <summary>
    /// Null is stored as "", which lets GetString return the entry without a null check.
    /// </summary>
    public void SetString(string key, string value) => Set(key, new PreferenceValue(PreferenceKind.String, 0, 0, value ?? ""));

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        // Removing an absent key is no mutation, so Changed stays uncalled.
        if (Values.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        Values.Clear();
        Changed();
    }

    public virtual void Save() { }

    /// <summary>Called after every mutation; file-backed stores mark themselves dirty here.</summary>
    protected virtual void Changed() { }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Replaces the kind too: after SetInt("a", 5) and SetFloat("a", 2), GetInt("a") returns 0.
        Values[key] = value;
        Changed();
    }
}

public enum PreferenceKind { Int, Float, String }

public readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? String);
