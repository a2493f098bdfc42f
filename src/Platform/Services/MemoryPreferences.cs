/*
 * Keeps integers and strings in one dictionary with case-sensitive keys, so a key holds a single
 * value and its runtime type decides which getter can see it.
 */
namespace KitLens.Platform.Services;

/// <summary>Preferences kept in memory only; <see cref="Save"/> counts the saves. For tests.</summary>
public class MemoryPreferences : IPreferences
{
    private protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);

    /// <summary>How many times <see cref="Save"/> was called.</summary>
    public int SaveCount { get; private set; }

    /// <summary>
    /// A key holding a string counts as missing here: after SetString("a", "5"), GetInt("a", 1)
    /// returns 1.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
        => Values.TryGetValue(key, out object? value) && value is int number ? number : defaultValue;

    public void SetInt(string key, int value) => Values[CheckKey(key)] = value;

    public string GetString(string key, string defaultValue = "")
        => Values.TryGetValue(key, out object? value) && value is string text ? text : defaultValue;

    public void SetString(string key, string value)
    {
        // Checked before the write, so a null value throws and leaves the key's earlier entry in
        // place.
        ArgumentNullException.ThrowIfNull(value);
        Values[CheckKey(key)] = value;
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key) => Values.Remove(key);

    public void DeleteAll() => Values.Clear();

    public virtual void Save() => SaveCount++;

    private static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }
}
