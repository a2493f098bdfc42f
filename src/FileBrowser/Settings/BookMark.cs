using KitLens.Platform;
using KitLens.Platform.Scene;

namespace TARVIKFileBrowser;

/// <summary>
/// One bookmark of the browser's side panel: a label and a kind; the kinds <see cref="SpecialMark.Custom"/>
/// and <see cref="SpecialMark.AndroidRoot"/> use the stored path, the others are worked out at every read
/// of <see cref="Path"/>.
/// </summary>
[Serializable]
public sealed class BookMark
{
    /// <summary>The kind of a bookmark. Values 2 to 39 follow the platform's numbering of its special folders.</summary>
    public enum SpecialMark
    {
        Custom = 0,
        Programs = 2,
        Personal = 5,
        MyDocuments = 5,
        Favorites = 6,
        Startup = 7,
        Recent = 8,
        MyMusic = 13,
        DesktopDirectory = 16,
        MyComputer = 17,
        History = 34,
        MyPictures = 39,
        AndroidRoot = 999,
        iOSPath = 1000,
    }

    /// <summary>Text on the bookmark's button, and the button object's name.</summary>
    public string Label = string.Empty;

    /// <summary>Kind of the bookmark.</summary>
    public SpecialMark Type;

    [Designer]
    private string path = string.Empty;

    /// <summary>A bookmark as layout data makes it: fields are filled afterwards.</summary>
    public BookMark()
    {
    }

    /// <summary>
    /// A bookmark made in code. <see cref="SpecialMark.Custom"/> stores <paramref name="p"/>;
    /// <see cref="SpecialMark.AndroidRoot"/> stores the persistent data folder cut just before its first
    /// "Android" (the device's shared storage root), or the user's home folder where the path holds none;
    /// other kinds store nothing.
    /// </summary>
    public BookMark(string l, SpecialMark type, string p)
    {
        Label = l;
        Type = type;
        if (type == SpecialMark.AndroidRoot)
        {
            path = SharedStorageRoot("Android");
        }
        else if (type == SpecialMark.Custom)
        {
            path = p;
        }
    }

    /// <summary>
    /// The path by kind: the stored path for <see cref="SpecialMark.Custom"/> (a relative one taken inside the
    /// application's persistent data folder) and <see cref="SpecialMark.AndroidRoot"/>,
    /// "/" for <see cref="SpecialMark.MyComputer"/>, "%ios%" (the platform's file picker) for
    /// <see cref="SpecialMark.iOSPath"/>, else the platform's special folder, or empty where the platform has none.
    /// Writing stores the value.
    /// </summary>
    public string Path
    {
        get => Type switch
        {
            SpecialMark.Custom => InDataFolder(path),
            SpecialMark.AndroidRoot => path,
            SpecialMark.MyComputer => "/",
            SpecialMark.iOSPath => BrowserAddress.PlatformPicker,
            _ => SpecialFolder(Type),
        };
        set => path = value;
    }

    public override string ToString() => $"{Label} ({Type}: {Path})";

    /// <summary>
    /// The persistent data folder cut just before the first <paramref name="marker"/>, keeping the separator
    /// before it; the user's home folder where the persistent data folder holds no such marker.
    /// </summary>
    internal static string SharedStorageRoot(string marker)
    {
        string persistent = Engine.HasServices ? Engine.Services.Application.PersistentDataPath : string.Empty;
        int cut = persistent.IndexOf(marker, StringComparison.Ordinal);
        if (cut > 0)
        {
            return persistent[..cut];
        }
        return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    /// <summary>A relative path lies in the application's persistent data folder (so settings can name the app's own folders); others stay as they are.</summary>
    private static string InDataFolder(string stored)
    {
        if (stored.Length == 0 || System.IO.Path.IsPathRooted(stored) || !Engine.HasServices)
        {
            return stored;
        }
        return System.IO.Path.Combine(Engine.Services.Application.PersistentDataPath, stored);
    }

    private static string SpecialFolder(SpecialMark kind)
    {
        try
        {
            return Environment.GetFolderPath((Environment.SpecialFolder)(int)kind);
        }
        catch (ArgumentException)
        {
            return string.Empty;
        }
    }
}
