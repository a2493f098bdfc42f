using System.Reflection;

namespace KitLens.App.Startup;

/// <summary>The assemblies whose component and asset types the app's layout files may name.</summary>
public static class AppModules
{
    public static IReadOnlyList<Assembly> Assemblies { get; } =
    [
        typeof(TarvikCommon.Util).Assembly,
        typeof(TARVIKFileBrowser.FileBrowser).Assembly,
        typeof(KitLens.Shell.CheckForUpdate).Assembly,
        typeof(TARVIKOnScreenKeyboard.KeyboardManager).Assembly,
        typeof(Manager).Assembly,
        typeof(Gallery.GalleryActions).Assembly,
    ];
}
