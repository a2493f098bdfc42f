namespace KitLens.Platform.Scripting;

/// <summary>One parsed line of a flow script: the command word and its arguments.</summary>
public sealed record FlowCommand(int Line, string Name, IReadOnlyList<string> Arguments)
{
    public string Argument(int index) => Arguments[index];

    /// <summary>The arguments from <paramref name="index"/> on, joined by single spaces (for free text).</summary>
    public string Rest(int index) => string.Join(' ', Arguments.Skip(index));
}
