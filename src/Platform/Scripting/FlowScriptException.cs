namespace KitLens.Platform.Scripting;

/// <summary>A flow script that cannot be parsed or whose command failed; the message names the line.</summary>
public sealed class FlowScriptException(string message) : Exception(message)
{
}
