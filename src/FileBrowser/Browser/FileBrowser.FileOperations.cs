using KitLens.Platform.Media;
using KitLens.Platform.Services;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI;
using KitLens.Platform;
using TarvikCommon;

namespace TARVIKFileBrowser;

// Changes to the folder on show: new folder, delete, rename, copy/cut and paste, share, open in the file manager.
public sealed partial class FileBrowser
{
    private const string Success = "success";

    private const string InvalidName = "Name contains invalid characters.";

    private const string NameTaken = "A file or folder of that name exists already.";

    /// <summary>Creates the folder named in the new-folder panel inside the folder on show; a name that is not a plain name gets the error popup.</summary>
    public void CreateNewFolder()
    {
        string name = m_NewFolderInputfield?.Text ?? string.Empty;
        if (name.Length == 0)
        {
            return;
        }
        // A typed name is one folder inside the one on show; "..", or a name with a separator, would reach elsewhere.
        string result = FileUtil.IsPlainName(name) ? Util.CreateFolder(AddressPath + name) : InvalidName;
        if (result == Success)
        {
            m_NewFolderPanel?.SetActive(false);
            Refresh();
        }
        else
        {
            ShowError(result);
        }
    }

    /// <summary>Asks whether to delete the selected item, naming it in the question.</summary>
    public void OpenDeletePanel()
    {
        FileEntry? item = SelectedItem();
        if (item is null)
        {
            return;
        }
        if (m_DeleteFolderMsg is not null)
        {
            string question = item.IsDirectory ? m_DeleteFolderQuestion : DeleteWindowBaseMSG;
            m_DeleteFolderMsg.Value = question.Replace("{0}", item.Name, StringComparison.Ordinal);
        }
        m_DeleteFolderPanel?.SetActive(true);
    }

    /// <summary>Deletes the selected item (a folder with everything in it).</summary>
    public void DeleteFileFolder()
    {
        FileEntry? item = SelectedItem();
        if (item is null || item.FullName.Length == 0)
        {
            return;
        }
        string result = Util.DeleteFileOrDirectory(item.FullName);
        if (result == Success)
        {
            m_DeleteFolderPanel?.SetActive(false);
            Refresh();
        }
        else
        {
            ShowError(result);
        }
    }

    /// <summary>Opens the rename panel with the selected item's name: a file's without its extension, a folder's whole.</summary>
    public void OpenRenameFilePanel()
    {
        m_RenameFilePanel?.SetActive(true);
        FileEntry? item = SelectedItem();
        if (m_RenameFileInputfield is not null && item is not null)
        {
            m_RenameFileInputfield.Text = item.IsDirectory ? item.Name : System.IO.Path.GetFileNameWithoutExtension(item.FullName);
        }
    }

    /// <summary>
    /// Renames the selected item to the typed name: a file keeps its extension (the stem is renamed), a folder
    /// takes the name as typed. A name that is taken, or that is not a plain name (holds a separator, or is
    /// "." or ".."), gets the error popup and the panel stays open.
    /// </summary>
    public void RenameFile()
    {
        FileEntry? item = SelectedItem();
        string newName = m_RenameFileInputfield?.Text ?? string.Empty;
        if (item is null || newName.Length == 0)
        {
            return;
        }
        if (!FileUtil.IsPlainName(newName))
        {
            ShowError(InvalidName);
            return;
        }
        string target = AddressPath + newName + (item.IsDirectory ? string.Empty : System.IO.Path.GetExtension(item.FullName));
        if (string.Equals(target, System.IO.Path.TrimEndingDirectorySeparator(item.FullName), StringComparison.Ordinal))
        {
            m_RenameFilePanel?.SetActive(false);
            return;
        }
        if (File.Exists(target) || Directory.Exists(target))
        {
            ShowError(NameTaken);
            return;
        }
        string result = item.IsDirectory ? MoveFolder(item.FullName, target) : Util.PasteFile(item.FullName, target, true);
        if (result != Success)
        {
            ShowError(result);
            return;
        }
        m_RenameFilePanel?.SetActive(false);
        Refresh();
    }

    private static string MoveFolder(string source, string target)
    {
        try
        {
            Directory.Move(System.IO.Path.TrimEndingDirectorySeparator(source), target);
            return Success;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    /// <summary>Puts the selected item on the clipboard to be copied.</summary>
    public void CopyFile()
    {
        FileEntry? item = SelectedItem();
        if (item is null)
        {
            return;
        }
        copyCutFilePath = item.FullName;
        isCut = false;
    }

    /// <summary>Puts the selected item on the clipboard to be moved.</summary>
    public void CutFile()
    {
        FileEntry? item = SelectedItem();
        if (item is null)
        {
            return;
        }
        copyCutFilePath = item.FullName;
        isCut = true;
    }

    /// <summary>Copies or moves the clipboard's file into the folder on show (a free name is chosen when taken); the clipboard then empties.</summary>
    public void PasteFile()
    {
        if (copyCutFilePath.Length == 0)
        {
            return;
        }
        string target = AddressPath + System.IO.Path.GetFileName(copyCutFilePath);
        string result = Util.PasteFile(copyCutFilePath, target, isCut);
        if (result == Success)
        {
            Refresh();
            copyCutFilePath = string.Empty;
        }
        else
        {
            ShowError(result);
        }
    }

    /// <summary>Offers the selected file to the platform's share sheet; the outcome is only logged.</summary>
    public void ShareFile()
    {
        FileEntry? item = SelectedItem();
        if (item is null || item.IsDirectory || !Engine.HasServices)
        {
            return;
        }
        string title = item.Name;
        Engine.Services.ShareSheet.ShareFile(item.FullName, null, title, title, (result, app) =>
            Engine.Log.Info("Share result: " + result + ", selected app: " + app));
    }

    /// <summary>Opens the folder on show in the platform's file manager; says so on the notice line when none opens.</summary>
    public void OpenFileLocation()
    {
        if (Engine.HasServices && !Engine.Services.Application.OpenUrl(AddressPath))
        {
            ShowNotice($"No file manager could be opened for {System.IO.Path.TrimEndingDirectorySeparator(AddressPath)}.");
        }
    }

    private FileEntry? SelectedItem() => SelectingID < 0 ? null : GetItemInfo(SelectingID);

    private static void ShowError(string message)
        => DynamicPopupWindow.Raise_OnPopupCalled(
            "Error!",
            message,
            new DynamicButtonInfo(false),
            new DynamicButtonInfo(true, "OK"),
            new DynamicButtonInfo(false));
}
