using System.Reflection;

namespace KitLens.Tools.Authoring;

/// <summary>The assemblies whose asset and component types the command knows.</summary>
internal static class AppAssemblies
{
    /// <summary>
    /// The app's modules. To add one, reference its project in Authoring.csproj and add
    /// <c>typeof(SomeTypeOfTheModule).Assembly</c> here. More can be given at run time with --assembly.
    /// </summary>
    public static IEnumerable<Assembly> Modules()
    {
        yield return typeof(KitLens.Platform.Engine).Assembly;
    }
}
