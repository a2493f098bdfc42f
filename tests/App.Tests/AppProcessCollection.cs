namespace KitLens.App.Tests;

/// <summary>
/// Tests that start the app as its own process: each one's embedded service wants the usual port, and one of them
/// holds that port on purpose, so they take turns (beside every other test class).
/// </summary>
[CollectionDefinition("AppProcess")]
public sealed class AppProcessCollection
{
}
