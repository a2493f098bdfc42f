/*
 * Defines the xUnit collection "Engine", whose tests run without parallelism.
 */
namespace KitLens.Detection.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
