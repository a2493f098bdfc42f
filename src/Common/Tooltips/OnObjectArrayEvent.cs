/// <summary>
/// A tooltip request: [true, text] to show a tip with that text, [false] to hide it.
/// </summary>
public delegate void OnObjectArrayEvent(object[] data);
