namespace KitLens.TestSupport;

/// <summary>
/// Declares that the test (or every test of the class) logs an error line containing <see cref="Text"/> on
/// purpose, so <see cref="FailOnUnexpectedLoggedErrorsAttribute"/> lets it through.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Class, AllowMultiple = true)]
public sealed class ExpectsLoggedErrorAttribute(string text) : Attribute
{
    /// <summary>Part of the expected error line (ordinal); an empty text allows any error.</summary>
    public string Text { get; } = text;
}
