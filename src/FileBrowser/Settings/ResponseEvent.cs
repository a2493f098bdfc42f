using KitLens.Platform.UI.Controls;

/// <summary>An event carrying one string (a chosen path); its handlers are bound in layout data.</summary>
[Serializable]
public sealed class ResponseEvent : UiEvent<string>
{
}
