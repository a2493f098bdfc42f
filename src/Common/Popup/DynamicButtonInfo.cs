/// <summary>
/// One button of a popup request: whether it is shown, its label, and what it runs when pressed. Fields a
/// constructor does not mention stay empty. The popup reads <see cref="callbackWithParameters"/>,
/// <see cref="callback"/> and <see cref="passedData"/> at the moment of the press, so later changes are seen.
/// </summary>
public class DynamicButtonInfo
{
    /// <summary>Handed to <see cref="callbackWithParameters"/> when the button is pressed.</summary>
    public List<object>? passedData;

    /// <summary>Whether the button is shown.</summary>
    public bool enableIt;

    /// <summary>Run with <see cref="passedData"/> when the button is pressed, before <see cref="callback"/>.</summary>
    public Action<List<object>?>? callbackWithParameters;

    /// <summary>Run when the button is pressed.</summary>
    public Action? callback;

    /// <summary>The button's label; empty shows an empty label.</summary>
    public string? btnTitle;

    public DynamicButtonInfo(bool _enableIt, string? _title, Action<List<object>?>? _callback, List<object>? _passedData)
    {
        enableIt = _enableIt;
        btnTitle = _title;
        callbackWithParameters = _callback;
        passedData = _passedData;
    }

    public DynamicButtonInfo(bool _enableIt, string? _title, Action? _callback)
    {
        enableIt = _enableIt;
        btnTitle = _title;
        callback = _callback;
    }

    public DynamicButtonInfo(bool _enableIt, string? _title)
    {
        enableIt = _enableIt;
        btnTitle = _title;
        callbackWithParameters = null;
        callback = null;
    }

    /// <summary>Only the shown flag; used for hidden buttons.</summary>
    public DynamicButtonInfo(bool _enableIt)
    {
        enableIt = _enableIt;
    }
}
