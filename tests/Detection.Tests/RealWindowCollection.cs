namespace KitLens.Detection.Tests;

/// <summary>
/// Tests that open a real window share SDL's one video subsystem and the display, so they run by themselves.
/// </summary>
[CollectionDefinition("RealWindow", DisableParallelization = true)]
public sealed class RealWindowCollection
{
}
