using KitLens.Platform;
using KitLens.Platform.Input;
using KitLens.Platform.Services;
using TARVIKFileBrowser;

/// <summary>
/// Photos that reach the screen from outside: dropped on the window, or picked in the system's own
/// open dialog. Both join the strip through the route of photos chosen on the device.
/// </summary>
public sealed partial class Manager
{
    public const string RefusedTitle = "Not added";

    /// <summary>The photo types the strip takes, as file extensions without the dot.</summary>
    public static readonly string[] PhotoTypes = ["jpg", "jpeg", "png"];

    /// <summary>
    /// Opens the system's dialog for photos, several at once; the chosen ones join the strip in the
    /// dialog's order. Where no system dialog can be shown, the file browser opens instead and says why.
    /// </summary>
    public void OpenFiles()
    {
        IFilePicker picker = Engine.Services.FilePicker;
        if (!picker.HasSystemDialogs)
        {
            OpenFileBrowserSaying(picker.Unavailable);
            return;
        }
        if (picker.IsBusy)
        {
            Engine.Log.Info("The system's file dialog is open already.");
            return;
        }
        picker.PickFiles(paths =>
        {
            if (paths.Count == 0 && picker.Unavailable is string why)
            {
                OpenFileBrowserSaying(why);
                return;
            }
            foreach (string path in paths)
            {
                LoadImageFromDevice(path);
            }
        }, PhotoTypes, allowMany: true);
    }

    /// <summary>True for a file whose extension is one of <see cref="PhotoTypes"/>, in any case.</summary>
    public static bool IsPhotoFile(string path) =>
        PhotoTypes.Contains(Path.GetExtension(path).TrimStart('.').ToLowerInvariant());

    /// <summary>
    /// A drop on the window: photos join the strip in drop order, a folder adds the photos inside it
    /// (by name), and anything else is named in a message.
    /// </summary>
    private void OnFilesDropped(FileDropEvent drop)
    {
        var refused = new List<string>();
        foreach (string item in drop.Paths)
        {
            if (Directory.Exists(item))
            {
                AddFolder(item, refused);
            }
            else if (File.Exists(item) && IsPhotoFile(item))
            {
                LoadImageFromDevice(item);
            }
            else
            {
                refused.Add(File.Exists(item) ? Path.GetFileName(item) : item);
            }
        }
        if (refused.Count > 0)
        {
            RaiseDismissPopup(RefusedTitle, RefusedMessage(refused));
        }
    }

    private void AddFolder(string folder, List<string> refused)
    {
        string[] photos;
        try
        {
            photos = Directory.EnumerateFiles(folder).Where(IsPhotoFile).Order(StringComparer.OrdinalIgnoreCase).ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            refused.Add($"{Path.GetFileName(folder)} (the folder cannot be read: {ex.Message})");
            return;
        }
        if (photos.Length == 0)
        {
            refused.Add($"{Path.GetFileName(Path.TrimEndingDirectorySeparator(folder))} (a folder without photos)");
            return;
        }
        foreach (string photo in photos)
        {
            LoadImageFromDevice(photo);
        }
    }

    private static string RefusedMessage(List<string> refused) =>
        $"Only photos ({string.Join(", ", PhotoTypes.Select(t => t.ToUpperInvariant()))}) and folders of photos can be added. " +
        $"Not added: {string.Join(", ", refused)}.";

    private void OpenFileBrowserSaying(string? why)
    {
        OpenFileBrowser();
        if (why is not null)
        {
            (inv?.fileBrowser ?? FileBrowser.instance)?.ShowNotice(why + " Choose photos here instead.");
        }
    }
}
