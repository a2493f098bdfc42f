using System.Reflection;
using KitLens.App.Startup;

namespace KitLens.Tools.Authoring;

/// <summary>The assemblies whose asset and component types the command knows.</summary>
public static class AppAssemblies
{
    /// <summary>
    /// The engine and every module the app's layout files may name, taken from the app's own module list so
    /// that a new module is known here as soon as the app knows it. More can be given at run time with --assembly.
    /// </summary>
    public static IEnumerable<Assembly> Modules()
    {
        yield return typeof(KitLens.Platform.Engine).Assembly;
        foreach (Assembly module in AppModules.Assemblies)
        {
            yield return module;
        }
    }
}
