using KitLens.Platform.Assets;
using KitLens.Platform.Media;

namespace TARVIKFileBrowser;

/// <summary>The browser's icon set: a folder icon, a default file icon and icons named after lower-case extensions without the dot ("png").</summary>
[CreateAssetMenu("FBItems", "TARVIK FileBrowser/FBItems", 2)]
public sealed class FBItems : SettingsAsset
{
    /// <summary>Icon of files that have no icon of their own.</summary>
    public Sprite? m_FileIcon;

    /// <summary>Icon of folders.</summary>
    public Sprite? m_DirectoryIcon;

    /// <summary>Icons by extension: each picture's name is the lower-case extension it stands for, without the dot.</summary>
    public List<Sprite> icons = new();
}
