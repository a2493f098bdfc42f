using KitLens.Platform;
using KitLens.Platform.Assets;
using KitLens.Platform.Scene;
using KitLens.Platform.Services;

namespace TARVIKFileBrowser;

/// <summary>
/// The settings a file browser is opened with: what it is for, the file types it offers, where it starts,
/// its bookmarks and the channel on which the chosen path leaves it. Shared for the whole run; the browser
/// changes only <see cref="defaultPath"/> (when a custom folder is in use).
/// </summary>
[CreateAssetMenu("FBSettings", "TARVIK FileBrowser/FBSettings", 1)]
public sealed class FBSettingsSO : SettingsAsset
{
    /// <summary>Layout family: <see cref="FileBrowserPlatform.PC"/> or <see cref="FileBrowserPlatform.MOBILE"/>.</summary>
    public FileBrowserPlatform platformSelected = FileBrowserPlatform.NULL;

    /// <summary>Load or save.</summary>
    public FileBrowserOpenOptions openOptions = FileBrowserOpenOptions.NULL;

    /// <summary>The type filters offered: patterns such as "*.png", "*.*" (all files) or "*." (folders only); one entry may join several with ",". At least one entry.</summary>
    public List<string> fileExtensions = new();

    /// <summary>Starting folder; replaced at run time while a custom folder is in use.</summary>
    public string defaultPath = string.Empty;

    /// <summary>Store the last shown folder on closing and start there next time.</summary>
    public bool saveLastAddress = true;

    /// <summary>Show the bookmark panel and its switch.</summary>
    public bool showNavPanel = true;

    /// <summary>For a file without a preview of its own, preview a picture of the same name beside it.</summary>
    public bool checkForSameNameImagePreview;

    /// <summary>Add an "Internal Storage" bookmark for the device's shared storage root.</summary>
    public bool androidAllFilesAllowed;

    /// <summary>The bookmarks to show, in order.</summary>
    public BookMarkList bookMarkList = new();

    /// <summary>Where the custom folder lives.</summary>
    [System.ComponentModel.Description("0 No custom folder use defaultPath instead\n1 for Documents\n2 for Desktop\n3 for PersistantDataPath\n4 for Root Android")]
    public int folderForCustom;

    /// <summary>Name of the custom folder inside that place.</summary>
    public string customFolder = string.Empty;

    [Designer]
    private FBEvent? myEvent;

    /// <summary>The channel on which the chosen path is raised.</summary>
    public FBEvent? MyEvent
    {
        get => myEvent;
        set => myEvent = value;
    }

    /// <summary>Raises <paramref name="path"/> on the channel; without a channel nothing happens.</summary>
    public void RaiseMyEvent(string path) => myEvent?.Raise(path);

    /// <summary>The entries of <see cref="fileExtensions"/> joined by ",".</summary>
    /// <exception cref="InvalidOperationException">The list is empty: at least one entry is required.</exception>
    public string ReturnFileExtensionsString()
    {
        if (fileExtensions.Count == 0)
        {
            throw new InvalidOperationException($"The settings \"{Name}\" offer no file types: fileExtensions needs at least one entry.");
        }
        return string.Join(",", fileExtensions);
    }

    /// <summary>
    /// Asks for the storage permissions (not awaited) and, for the codes 1 to 4 of <see cref="folderForCustom"/>,
    /// makes sure the custom folder exists and makes it <see cref="defaultPath"/>. A custom folder that cannot be
    /// created leaves <see cref="defaultPath"/> as it was.
    /// </summary>
    public void CheckCustomFolder()
    {
        if (Engine.HasServices)
        {
            IPermissions permissions = Engine.Services.Permissions;
            if (!permissions.HasUserAuthorizedPermission(AndroidPermission.WriteExternalStorage))
            {
                permissions.RequestUserPermission(AndroidPermission.WriteExternalStorage);
            }
            if (permissions.HasUserAuthorizedPermission(AndroidPermission.ManageExternalStorage))
            {
                Engine.Log.Info(AndroidPermission.ManageExternalStorage + " is ok");
            }
            else
            {
                permissions.RequestUserPermission(AndroidPermission.ManageExternalStorage);
            }
        }
        string? baseFolder = folderForCustom switch
        {
            1 => Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments),
            2 => Environment.GetFolderPath(Environment.SpecialFolder.DesktopDirectory),
            3 => Engine.HasServices ? Engine.Services.Application.PersistentDataPath : null,
            4 => AndroidRootFolder(),
            _ => null,
        };
        if (baseFolder is null)
        {
            return;
        }
        CreateFolder(customFolder.Length == 0 ? baseFolder : baseFolder + "/" + customFolder);
    }

    private void CreateFolder(string path)
    {
        if (!Directory.Exists(path) && !FileUtil.CreateFolder(path))
        {
            Engine.Log.Info("Custom folder cannot be created: " + path);
            return;
        }
        defaultPath = path;
    }

    /// <summary>The persistent data folder cut just before its first "/Android"; without one, the user's home folder.</summary>
    private static string AndroidRootFolder()
    {
        string root = BookMark.SharedStorageRoot("/Android");
        return root;
    }
}
