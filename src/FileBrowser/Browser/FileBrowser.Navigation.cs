using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI;
using KitLens.Platform;

namespace TARVIKFileBrowser;

// Opening, the address bar, folder navigation, listing, the back/forward history and the red flashes.
public sealed partial class FileBrowser
{
    /// <summary>
    /// Sets the browser up for showing: rebuilds the bookmarks, makes sure the type filter has an option,
    /// goes to the last visited folder (the default folder when none is stored) and sets up the panel switches.
    /// </summary>
    public void Init()
    {
        ReloadBookMark();
        if (m_FileTypeDropDpwn is not null)
        {
            if (m_FileTypeDropDpwn.Options.Count == 0)
            {
                m_FileTypeDropDpwn.AddOptions(new[] { new DropdownOption(FolderListing.AllFiles) });
            }
            if (m_FileTypeDropDpwn.CaptionText is not null)
            {
                m_FileTypeDropDpwn.CaptionText.Value = CurrentSupportType;
            }
        }
        string stored = Engine.HasServices
            ? Engine.Services.Preferences.GetString(LastVisitedAddressKey, m_DefaultPath)
            : m_DefaultPath;
        string start = StartFolder(stored, out string notice);
        // Each opening shows its folder whole, even the one a search narrowed last time.
        m_SearchInput?.SetTextWithoutNotify(string.Empty);
        Goto(start);
        ShowNotice(notice);
        InitControlPanel();
    }

    /// <summary>
    /// Where an opening starts: the stored folder when it still exists; else its nearest parent that exists
    /// (short of the root), else the default folder; <paramref name="notice"/> then says what happened.
    /// </summary>
    internal string StartFolder(string stored, out string notice)
    {
        notice = string.Empty;
        if (stored.Length == 0 || stored == BrowserAddress.PlatformPicker || Directory.Exists(stored) || File.Exists(stored))
        {
            return stored;
        }
        string shown = System.IO.Path.TrimEndingDirectorySeparator(stored);
        for (string parent = PathUtil.GetDirectoryParentPath(stored); parent.Length > 0; parent = PathUtil.GetDirectoryParentPath(parent))
        {
            if (PathUtil.GetDirectoryParentPath(parent).Length == 0)
            {
                break;
            }
            if (Directory.Exists(parent))
            {
                notice = $"The last folder, {shown}, no longer exists. Showing {parent} instead.";
                return parent;
            }
        }
        notice = $"The last folder, {shown}, no longer exists. Showing the default folder instead.";
        return m_DefaultPath;
    }

    /// <summary>
    /// Goes to the folder <paramref name="path"/> stands for (the root for an empty path, the file's folder for
    /// a file, the platform's file picker for "%ios%"). A path that leads to no folder logs "path doesnt exist",
    /// flashes the address bar and puts the shown folder back into it; nothing else changes.
    /// </summary>
    public void Goto(string path)
    {
        if (path == BrowserAddress.PlatformPicker)
        {
            SubmitIOS();
            return;
        }
        string target = BrowserAddress.Normalize(path);
        if (!string.IsNullOrEmpty(path))
        {
            if (File.Exists(path))
            {
                target = PathUtil.GetFileParentPath(path) + System.IO.Path.DirectorySeparatorChar;
            }
            if (!Directory.Exists(target))
            {
                Engine.Log.Info("path doesnt exist");
                AddressFlash.Start();
                AddressPath = PrevShownAddress;
                ShowNotice($"There is no folder {System.IO.Path.TrimEndingDirectorySeparator(target)}.");
                return;
            }
        }
        if (Directory.Exists(PrevShownAddress) && !string.Equals(target, PrevShownAddress, StringComparison.Ordinal))
        {
            BackPath.Add(PrevShownAddress);
            ForwardPath.Clear();
        }
        Show(target);
        FreshBFBtnActive();
    }

    /// <summary>Goes to the parent of the folder on show (at the root, the root again).</summary>
    public void GotoParent() => Goto(PathUtil.GetDirectoryParentPath(PrevShownAddress));

    /// <summary>Shows the folder on top of the back history, when it and the folder on show both still exist.</summary>
    public void Back()
    {
        if (BackPath.Count > 0)
        {
            string target = BackPath[^1];
            if (Directory.Exists(target) && Directory.Exists(PrevShownAddress))
            {
                BackPath.RemoveAt(BackPath.Count - 1);
                ForwardPath.Add(PrevShownAddress);
                Show(target);
            }
        }
        FreshBFBtnActive();
    }

    /// <summary>Shows the folder on top of the forward history, when it and the folder on show both still exist.</summary>
    public void Forward()
    {
        if (ForwardPath.Count > 0)
        {
            string target = ForwardPath[^1];
            if (Directory.Exists(target) && Directory.Exists(PrevShownAddress))
            {
                ForwardPath.RemoveAt(ForwardPath.Count - 1);
                BackPath.Add(PrevShownAddress);
                Show(target);
            }
        }
        FreshBFBtnActive();
    }

    /// <summary>Rereads the folder: raises the address bar's end of editing with its current text.</summary>
    public void Refresh()
    {
        if (m_AddressInput is null)
        {
            Goto(AddressPath);
            return;
        }
        m_AddressInput.OnEndEdit.Invoke(m_AddressInput.Text);
    }

    /// <summary>A new type filter was chosen: lists the folder in the address bar again.</summary>
    public void OnTypeChange(int id) => Goto(AddressPath);

    private void Show(string dirPath)
    {
        bool sameFolder = string.Equals(dirPath, PrevShownAddress, StringComparison.Ordinal);
        ClearItems();
        ReadFolder(dirPath);
        AddressPath = dirPath;
        PrevShownAddress = AddressPath;
        if (!sameFolder)
        {
            // A search narrows one folder; the next one is shown whole.
            m_SearchInput?.SetTextWithoutNotify(string.Empty);
            RememberRecentFolder(PrevShownAddress);
        }
        ShowNotice(string.Empty);
        SetInputsWhite();
        ShowEntries(keepScroll: false);
    }

    private List<string> OptionTexts()
    {
        var texts = new List<string>();
        if (m_FileTypeDropDpwn is not null)
        {
            foreach (DropdownOption option in m_FileTypeDropDpwn.Options)
            {
                texts.Add(option.Text);
            }
        }
        return texts;
    }

    /// <summary>The item for an index: folders first, then files; null outside the list.</summary>
    internal FileEntry? GetItemInfo(int id)
    {
        if (id < 0 || id >= ItemNum)
        {
            return null;
        }
        return id < DirNum ? CurrentDirs[id] : CurrentFiles[id - DirNum];
    }

    private void FreshBFBtnActive()
    {
        SetInteractable(m_BackBtn, BackPath.Count > 0);
        SetInteractable(m_ForwardBtn, ForwardPath.Count > 0);
        SetInteractable(m_UpBtn, PathUtil.GetDirectoryParentPath(PrevShownAddress).Length > 0);
    }

    /// <summary>One fading step of the address bar's red flash.</summary>
    private void AddressInputColoring() => AddressFlash.Step();

    /// <summary>One fading step of the name field's red flash.</summary>
    private void NameInputColoring() => NameFlash.Step();
}
