namespace KitLens.App.Tests;

/// <summary>Tests that install a host share the engine's statics, so they never run in parallel.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
