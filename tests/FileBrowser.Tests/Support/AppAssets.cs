namespace TARVIKFileBrowser.Tests.Support;

/// <summary>The app's asset folder in the source tree.</summary>
public static class AppAssets
{
    public static string Root { get; } = FindRoot();

    /// <summary>Where renders are written for a person to look at.</summary>
    public static string RenderFolder { get; } = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kitlens-filebrowser-renders")).FullName;

    private static string FindRoot()
    {
        for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "KitLens.slnx")))
            {
                return Path.Combine(folder.FullName, "src", "App", "Assets");
            }
        }
        throw new DirectoryNotFoundException("The repository root (KitLens.slnx) was not found above the test folder.");
    }
}
