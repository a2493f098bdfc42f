namespace KitLens.Platform.Services;

/// <summary>
/// A small store of integers and strings by key. Changes stay in memory until <see cref="Save"/>.
/// A key holds one value: setting an integer replaces a string of the same key and the other way round.
/// Main thread.
/// </summary>
public interface IPreferences
{
    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds a string.</summary>
    public int GetInt(string key, int defaultValue = 0);

    public void SetInt(string key, int value);

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds an integer.</summary>
    public string GetString(string key, string defaultValue = "");

    public void SetString(string key, string value);

    public bool HasKey(string key);

    public void DeleteKey(string key);

    public void DeleteAll();

    /// <summary>Writes the store to disk now (atomically, so a crash leaves either the old or the new file).</summary>
    public void Save();
}
