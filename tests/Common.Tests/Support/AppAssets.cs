using KitLens.Platform.Layout;

namespace KitLens.Common.Tests.Support;

/// <summary>The app's asset folder in the source tree, read by the kit's components.</summary>
public static class AppAssets
{
    public static string Root { get; } = FindRoot();

    /// <summary>Where template renders are written for a person to look at.</summary>
    public static string RenderFolder { get; } = Path.Combine(Path.GetTempPath(), "kitlens-common-renders");

    public static LayoutContent Content() => new(Root, [typeof(ToolTipManager).Assembly]);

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
