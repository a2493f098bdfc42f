using KitLens.Platform.Media;
using KitLens.Platform.Services;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI;
using KitLens.Platform;

namespace TARVIKFileBrowser;

// Opening with settings, load and save modes, handing the choice over, closing, the platform's own
// file picker and exporter, the type filter and the permission hooks.
public sealed partial class FileBrowser
{
    /// <summary>Sets the browser up from <paramref name="settings"/> and opens it in front of every other panel.</summary>
    public void LoadFileBrowser(FBSettingsSO settings)
    {
        GetComponent<CanvasForceTopSort>()?.ForceToTop();
        mySettings = settings;
        InitSettings();
        switch (openOptions)
        {
            case FileBrowserOpenOptions.SAVE:
                m_OnlySubmitExistPath = false;
                Title = "Save file";
                SetLabel(m_SubmitBtnText, "Save");
                SetReadOnly(m_NameInput, false);
                break;
            case FileBrowserOpenOptions.LOAD:
                m_OnlySubmitExistPath = true;
                Title = "Load file";
                SetLabel(m_SubmitBtnText, "Load");
                SetReadOnly(m_NameInput, true);
                break;
        }
        ToggleFileBrowserPanel(true);
    }

    /// <summary>Closes without a choice: nothing is raised on the channel; <c>m_OnCancel</c> is raised.</summary>
    public void Close()
    {
        ToggleFileBrowserPanel(false);
        ClearItems();
        m_OnCancel.Invoke();
    }

    /// <summary>
    /// Checks the current choice and hands it over. Load mode: the selected file, or a folder when the filter
    /// is "*." (another folder opens instead). Save mode: the typed name in the folder on show, with the
    /// filter's extension, after the overwrite question when the file exists. A choice that cannot be
    /// handed over flashes the field concerned.
    /// </summary>
    public void Submit()
    {
        bool asking = m_OnlySubmitExistPath ? SubmitExisting() : SubmitNew();
        if (!asking)
        {
            m_AlertPannel?.SetActive(false);
        }
    }

    /// <summary>Replaces the type filter's options with the ","-separated patterns of <paramref name="format"/>; always 0.</summary>
    public int AddSupportFileFormat(string format, Sprite? fileIcon)
    {
        if (m_FileTypeDropDpwn is null)
        {
            return 0;
        }
        m_FileTypeDropDpwn.ClearOptions();
        var options = new List<DropdownOption>();
        foreach (string piece in format.Split(','))
        {
            options.Add(new DropdownOption(piece, iconItems?.m_FileIcon));
        }
        m_FileTypeDropDpwn.AddOptions(options);
        return 0;
    }

    /// <summary>
    /// Checks a type pattern: -1 shorter than 2 characters, 1 not beginning with "*.", 2 when the rest holds
    /// anything but letters and digits, 0 for a valid pattern ("*.*", "*.", "*.png").
    /// </summary>
    public static int GetSupportTypeErrotID(string type)
    {
        if (type is null || type.Length < 2)
        {
            return -1;
        }
        if (!type.StartsWith("*.", StringComparison.Ordinal))
        {
            return 1;
        }
        string rest = type[2..];
        if (rest == "*")
        {
            return 0;
        }
        foreach (char c in rest)
        {
            if (!char.IsLetterOrDigit(c))
            {
                return 2;
            }
        }
        return 0;
    }

    /// <summary>Calls <see cref="AskForAndroidPermission"/> if set.</summary>
    public void Raise_AskForAndroidPermission() => AskForAndroidPermission?.Invoke();

    /// <summary>Calls <see cref="CheckForAndroidPermission"/> with <paramref name="value"/> if set.</summary>
    public void Raise_CheckForAndroidPermission(bool value) => CheckForAndroidPermission?.Invoke(value);

    /// <summary>Logs the answer and, when allowed, adds an "Internal Storage" bookmark (shown from the next opening).</summary>
    public void IsAndroidPermissionAllowed(bool value)
    {
        Engine.Log.Info("IsAndroidPermissionAllowed :: " + (value ? "True" : "False"));
        if (value)
        {
            m_BookMarkList.Add(new BookMark("Internal Storage", BookMark.SpecialMark.AndroidRoot, string.Empty));
        }
    }

    private void InitSettings()
    {
        if (mySettings is null)
        {
            return;
        }
        mySettings.CheckCustomFolder();
        m_ShowLastAddressOnRestart = mySettings.saveLastAddress;
        openOptions = mySettings.openOptions;
        m_DefaultPath = mySettings.defaultPath;
        if (m_DefaultPath.Length == 0 && Engine.HasServices)
        {
            // Settings that name no start folder start in the app's own data folder, and so does "Default".
            m_DefaultPath = Engine.Services.Application.PersistentDataPath;
        }
        m_BookMarkList = new BookMarkList();
        foreach (BookMark mark in mySettings.bookMarkList.MarkList)
        {
            m_BookMarkList.Add(mark);
        }
        if (mySettings.androidAllFilesAllowed)
        {
            m_BookMarkList.Add(new BookMark("Internal Storage", BookMark.SpecialMark.AndroidRoot, string.Empty));
        }
        bool defaultListed = false;
        for (int i = 0; i < m_BookMarkList.Count && !defaultListed; i++)
        {
            defaultListed = string.Equals(m_BookMarkList[i].Path, m_DefaultPath, StringComparison.Ordinal);
        }
        if (!defaultListed)
        {
            m_BookMarkList.Add(new BookMark("Default", BookMark.SpecialMark.Custom, m_DefaultPath));
        }
        AddSupportFileFormat(mySettings.ReturnFileExtensionsString(), null);
        AddAllTypesOption();
        switch (mySettings.platformSelected)
        {
            case FileBrowserPlatform.PC:
                _rowTemplate = m_FileBaseTemp;
                m_ShareFile?.Object.SetActive(false);
                break;
            case FileBrowserPlatform.MOBILE:
                _rowTemplate = m_FileBaseTempMobile;
                m_ShareFile?.Object.SetActive(true);
                m_UpBtn?.Object.SetActive(false);
                m_OpenFolder?.Object.SetActive(false);
                SetReadOnly(m_AddressInput, true);
                break;
        }
        if (_rowTemplate is not null)
        {
            FILE_BASE_HEIGHT = _rowTemplate.Transform.Rect.Height;
        }
        ReadViewChoices();
        UseItemTemplate();
    }

    /// <summary>
    /// With several type patterns, a first option that lists them all, so that the caption names what is
    /// listed while each other option narrows the list to its own type.
    /// </summary>
    private void AddAllTypesOption()
    {
        if (m_FileTypeDropDpwn is null || m_ShowAllSupportTypes)
        {
            return;
        }
        List<string> patterns = OptionTexts();
        if (patterns.Count < 2 || patterns.Contains(FolderListing.AllFiles) || patterns.Contains(FolderListing.FoldersOnly))
        {
            return;
        }
        var options = new List<DropdownOption> { new(string.Join(", ", patterns), iconItems?.m_FileIcon) };
        options.AddRange(m_FileTypeDropDpwn.Options);
        m_FileTypeDropDpwn.ClearOptions();
        m_FileTypeDropDpwn.AddOptions(options);
    }

    private void ToggleFileBrowserPanel(bool value)
    {
        m_FileBrowserPanel?.SetActive(value);
        if (value)
        {
            if (m_DefaultPath.Length == 0 && Engine.HasServices)
            {
                m_DefaultPath = Engine.Services.Application.PersistentDataPath;
            }
            Init();
            return;
        }
        if (m_ShowLastAddressOnRestart && Engine.HasServices)
        {
            Engine.Services.Preferences.SetString(LastVisitedAddressKey, AddressPath);
            Engine.Services.Preferences.Save();
        }
        StopFlashes();
    }

    private void TriggerSubmitEvents(string path) => mySettings?.RaiseMyEvent(path);

    /// <summary>Raises each of <paramref name="paths"/> in order (listeners run while the browser is still open), then closes.</summary>
    private void HandOver(params string[] paths)
    {
        foreach (string path in paths)
        {
            TriggerSubmitEvents(path);
        }
        ClearItems();
        ToggleFileBrowserPanel(false);
    }

    private bool SubmitExisting()
    {
        if (_picked.Count > 1)
        {
            // Several picked: the files among them are handed over in list order; folders are left out.
            string[] files = _picked.Select(GetItemInfo).Where(e => e is { IsDirectory: false }).Select(e => e!.FullName).ToArray();
            if (files.Length == 0)
            {
                NameFlash.Start();
            }
            else
            {
                HandOver(files);
            }
            return false;
        }
        FileEntry? item = SelectedItem();
        if (item is null)
        {
            NameFlash.Start();
            return false;
        }
        string p = item.FullName;
        if (File.Exists(p))
        {
            HandOver(p);
        }
        else if (!Directory.Exists(p))
        {
            AddressFlash.Start();
        }
        else if (CurrentSupportType == FolderListing.FoldersOnly)
        {
            HandOver(p);
        }
        else
        {
            Goto(p);
        }
        return false;
    }

    /// <returns>True when the overwrite question was shown and stays up.</returns>
    private bool SubmitNew()
    {
        string name = FileName;
        if (name.Length == 0 || name.AsSpan().IndexOfAny(ForbiddenNameCharacters) >= 0)
        {
            NameFlash.Start();
            return false;
        }
        string p = PathUtil.CombinePaths(PrevShownAddress, name);
        p = WithFilterExtension(p, CurrentSupportType);
        bool asking = m_AlertPannel is not null && m_AlertPannel.ActiveSelf;
        if (File.Exists(p) && !asking)
        {
            if (m_AlertWindowMSG is not null)
            {
                m_AlertWindowMSG.Value = AlertWindowBaseMSG.Replace("{0}", System.IO.Path.GetFileName(p), StringComparison.Ordinal);
            }
            m_AlertPannel?.SetActive(true);
            return true;
        }
        HandOver(p);
        return false;
    }

    /// <summary>
    /// <paramref name="p"/> with the filter's extension (for *.png it is .png) unless it already ends in it
    /// (exact case); a filter of several patterns accepts any of theirs and otherwise gives the first.
    /// "*.*" and "*." add nothing.
    /// </summary>
    private static string WithFilterExtension(string p, string filter)
    {
        List<string> patterns = FolderListing.Patterns(false, Array.Empty<string>(), filter);
        if (patterns.Count == 0 || patterns.Contains(FolderListing.AllFiles))
        {
            return p;
        }
        string ext = System.IO.Path.GetExtension(p);
        if (patterns.Any(pattern => string.Equals(System.IO.Path.GetExtension(pattern), ext, StringComparison.Ordinal)))
        {
            return p;
        }
        return p + System.IO.Path.GetExtension(patterns[0]);
    }

    /// <summary>Characters the platform never allows in a file name.</summary>
    private static readonly char[] ForbiddenNameCharacters = OperatingSystem.IsWindows()
        ? System.IO.Path.GetInvalidFileNameChars()
        : new[] { '/', '\0' };

    /// <summary>
    /// The platform's own route to a file, reached through the address "%ios%": in save mode an empty file
    /// "MyFile_{n}.{ext}" in the temporary cache folder is handed over at once and offered to the exporter;
    /// in load mode the picker's choice is handed over when the user picks one.
    /// </summary>
    private void SubmitIOS()
    {
        string filter = CurrentSupportType;
        Engine.Log.Info("File type to load :: " + filter);
        string ext = filter.Replace("*.", string.Empty, StringComparison.Ordinal);
        if (!Engine.HasServices)
        {
            return;
        }
        PlatformServices services = Engine.Services;
        IFilePicker picker = services.FilePicker;
        FileBrowserOpenOptions mode = mySettings?.openOptions ?? FileBrowserOpenOptions.NULL;
        if (mode == FileBrowserOpenOptions.SAVE)
        {
            int n = services.Random.Range(100, 999);
            string name = IsPlainExtension(ext) ? string.Format("MyFile_{0}.{1}", n, ext) : string.Format("MyFile_{0}", n);
            string p;
            try
            {
                p = System.IO.Path.Combine(services.Application.TemporaryCachePath, name);
                File.WriteAllBytes(p, Array.Empty<byte>());
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Info(ex.Message);
                return;
            }
            PermissionAnswer answer = picker.ExportFile(p, ok => Engine.Log.Info("File exported: " + (ok ? "True" : "False")));
            HandOver(p);
            Engine.Log.Info("Permission result: " + answer);
        }
        else if (mode == FileBrowserOpenOptions.LOAD)
        {
            string type = picker.ConvertExtensionToFileType(ext);
            if (picker.IsBusy)
            {
                return;
            }
            PermissionAnswer answer = picker.PickFile(OnPicked, type);
            Engine.Log.Info("Permission result: " + answer);
        }
    }

    private void OnPicked(string? path)
    {
        if (path is null)
        {
            Engine.Log.Info("Operation cancelled");
            // No dialog could be shown at all: the browser stays open and says why.
            if (Engine.HasServices && Engine.Services.FilePicker.Unavailable is string why)
            {
                ShowNotice(why);
            }
            return;
        }
        Engine.Log.Info("Picked file: " + path);
        if (ReturnIfVoltraOrText(System.IO.Path.GetExtension(path)))
        {
            Engine.Log.Info(FileUtil.ReadText(path));
        }
        HandOver(path);
    }

    /// <summary>An extension that can end a file name on every platform (letters and digits).</summary>
    private static bool IsPlainExtension(string ext) => ext.Length > 0 && GetSupportTypeErrotID("*." + ext) == 0 && ext != "*";

    private static void SetLabel(Text? label, string text)
    {
        if (label is not null)
        {
            label.Value = text;
        }
    }

    private static void SetReadOnly(InputField? input, bool value)
    {
        if (input is not null)
        {
            input.ReadOnly = value;
        }
    }
}
