using KitLens.Platform.Assets;
using KitLens.Platform.Scene;

namespace TarvikCommon;

/// <summary>
/// A string value kept as a shared asset, with a change notification. Every screen that holds the same
/// asset sees the same value.
/// </summary>
[CreateAssetMenu("String Object", "TARVIK Common/String Object", 2)]
public class StringSO : SettingsAsset
{
    [Designer]
    private string _stringValue = string.Empty;

    /// <summary>
    /// Runs after every assignment of <see cref="stringValue"/>, also when the value did not change.
    /// A plain field: any holder of the asset may replace the whole list of listeners.
    /// </summary>
    public Action? OnStringValueChanged;

    /// <summary>The value. Writing stores it first, then runs <see cref="OnStringValueChanged"/>.</summary>
    public string stringValue
    {
        get => _stringValue;
        set
        {
            _stringValue = value;
            OnStringValueChanged?.Invoke();
        }
    }

    /// <summary>Runs <see cref="OnStringValueChanged"/> without changing the value; nothing happens without listeners.</summary>
    public void Raise_OnStringValueChanged() => OnStringValueChanged?.Invoke();
}
