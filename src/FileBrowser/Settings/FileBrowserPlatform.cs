namespace TARVIKFileBrowser;

/// <summary>Layout family of a file browser. Only <see cref="PC"/> and <see cref="MOBILE"/> select a layout.</summary>
public enum FileBrowserPlatform
{
    NULL = 0,
    PC = 1,
    MOBILE = 2,
    ANDROID = 3,
    IOS = 4,
    WINDOWS = 5,
    MAC = 6,
    LINUX = 7,
}
