namespace TarvikCommon;

/// <summary>
/// Marks a field that an authoring tool may show as a button running <see cref="MethodName"/> of the
/// component. The running app never reads it; it is metadata only.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InspectorButtonAttribute : Attribute
{
    /// <summary>Default width of the button.</summary>
    public const float kDefaultButtonWidth = 200f;

    private float _buttonWidth = kDefaultButtonWidth;

    public InspectorButtonAttribute(string MethodName)
    {
        this.MethodName = MethodName;
    }

    /// <summary>Name of the method that the button runs.</summary>
    public string MethodName { get; }

    public float ButtonWidth
    {
        get => _buttonWidth;
        set => _buttonWidth = value;
    }
}
