namespace KitLens.Platform.Tests;

/// <summary>
/// Tests that open a real window share SDL's one video subsystem and the display, so they run by themselves, after the
/// rest. Every other test class runs beside the others: each host is the engine's context of its own test only.
/// </summary>
[CollectionDefinition("RealWindow", DisableParallelization = true)]
public sealed class RealWindowCollection
{
}
