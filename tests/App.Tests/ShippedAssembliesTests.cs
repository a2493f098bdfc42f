/*
 * Reflects over the engine, the startup assembly and the app's modules to make sure that none
 * refers to the test harness or exposes a public type named like a test double.
 */
using System.Reflection;
using KitLens.App.Startup;

namespace KitLens.App.Tests;

/// <summary>The app ships its engine and modules without the test harness's stand-ins.</summary>
public sealed class ShippedAssembliesTests
{
    [Fact]
    public void No_shipped_assembly_references_the_test_harness_or_holds_a_stand_in()
    {
        // The lists may overlap, hence the Distinct below.
        Assembly[] shipped = [typeof(KitLens.Platform.Engine).Assembly, typeof(AppModules).Assembly, .. AppModules.Assemblies];

        foreach (Assembly assembly in shipped.Distinct())
        {
            Assert.DoesNotContain(assembly.GetReferencedAssemblies(), name => name.Name == "KitLens.Platform.Testing");
            // Matches by case-sensitive name prefix, so a public type that merely begins with
            // "Test" or "Manual" fails too.
            Assert.DoesNotContain(
                assembly.GetTypes(),
                type => type.IsPublic && (type.Name.StartsWith("Scripted", StringComparison.Ordinal)
                    || type.Name.StartsWith("Recording", StringComparison.Ordinal)
                    || type.Name.StartsWith("Fake", StringComparison.Ordinal)
                    || type.Name.StartsWith("Manual", StringComparison.Ordinal)
                    || type.Name.StartsWith("Test", StringComparison.Ordinal)));
        }
    }
}
