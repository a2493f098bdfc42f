namespace KitLens.Platform.Diagnostics;

/// <summary>One line of the app's log.</summary>
public sealed record LogEntry(LogLevel Level, string Message, double RealTime);
