namespace KitLens.Platform.UI.Controls;

/// <summary>What an <see cref="InputField"/> accepts and how it shows it.</summary>
public enum InputContentType
{
    /// <summary>Any character.</summary>
    Standard,

    /// <summary>Digits, with one leading minus sign.</summary>
    IntegerNumber,

    /// <summary>Digits, one decimal point and one leading minus sign.</summary>
    DecimalNumber,

    /// <summary>Letters and digits of any script.</summary>
    Alphanumeric,

    /// <summary>Any character, shown as "*".</summary>
    Password,
}
